using Dugout.Behaviours;

namespace Dugout.Tests.Behaviours;

public class ToastTests
{
    [Fact]
    public void Shown_twice_within_a_second_it_stays_up_one_second_after_the_second_call()
    {
        Toast toast = null!;
        var host = WidgetScene.Open(root => toast = ToastLayout.Build(root, "주소가 복사되었습니다."));
        var panel = toast.Widget;
        Assert.Same(toast, Toast.Instance);
        Assert.False(panel.IsVisible);

        toast.Show();
        host.RunSeconds(0.6);
        Assert.True(toast.anim!.GetBool(Toast.UpParameter));
        Assert.Equal(1f, panel.Opacity);
        toast.Show();
        host.RunSeconds(0.9);
        Assert.True(toast._isToasting);
        Assert.True(toast.anim.GetBool(Toast.UpParameter));
        host.RunSeconds(0.15);
        Assert.False(toast._isToasting);
        Assert.False(toast.anim.GetBool(Toast.UpParameter));
        host.RunSeconds(0.5);
        Assert.False(panel.IsVisible); // faded out
        Assert.NotSame(panel, host.Shell.InputManager.HitTest(panel.WorldRect.CenterX, panel.WorldRect.CenterY));
    }
}
