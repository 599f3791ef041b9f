/*
 * Checks a toast's life on a headless page: shown, shown again while still up, then lowered and
 * faded out. A button beneath it proves that the toast lets clicks through while it is visible.
 */
using Dugout.Behaviours;
using Dugout.Platform.UI;

namespace Dugout.Tests.Behaviours;

public class ToastTests
{
    [Fact]
    public void Shown_twice_within_a_second_it_stays_up_one_second_after_the_second_call()
    {
        Toast toast = null!;
        Button under = null!;
        int clicks = 0;
        var host = WidgetScene.Open(root =>
        {
            // a button where the toast shows, beneath it
            under = root.Add(new Button("under", new Rect(60, Screen.CanvasHeight - 150, 240, 60)));
            under.OnClick(() => clicks++);
            toast = ToastLayout.Build(root, "주소가 복사되었습니다.");
        });
        var panel = toast.Widget;
        Assert.Same(toast, Toast.Instance);
        Assert.False(panel.IsVisible);

        toast.Show();
        host.RunSeconds(0.6);
        Assert.True(toast.anim!.GetBool(Toast.UpParameter));
        Assert.Equal(1f, panel.Opacity);
        Assert.True(panel.IsVisible);
        host.Click("under"); // a toast only tells: the page under it still takes clicks
        Assert.Equal(1, clicks);
        toast.Show();
        // This ends 1.5 seconds after the first call but 0.9 after the second, so the toast is
        // still up only if the second call restarted the wait.
        host.RunSeconds(0.9);
        Assert.True(toast._isToasting);
        Assert.True(toast.anim.GetBool(Toast.UpParameter));
        host.RunSeconds(0.15);
        Assert.False(toast._isToasting);
        Assert.False(toast.anim.GetBool(Toast.UpParameter));
        // The extra half second gives the fade time to finish after the flag has dropped.
        host.RunSeconds(0.5);
        Assert.Equal(0f, panel.Opacity);
        Assert.False(panel.IsVisible); // faded out
        Assert.Same(under, InputManager.ControlFor(host.Shell.InputManager.HitTest(under.WorldRect.CenterX, under.WorldRect.CenterY)));
    }
}
