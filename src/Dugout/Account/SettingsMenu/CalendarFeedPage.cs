/*
 * Runs the calendar subscription page, from building its widgets to asking the server for an
 * address and showing the result. Build creates the page hidden and Open shows it and asks for the
 * current state. Every request goes through Run, which blocks the buttons, works off the UI thread
 * and passes the answer back to a callback. The callbacks change _address and _active, then call
 * ShowState, which picks the wording and leaves Show to update the widgets. Those two fields and
 * _busy must therefore be set before the page is redrawn.
 */
using Dugout.Behaviours;
using Dugout.Platform;
using Dugout.Platform.UI;

namespace Dugout.Account.SettingsMenu;

/// <summary>
/// The calendar subscription page of the settings: the player's secret feed address on the server,
/// made, copied and revoked here. The server keeps only a hash of it, so an address shows only right
/// after it is made; later visits say whether one is in use. On the embedded store there is no feed
/// to subscribe to, and the page says so.
/// </summary>
public sealed class CalendarFeedPage : Behaviour
{
    public const string NeedsServer = "캘린더 구독은 서버에 연결해야 쓸 수 있어요.";
    public const string NeedsServerHelp = "지금은 이 컴퓨터에 저장된 데이터를 쓰고 있어요. 매치 상세 화면의 '캘린더에 추가'로 매치를 하나씩 캘린더에 넣을 수 있어요.";
    public const string Checking = "구독 주소를 확인하고 있어요…";
    public const string NoAddress = "아직 구독 주소가 없어요.";
    public const string Copied = "구독 주소를 복사했어요";
    public const string Revoked = "구독 주소를 끊었어요";

    public Panel? _page;
    public Panel? _card;
    public Text? _stateText;
    public Text? _helpText;
    public Panel? _addressBox;
    public Text? _addressText;
    public Button? _copyButton;
    public Button? _makeButton;
    public Text? _makeLabel;
    public Button? _revokeButton;
    public Panel? _dialogRenew;
    public Panel? _dialogRevoke;
    public Toast? _toast;
    public Text? _toastText;

    /// <summary>The address made in this visit; it is never logged and is gone when the page closes.</summary>
    string _address = "";
    /// <summary>
    /// Whether the server has an address in use, as last learned from an answer. It can be true
    /// while _address is empty, since the address itself is known only after making it.
    /// </summary>
    bool _active;
    /// <summary>
    /// True from the start of a request until its answer or error arrives, even if the page is
    /// closed meanwhile.
    /// </summary>
    bool _busy;

    /// <summary>
    /// False also before Build has set the page.
    /// </summary>
    public bool IsOpen => _page is { Active: true };

    const float W = Screen.CanvasWidth, H = Screen.CanvasHeight;
    const float CardW = W - 2 * Theme.Margin;
    /// <summary>The card's height without the address (the state and its help).</summary>
    const float ShortCard = 190;
    // with the address and its copy button
    float _tallCard = 310;

