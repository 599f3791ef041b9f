/*
 * Builds a small scene with a label, a button, an input field and a scrolling list, then compares
 * DrawnState.Of before and after changes. Idle frames must leave the value alone, and each listed
 * change must alter it.
 */
using Dugout.Desktop.Drawing;
using Dugout.Platform;
using Dugout.Platform.UI;
using Dugout.Tests.Behaviours;

namespace Dugout.Tests.Desktop;

/// <summary>The idle window draws again only when its fingerprint changes: every change a user can see must change it.</summary>
public class DrawnStateTests
{
    [Fact]
    public void What_shows_changes_the_fingerprint_and_nothing_else_does()
    {
        // Assigned inside the callback passed to Open, so the lambdas below can reach the widgets.
        Text label = null!;
        Button button = null!;
        ScrollRect scroll = null!;
        InputField field = null!;
        var host = WidgetScene.Open(root =>
        {
            label = root.Add(new Text("label", new Rect(20, 80, 200, 20), "잠실"));
            button = root.Add(new Button("button", new Rect(20, 120, 200, 40)));
            field = root.Add(new InputField("field", new Rect(20, 180, 300, 48)));
            field.SetTextWithoutNotify("김철");
            scroll = root.Add(new ScrollRect("list", new Rect(0, 300, 360, 200)));
            // Content 1000 high in a 200 high view leaves 800 to scroll, so the later offset of 50
            // is within range.
            scroll.Content.Rect.H = 1000;
            scroll.Content.Add(new Panel("row", new Rect(0, 0, 360, 100), Colour.Rgb(238, 238, 238)));
        });
        host.Step(2);
        long Now() => DrawnState.Of(host.Shell);
        var still = Now();
        host.Step(5);
        Assert.Equal(still, Now());

        // The changes add up in this order on one scene: the label is hidden only after its text
        // and colour have been tried, and the caret moves in the field the composition step
        // activated.
        var changes = new (string What, Action Change)[]
        {
            ("a label's text", () => label.Content = "잠실야구장"),
            ("a label's colour", () => label.Colour = Theme.Accent),
            ("a button pressed", () => button.Pressed = true),
            ("a panel's colour", () => button.Colour = Colour.Rgb(1, 2, 3)),
            ("a scroll", () => { scroll.ScrollY = 50; host.Shell.Layout(); }),
            ("a widget hidden", () => label.SetActive(false)),
            ("a fade", () => button.Opacity = 0.5f),
            ("a composition", () => { field.ActivateInputField(); field.SetComposition("수", 1); }),
            ("the caret moved", () => field.MoveCaret(0, extend: false)),
        };
        foreach (var (what, change) in changes)
        {
            // Taken afresh each time, so a change is measured against the one before it. No frame
            // is stepped in between, which is why the scroll entry calls Layout itself.
            var before = Now();
            change();
            Assert.True(Now() != before, what + " left the fingerprint as it was");
        }
    }
}
