/*
 * Draws the notification banner off screen and checks how its title fits the card. DrawnTitle
 * opens a headless scene, shows a banner, renders one frame to a bitmap and returns the text as
 * drawn, its width and the label's width. The test calls it with a title too long for the label
 * and with a short one.
 */
using Dugout.Behaviours;
using Dugout.Desktop;
using Dugout.Desktop.Drawing;
using Dugout.Desktop.Window;
using Dugout.Platform.UI;
using Dugout.Tests.Behaviours;
using SkiaSharp;

namespace Dugout.Tests.Desktop;

/// <summary>Skipped, saying why, where this machine has no font with Hangul to draw with.</summary>
public sealed class NeedsKoreanFontFactAttribute : FactAttribute
{
    public NeedsKoreanFontFactAttribute()
    {
        // Only a StartupException becomes a skip; another exception type would escape the
        // constructor.
        try { FontLocator.Locate(""); }
        catch (StartupException) { Skip = "needs a TrueType font with Hangul (fonts-nanum; ./test.sh installs it where it may)"; }
    }
}

/// <summary>The shared banner keeps its title inside the card, measured with the fonts the window draws with.</summary>
public class BannerTitleTests
{
    const string LongPark = "경기도 남양주시 화도읍 마석우리 체육공원 제2야구장 (구 마석중학교 옆 하천변 구장)";

    static (string Text, float Width, float Room) DrawnTitle(string title)
    {
        var host = WidgetScene.Open(_ => { });
        var banner = NotificationBanner.Attach(host.Shell);
        banner.Tell(title, "A팀 포수 · 오후 03:20까지 확정해 주세요", "");
        host.RunSeconds(1);
        Assert.True(banner.IsShowing);
        using var fonts = new Fonts(FontLocator.Locate(""));
        using var renderer = new Renderer(fonts);
        // Fitting the canvas to its own size gives scale 1, so the drawn width compares directly
        // with the label's width.
        var view = CanvasView.Fit(Screen.CanvasWidth, Screen.CanvasHeight);
        renderer.Prepare(host.Shell, view, 1f);
        using var bitmap = new SKBitmap((int)Screen.CanvasWidth, (int)Screen.CanvasHeight);
        using var canvas = new SKCanvas(bitmap);
        renderer.Draw(canvas, host.Shell, 0);
        var label = host.Find<Text>("_notificationTitle");
        // Asked after Draw, since it reports what was drawn; null means the title never was.
        var (text, width) = renderer.Drawn(label) ?? throw new Xunit.Sdk.XunitException("the title was not drawn");
        return (text, width, label.Rect.W);
    }

    [NeedsKoreanFontFact]
    public void A_long_title_ends_in_an_ellipsis_within_the_card_and_a_short_one_shows_whole()
    {
        var (text, drawn, room) = DrawnTitle(LongPark + "에 자리가 났어요");
        Assert.EndsWith("…", text);
        // Without its last character, the ellipsis, the drawn text must be a beginning of the
        // park's name.
        Assert.StartsWith(text[..^1], LongPark);
        // cut at the edge, not far before it
        Assert.InRange(drawn, room * 0.8f, room);

        var (whole, _, _) = DrawnTitle("구리 야구장에 자리가 났어요");
        Assert.Equal("구리 야구장에 자리가 났어요", whole);
    }
}
