/*
 * Checks how the app bar's shadow darkens as a list scrolls under it. The theory feeds
 * AppBarShadow.AlphaFor positions around each threshold and compares the returned alpha, where
 * null stands for "leave it as it was". The fact runs the behaviour on a page in a headless host,
 * where that null must show as an unchanged shadow.
 */
using Dugout.Behaviours;
using Dugout.Platform.UI;

namespace Dugout.Tests.Behaviours;

public class AppBarShadowTests
{
    // offset from T(k0) in thresholds -> alpha (null: left as it was)
    public static TheoryData<int, int, float, float?> Cases()
    {
        var d = new TheoryData<int, int, float, float?>();
        foreach (var h in new[] { 760, 1000, 1920 })
            foreach (var k0 in new[] { 690, 446 })
            {
                // The division is on long integers, so T drops the fraction: for h = 1000 and k =
                // 690 it is 690000 / 760 = 907, not 907.89. A float division would move the
                // expected edges.
                float T(int k) => h * (long)k / 760; // as the screen computes it: multiply, then truncate
                d.Add(h, k0, T(k0) - 0.5f, 0f);
                d.Add(h, k0, T(k0), null);
                d.Add(h, k0, T(k0 + 1) - 0.25f, null);
                // From here each full threshold past k0 adds 0.003, so five give 0.015, and ten
                // reach the cap of 0.03 that two hundred cannot exceed.
                d.Add(h, k0, T(k0 + 1), 0.003f);
                d.Add(h, k0, T(k0 + 2) - 0.25f, 0.003f);
                d.Add(h, k0, T(k0 + 5) + 0.25f, 0.015f);
                d.Add(h, k0, T(k0 + 9), 0.027f);
                d.Add(h, k0, T(k0 + 10) - 0.25f, 0.027f);
                d.Add(h, k0, T(k0 + 10), 0.03f);
                d.Add(h, k0, T(k0 + 200), 0.03f);
            }
        return d;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Alpha_steps_with_the_scroll_position_in_thresholds_of_the_screen_height(int height, int k0, float y, float? alpha)
    {
        // Screen.Height is static and would carry over to later tests, so it is put back even when
        // an assertion throws.
        var saved = Screen.Height;
        try
        {
            Screen.Height = height;
            var a = AppBarShadow.AlphaFor(y, k0);
            if (alpha is null) Assert.Null(a);
            else Assert.Equal(alpha.Value, a!.Value, 5);
        }
        finally { Screen.Height = saved; }
    }

    [Fact]
    public void The_behaviour_deepens_the_bar_shadow_and_keeps_it_in_the_band_under_the_first_step()
    {
        Panel bar = null!;
        ScrollRect scroll = null!, low = null!;
        AppBarShadow shadow = null!;
        var host = WidgetScene.Open(root =>
        {
            scroll = root.Add(new ScrollRect("_scroll", new Rect(0, 70, 360, 626)));
            scroll.Content.Rect.H = 3000;
            low = root.Add(new ScrollRect("_low", new Rect(0, 80, 360, 600)));
            low.Content.Rect.H = 3000;
            bar = root.Add(new Panel("_appBar", new Rect(0, 0, 360, 70)) { Shadow = new Shadow(new Colour(0, 0, 0, 0.5f)) });
            // _scroll is a function, so the test can swap the followed list below while the page
            // runs.
            shadow = root.AddBehaviour(new AppBarShadow { _bar = bar, _scroll = () => scroll, k0 = 690 });
        });
        float Alpha() => bar.Shadow!.Value.Colour.A;

        host.Step();
        Assert.Equal(0.5f, Alpha()); // content anchor at T(690): unchanged
        scroll.ScrollY = 5;
        host.Step();
        Assert.Equal(0.015f, Alpha(), 5);
        scroll.ScrollY = 0.5f; // back into the band under the first step: stays
        host.Step();
        Assert.Equal(0.015f, Alpha(), 5);
        scroll.ScrollY = 40;
        host.Step();
        Assert.Equal(0.03f, Alpha(), 5);
        shadow._scroll = () => low; // anchor below T(690)
        host.Step();
        Assert.Equal(0f, Alpha());
        shadow._scroll = () => null; // no list to follow: no change
        scroll.ScrollY = 5;
        host.Step();
        Assert.Equal(0f, Alpha());
    }
}