    /// <summary>Builds the page over <paramref name="root"/>, hidden until <see cref="Open"/>; returns its behaviour.</summary>
    public static CalendarFeedPage Build(Widget root)
    {
        var m = new CalendarFeedPage();
        var page = root.Add(new Panel("_calendarFeedPage", new Rect(0, 0, W, H), Theme.Background));
        // The card starts at its short height: the help text ends at 82 + 26 + 72 = 180, inside
        // 190. Show switches to the tall height when there is an address.
        var card = Kit.Card(page, "_calendarFeedCard", new Rect(Theme.Margin, Theme.AppBarHeight + 16, CardW, ShortCard));
        card.RaycastTarget = false;
        var inside = card.Rect.Local().Inset(16, 0);
        var head = new Rect(0, 0, CardW, 70);
        var badge = card.Add(new Panel("_calendarFeedIconBack", head.Inset(16, 0).Align(36, 36, Anchor.Start), Theme.AccentSoft) { Radius = 10, RaycastTarget = false });
        badge.Add(new Image("_calendarFeedIcon", badge.Rect.Local().Inset(7), Pictures.Calendar) { PictureTint = Theme.Accent, RaycastTarget = false });
        var title = head.Inset(64, 16, 16, 0) with { H = 22 };
        Kit.Label(card, "_calendarFeedTitle", title, "매치 캘린더 구독", Theme.HeadingSize, Theme.TextGrey, bold: true);
        Kit.Label(card, "_calendarFeedSubtitle", title.Below(18), "참가한 매치를 캘린더 앱에서 받아 보세요", Theme.SmallSize, Theme.SecondaryGrey);
        Kit.Divider(card, head.Bottom, inside.X, inside.W, "_calendarFeedDivider");

        var body = new Stack(inside.X, head.Bottom + 12, inside.W);
        m._stateText = Kit.Label(card, "_calendarFeedState", body.Next(22, 4), "", Theme.BodySize + 1, Theme.TextGrey, bold: true);
        // an error said here may be longer than a state
        page.AddBehaviour(new FitTextWidth { _label = m._stateText, MaxSize = m._stateText.Size, MinSize = Theme.SmallSize });
        m._helpText = Kit.Label(card, "_calendarFeedHelp", body.Next(72, 8), "", Theme.SmallSize + 1, Theme.SecondaryGrey, wrap: true);
        m._helpText.VAlign = TextVAlign.Top;
        m._addressBox = card.Add(new Panel("_calendarFeedAddressBox", body.Next(56, 10), Theme.InputBackground) { Radius = Theme.InputRadius, RaycastTarget = false });
        m._addressText = Kit.Label(m._addressBox, "_calendarFeedAddress", m._addressBox.Rect.Local().Inset(12, 9, 12, 7), "", Theme.TinySize, Theme.TextGrey, wrap: true);
        m._addressText.VAlign = TextVAlign.Top;
        m._addressText.LineSpacing = 1.25f;
        m._copyButton = Kit.SecondaryButton(card, "_calendarFeedCopyButton", body.Next(40, 16), "주소 복사", m._pushCopy);
        m._addressBox.SetActive(false);
        m._copyButton.SetActive(false);

        // Ends 24 above the canvas bottom, so aligning the make button to its end leaves that
        // margin under the button.
        var bottom = new Rect(Theme.Margin, 0, CardW, H - 24);
        var make = bottom.Align(CardW, 52, Anchor.Centre, Anchor.End);
        m._makeButton = Kit.PrimaryButton(page, "_calendarFeedMakeButton", make, "구독 주소 만들기", m._pushMake);
        // The caption is kept because Show rewords it. First throws if the button has no Text as a
        // direct child.
        m._makeLabel = m._makeButton.Children.OfType<Text>().First();
        // Sits 48 above the make button and is 40 high, which leaves a gap of 8 between them.
        m._revokeButton = Kit.TextButton(page, "_calendarFeedRevokeButton", make.Shift(0, -48) with { H = 40 }, "구독 주소 끊기", m._pushRevoke, Theme.Warning);

        var bar = Kit.AppBar(page, "캘린더 구독", () => m.Close(), "_calendarFeedAppBar");
        bar.Shadow = new Shadow(new Colour(0, 0, 0, 0.04f), 10f, 0f, 3f);

        m._dialogRenew = Kit.Dialog(page, "_dialogCalendarRenew", "새 주소를 만들까요?", "지금 쓰는 구독 주소는 더는 쓸 수 없게 돼요.\n캘린더 앱에 새 주소를 다시 넣어 주세요.",
            "새로 만들기", m._agreeRenew, "취소");
        m._dialogRevoke = Kit.Dialog(page, "_dialogCalendarRevoke", "구독 주소를 끊을까요?", "이 주소로 구독한 캘린더에 매치가 더는 들어오지 않아요.",
            "끊기", m._agreeRevoke, "취소");
        // The revoke button reaches 48 above the make button, so 60 keeps the toast clear of it.
        m._toast = ToastLayout.Build(page, Copied, "_calendarFeedToast", bottom: make.Y - 60);
        m._toastText = m._toast.Widget.Children.OfType<Text>().First();
        m._page = page;
        m._card = card;
        // The stack has now passed the copy button and its gap: 82 + 26 + 80 + 66 + 56 = 310.
        // Measuring it here keeps the tall card right when a row above changes.
        m._tallCard = body.Y;
        page.SetActive(false);
        // The behaviour belongs to the root rather than to the page, which is hidden whenever it
        // is closed.
        root.AddBehaviour(m);
        return m;
    }

