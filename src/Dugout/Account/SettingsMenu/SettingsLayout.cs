/*
 * Builds the settings widget tree and wires it to its scene manager. Build creates the manager
 * first, so that buttons can bind to its methods, then works down the page and attaches the
 * manager once its fields are filled. Section and Group take their places from one shared Stack,
 * so the order of their calls is the order on screen. Row and LinkRow place by index inside a
 * group and leave the stack alone.
 */
using Dugout.Behaviours;
using Dugout.Core;
using Dugout.Platform.UI;

namespace Dugout.Account.SettingsMenu;

/// <summary>
/// Settings: grouped rows on the grey page under the app bar: the reminder switch; the calendar
/// subscription page (over the settings when opened); the notice and
/// terms pages and the app version; the signed-in account, logout and withdrawal. The logout
/// confirmation covers the page.
/// </summary>
public static class SettingsLayout
{
    const float W = Screen.CanvasWidth;
    /// <summary>
    /// Row and LinkRow multiply by this height, so a group they fill must be made with it; the
    /// reminder group has its own 72 and places its labels directly.
    /// </summary>
    const float RowH = 56f;
    public const string Version = "1.0.0";

    public static Widget Build(Shell shell)
    {
        var root = Kit.Page("Scene8");
        root.AddBehaviour(new SceneController());
        var m = new EighthSceneManager();

        var page = new Stack(Theme.Margin, Theme.AppBarHeight + 16, W - 2 * Theme.Margin);
        Section(root, "_alarmSection", page, "알림");
        var alarm = Group(root, "_alarmGroup", page, 1, 72);
        Kit.Label(alarm, "_pushNotificationTitle", new Rect(16, 14, 220, 22), "매치 알림", Theme.BodySize + 1, Theme.TextGrey, bold: true);
        Kit.Label(alarm, "_pushNotificationHelp", new Rect(16, 38, 230, 18), "매치 시작 하루 전에 알려드려요", Theme.SmallSize, Theme.SecondaryGrey);
        var sw = SwitchLayout.Build(alarm, "_pushNotificationToggle", alarm.Rect.Local().Inset(16, 0).Align(52, 30, Anchor.End));
        // The cast needs the switch to be built on a Button. The tap handler finds the toggle
        // through the manager's field, which is set further down.
        var switchButton = (Button)sw.Widget;
        switchButton.OnClick(m._pushNotificationCheck);

        Section(root, "_calendarSection", page, "캘린더");
        var calendar = Group(root, "_calendarGroup", page, 1, RowH);
        LinkRow(calendar, "_calendarFeedRow", 0, "캘린더 구독", m._pushCalendarFeed);

        Section(root, "_serviceSection", page, "서비스 정보");
        // The count sets the card's height and dividers, so it must be one more than the highest
        // row index: indexes 0 to 2 need 3.
        var service = Group(root, "_serviceGroup", page, 3, RowH);
        LinkRow(service, "_pushNoticeButton", 0, "공지사항", m._pushNoticeButton);
        LinkRow(service, "_pushTermButton", 1, "이용약관", m._pushTermButton);
        var version = Row(service, "_versionRow", 2, "앱 버전");
        Kit.Label(version, "_versionText", version.Rect.Local().Inset(16, 0).Align(100, RowH, Anchor.End), Version, Theme.BodySize, Theme.SecondaryGrey, align: TextAlign.Right);

        Section(root, "_accountSection", page, "계정");
        var account = Group(root, "_accountGroup", page, 3, RowH);
        var who = Row(account, "_accountRow", 0, "로그인 계정");
        // Read once while the page is built; empty when nobody is signed in.
        var email = shell.Services.Auth.CurrentUser?.Email ?? "";
        var emailText = Kit.Label(who, "_accountEmailText", who.Rect.Local().Inset(120, 0, 16, 0), email, Theme.SmallSize + 1, Theme.SecondaryGrey, align: TextAlign.Right);
        root.AddBehaviour(new FitTextWidth { _label = emailText, MaxSize = emailText.Size, MinSize = Theme.TinySize - 1 });
        LinkRow(account, "_pushLogoutButton", 1, "로그아웃", m._pushLogoutButton);
        LinkRow(account, "_pushWithdrawButton", 2, "회원 탈퇴", m._pushWithdrawButton, Theme.SecondaryGrey);

        var bar = Kit.AppBar(root, "설정", m._pushBackButton);
        bar.Shadow = new Shadow(new Colour(0, 0, 0, 0.04f), 10f, 0f, 3f);

        // The manager looks up the ToggleController on this widget, both to show the stored
        // setting in Start and to work out the new value on a tap.
        m._pushNotificationToggle = switchButton;
        m._dialogLogout = Kit.Dialog(root, "_dialogLogout", "로그아웃", "로그아웃 하시겠어요?\n다시 이용하려면 이메일로 로그인해 주세요.",
            "로그아웃", m._agreeLogout, "취소");
        m._calendarFeed = CalendarFeedPage.Build(root);
        // Added after the toggle, dialog and calendar page are assigned, because Start registers
        // the dialog and reads the toggle.
        root.AddBehaviour(m);
        return root;
    }

    static void Section(Widget root, string name, Stack page, string title) =>
        Kit.Label(root, name, page.Next(20, 6).Shift(4), title, Theme.SmallSize, Theme.SecondaryGrey, bold: true);

    /// <summary>A white rounded group of <paramref name="rows"/> rows of <paramref name="rowHeight"/>, thin lines between them.</summary>
    static Panel Group(Widget root, string name, Stack page, int rows, float rowHeight)
    {
        // Three rows of 56 make a card 168 high with dividers at 56 and 112; a single row gets
        // none.
        var card = Kit.Card(root, name, page.Next(rows * rowHeight, 22));
        card.RaycastTarget = false;
        for (int i = 1; i < rows; i++) Kit.Divider(card, i * rowHeight, 16, card.W - 32, name + "Divider" + i);
        return card;
    }

    /// <summary>
    /// A row that only shows something: index 2 puts it at 112 in its group, and it has no tap
    /// handler.
    /// </summary>
    static Widget Row(Panel group, string name, int index, string title)
    {
        var row = group.Add(new Widget(name, new Rect(0, index * RowH, group.W, RowH)));
        Kit.Label(row, name + "Title", new Rect(16, 0, 200, RowH), title, Theme.BodySize + 1, Theme.TextGrey);
        return row;
    }

    /// <summary>
    /// A row that is one clear button across the whole group width; a null colour falls back to the
    /// normal text grey.
    /// </summary>
    static Button LinkRow(Panel group, string name, int index, string title, Action onClick, Colour? colour = null)
    {
        var row = group.Add(new Button(name, new Rect(0, index * RowH, group.W, RowH), Colour.Clear) { Radius = Theme.CardRadius });
        Kit.Label(row, name + "Label", new Rect(16, 0, 220, RowH), title, Theme.BodySize + 1, colour ?? Theme.TextGrey);
        // The chevron is no raycast target, so a tap on it still reaches the row's button.
        row.Add(new Image(name + "Chevron", row.Rect.Local().Inset(16, 0).Align(18, 18, Anchor.End), Pictures.ChevronRight) { PictureTint = Theme.LightText, RaycastTarget = false });
        row.OnClick(onClick);
        return row;
    }
}
