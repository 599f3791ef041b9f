/*
 * Checks the animated on/off switch together with the group of widgets that it shows or hides.
 * Open builds a page with a session object, a switch and a ToggleOnOffChecker that ties the group
 * to the switch. The switch has two separate inputs: isOn is its state, while the session's
 * reminder setting decides the look at start. The tests then tap it, read its look or measure its
 * handle.
 */
using Dugout.Behaviours;
using Dugout.Core;
using Dugout.Platform;
using Dugout.Platform.UI;

namespace Dugout.Tests.Behaviours;

public class ToggleControllerTests
{
    static (Dugout.Platform.Headless.HeadlessHost Host, ToggleController Switch, Widget Group) Open(string pushNotification, bool isOn)
    {
        ToggleController sw = null!;
        Widget group = null!;
        var host = WidgetScene.Open(root =>
        {
            // The session holds the setting that the switch's first look follows, so it joins the
            // page before the switch is built.
            var session = new Widget("SingleTon");
            root.Add(session);
            session.AddBehaviour(new SingleTon { _userPushNotification = pushNotification });
            sw = SwitchLayout.Build(root, "_pushSwitch", new Rect(280, 100, 52, 30), on: false);
            sw.isOn = isOn;
            group = root.Add(new Widget("_onOffGroup", new Rect(0, 150, 360, 100)));
            root.AddBehaviour(new ToggleOnOffChecker { _onOffToggle = sw.Widget, _onOffToggleGroup = group });
        });
        host.Step();
        return (host, sw, group);
    }

    [Fact]
    public void A_tap_during_the_animation_changes_nothing_and_the_state_flips_once()
    {
        // t and Log.Capture are static, so what one test leaves in them would leak into the next.
        ToggleController.t = 0;
        var log = new List<string>();
        Log.Capture = log;
        try
        {
            var (host, sw, group) = Open("True", isOn: true);
            Assert.Equal(sw.onPosX, sw.HandleX, 3);
            Assert.True(group.Active);

            host.Click("_pushSwitch");
            host.Step(3);
            Assert.True(sw.switching);
            Assert.True(sw.isOn); // the state changes only when the animation ends
            Assert.True(group.Active);
            Assert.True(sw.onIcon!.Active && sw.offIcon!.Active);
            // This second tap lands while switching is true and must be dropped: had it counted,
            // the log would hold a second "Toggle " line.
            host.Click("_pushSwitch");
            host.RunSeconds(1);

            Assert.False(sw.switching);
            Assert.False(sw.isOn);
            Assert.Equal(0f, ToggleController.t);
            Assert.Equal(sw.offPosX, sw.HandleX, 3);
            Assert.Equal(sw.offColorBg, sw.toggleBgImage!.Colour);
            Assert.Equal((0f, 1f), (sw.onIcon!.Opacity, sw.offIcon!.Opacity));
            Assert.False(group.Active);
            Assert.Single(log, l => l.StartsWith("Toggle "));
            Assert.Contains("Toggle Off", log);
        }
        finally { Log.Capture = null; }
    }

    [Theory]
    [InlineData("True", true)]
    [InlineData("False", false)]
    [InlineData("", false)] // unknown: the layout's look stays (built off)
    public void The_look_at_start_follows_the_reminder_setting(string setting, bool onLook)
    {
        // isOn is false in each case, so an on look can only come from the setting.
        var (_, sw, _) = Open(setting, isOn: false);
        Assert.Equal(onLook ? sw.onPosX : sw.offPosX, sw.HandleX, 3);
        Assert.Equal(onLook ? sw.onColorBg : sw.offColorBg, sw.toggleBgImage!.Colour);
        Assert.Equal(onLook, sw.onIcon!.Active);
        Assert.Equal(!onLook, sw.offIcon!.Active);
    }

    [Fact]
    public void The_handle_rests_inside_the_pill_at_both_ends()
    {
        var (_, sw, _) = Open("True", isOn: true);
        var pill = sw.toggle!;
        var handle = sw.handle!;
        var onX = handle.X;
        // On must lie right of the centred position and off left of it, each at least one unit
        // clear of the pill's edge.
        Assert.InRange(onX, (pill.W - handle.W) / 2 + 1, pill.W - handle.W - 1);
        sw.ShowLook(false);
        Assert.InRange(handle.X, 1, (pill.W - handle.W) / 2 - 1);
        Assert.Equal(pill.W - handle.W - onX, handle.X, 3); // off mirrors on
        Assert.Equal((pill.H - handle.H) / 2, handle.Y, 3);
    }
}