    /// <summary>
    /// Null when there is no server feed; Open then explains this without buttons, and the handlers
    /// and Run do nothing.
    /// </summary>
    ICalendarFeed? Feed => Shell.Services.CalendarFeed;

    public void Open()
    {
        // Cleared before anything is shown, because Show decides from it whether the address box
        // appears.
        _address = "";
        _page?.SetActive(true);
        if (Feed == null)
        {
            Show(NeedsServer, NeedsServerHelp, buttons: false);
            return;
        }
        // The buttons stay hidden until the answer comes, since their wording and the revoke
        // button depend on _active.
        Show(Checking, "", buttons: false);
        Run(f => f.StateAsync(), state =>
        {
            _active = state.Active;
            ShowState();
        });
    }

    /// <summary>Closes the page (and its dialogs); the address shown goes with it.</summary>
    public void Close()
    {
        // The dialogs are hidden one by one; otherwise one left open would be there again when the
        // page is next opened.
        _dialogRenew?.SetActive(false);
        _dialogRevoke?.SetActive(false);
        _page?.SetActive(false);
        _address = "";
        if (_addressText != null) _addressText.Content = "";
    }

    /// <summary>The back key takes an open dialog first, then the page.</summary>
    public override void Start()
    {
        Shell.Dialogs.Register(this, _dialogRenew);
        Shell.Dialogs.Register(this, _dialogRevoke);
        // Close is passed so that the back key also clears the address, which hiding the page
        // alone would not do.
        Shell.Dialogs.Register(this, _page, Close);
    }

    public void _pushMake()
    {
        if (_busy || Feed == null) return;
        // a new address stops the one in use: ask first
        if (_active) { _dialogRenew?.SetActive(true); return; }
        Make();
    }

    public void _agreeRenew()
    {
        _dialogRenew?.SetActive(false);
        Make();
    }

    /// <summary>
    /// Used for a first address and for a renewal alike. The address is kept only if the page is
    /// open when it arrives, because Run drops answers that come while it is closed.
    /// </summary>
    void Make() => Run(f => f.MakeAsync(), url =>
    {
        _address = url;
        _active = true;
        ShowState();
    });

    public void _pushRevoke()
    {
        // With no address in use there is nothing to revoke, so the dialog is not offered.
        if (_busy || Feed == null || !_active) return;
        _dialogRevoke?.SetActive(true);
    }

    public void _agreeRevoke()
    {
        _dialogRevoke?.SetActive(false);
        // Run needs a result to hand on, so the revocation returns a true that the callback
        // ignores.
        Run(async f => { await f.RevokeAsync(); return true; }, _ =>
        {
            _address = "";
            _active = false;
            ShowState();
            Toast(Revoked);
        });
    }

    public void _pushCopy()
    {
        if (_address.Length == 0) return;
        Shell.Services.Clipboard.SetText(_address);
        Toast(Copied);
    }

    /// <summary>Asks the server off the UI thread; the answer, or the reason it failed, shows in the frame it arrives.</summary>
    void Run<T>(Func<ICalendarFeed, Task<T>> ask, Action<T> done)
    {
        // Read once here, so the worker uses the same feed that was checked for null.
        var feed = Feed;
        if (feed == null) return;
        _busy = true;
        SetButtons(enabled: false);
        // Blocking is acceptable on the worker thread. GetAwaiter().GetResult() rethrows the
        // original exception rather than an AggregateException, which the CalendarFeedException
        // test below relies on.
        Shell.OffThread(this, () => ask(feed).GetAwaiter().GetResult(), value =>
        {
            // Must come before done: the callbacks end in Show, which enables the buttons only
            // when _busy is false. If the page is closed, the buttons stay disabled until the next
            // Open redraws them.
            _busy = false;
            if (IsOpen) done(value);
        }, e =>
        {
            _busy = false;
            // The message of a CalendarFeedException is shown to the player as it is; any other
            // exception gets a general text.
            string error = e is CalendarFeedException ? e.Message : "요청을 처리하지 못했어요. 잠시 후 다시 시도해 주세요.";
            // its type only: a message may carry the address
            if (e is not CalendarFeedException) Log.Error("calendar feed: " + e.GetType().Name);
            if (!IsOpen) return;
            // Redraws the page first, which brings the buttons back for another try, and then puts
            // the error over the state line. The other way round, ShowState would overwrite the
            // error.
            ShowState();
            if (_stateText != null) _stateText.Content = error;
        });
    }

    /// <summary>
    /// The address is tested first because _active is also true just after making one. For example,
    /// an address with _active true shows the paste instructions, while an empty one with _active
    /// true says that it can't be shown again.
    /// </summary>
    void ShowState()
    {
        if (_address.Length > 0)
            Show("새 구독 주소를 만들었어요.", "캘린더 앱의 '구독 추가'(URL로 추가)에 붙여 넣으세요. 주소는 지금만 보여요. 주소를 아는 사람은 누구나 내 매치 일정을 볼 수 있으니 다른 사람과 나누지 마세요.", buttons: true);
        else if (_active)
            Show("구독 주소를 쓰고 있어요.", "주소는 만들 때만 보여요. 다시 봐야 한다면 새 주소를 만드세요. 이전 주소는 더는 쓸 수 없게 돼요.", buttons: true);
        else
            Show(NoAddress, "주소를 만들면 참가한 매치가 캘린더 앱에 저절로 들어와요. 참가하거나 참가를 취소하거나 매치가 취소되면 캘린더에도 반영돼요.", buttons: true);
    }

    /// <summary>
    /// The address box, copy button and card height follow _address, not the arguments, so they
    /// always change together. The buttons argument governs only make and revoke, and revoke also
    /// needs an address in use.
    /// </summary>
    void Show(string state, string help, bool buttons)
    {
        if (_stateText != null) _stateText.Content = state;
        if (_helpText != null) _helpText.Content = help;
        bool shown = _address.Length > 0;
        _addressBox?.SetActive(shown);
        _copyButton?.SetActive(shown);
        if (_card != null) _card.H = shown ? _tallCard : ShortCard;
        if (_addressText != null) _addressText.Content = _address;
        _makeButton?.SetActive(buttons);
        _revokeButton?.SetActive(buttons && _active);
        if (_makeLabel != null) _makeLabel.Content = _active ? "새 주소 만들기" : "구독 주소 만들기";
        SetButtons(enabled: !_busy);
    }

    /// <summary>
    /// Only blocks or allows presses; whether a button is visible is decided in Show.
    /// </summary>
    void SetButtons(bool enabled)
    {
        if (_makeButton != null) _makeButton.Interactable = enabled;
        if (_revokeButton != null) _revokeButton.Interactable = enabled;
        if (_copyButton != null) _copyButton.Interactable = enabled;
    }

    /// <summary>
    /// One toast serves both messages, so its text is set before it is shown.
    /// </summary>
    void Toast(string message)
    {
        if (_toastText != null) _toastText.Content = message;
        _toast?.Show();
    }
}
