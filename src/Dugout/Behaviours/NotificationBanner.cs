using System.Globalization;
using Dugout.Platform.Notifications;
using Dugout.Platform.UI;

namespace Dugout.Behaviours;

/// <summary>
/// Shows due reminders inside the window: about once a second it takes the earliest due reminder off
/// the schedule and slides a banner down from the top (app icon, app name, title, message); it stays
/// a few seconds, then slides away. A tap hides it at once. Each reminder also goes to the desktop
/// notifier, where there is one. Lives on a widget that survives scene loads.
/// A reminder that fell due while the app was closed waits for the home tab to have loaded and then
/// names its match, rather than sliding over the splash and going before home is there.
/// </summary>
public sealed class NotificationBanner : Behaviour
{
    public const string AppName = "더그아웃";
    public const float CheckEvery = 1f;
    public const float SlideSeconds = 0.3f;
    public const float StaySeconds = 4f;
    const float RestY = 12f;
    const float CardHeight = 78f;
    /// <summary>Seconds on a loaded home tab before a missed reminder slides in, so the page has settled.</summary>
    public const float HomeSettleSeconds = 0.8f;
    /// <summary>Seconds on the home tab after which a missed reminder shows even if its data never arrived.</summary>
    public const float HomeGiveUpSeconds = 3f;

    public Button? _card;
    public Image? _icon;
    public Text? _titleText;
    public Text? _messageText;
    public Text? _whenText;

    /// <summary>The home tab is the screen shown; without it a missed reminder shows at once.</summary>
    public Func<bool>? AtHome;
    /// <summary>The home tab's data has arrived.</summary>
    public Func<bool>? HomeLoaded;

    DateTime? _openedAt;
    float _atHomeFor;

    // alerts to show now (a player joined, ...), in the order told, and what a tap on the one shown does
    readonly Queue<(Reminder Alert, Action? Tapped)> _told = new();
    Action? _tapped;
    /// <summary>Alerts kept waiting at most; a longer burst drops its oldest (the desktop still got none of them twice).</summary>
    public const int MostWaiting = 8;

    enum Phase { Idle, In, Up, Out }
    Phase _phase = Phase.Idle;
    float _sinceCheck = CheckEvery; // the first frame checks at once
    float _clock;

    public Reminder? Current { get; private set; }
    public bool IsShowing => _phase != Phase.Idle;

    /// <summary>Adds the banner to the shell's surviving objects; returns its behaviour.</summary>
    public static NotificationBanner Attach(Shell shell)
    {
        var existing = shell.Persistent.Find("_notificationBanner")?.GetBehaviour<NotificationBanner>();
        if (existing != null) return existing;
        var host = shell.Persistent.Add(new Widget("_notificationBanner", new Rect(0, 0, Screen.CanvasWidth, 0)) { KeepOnLoad = true });
        const float w = Screen.CanvasWidth - 24, h = CardHeight;
        var card = host.Add(new Button("_notificationCard", new Rect(12, -h - 24, w, h), Theme.Page)
        {
            Radius = Theme.DialogRadius,
            Shadow = new Shadow(new Colour(0, 0, 0, 0.16f), 18f, 0f, 4f),
        });
        var badge = card.Add(new Panel("_notificationIconBack", new Rect(14, 14, 36, 36), Theme.AccentSoft) { Radius = 10, RaycastTarget = false });
        var icon = badge.Add(new Image("_notificationIcon", new Rect(6, 6, 24, 24), Pictures.Logo) { PictureTint = Theme.Accent });
        Kit.Label(card, "_notificationApp", new Rect(62, 10, 200, 16), AppName, Theme.TinySize, Theme.SecondaryGrey);
        var when = Kit.Label(card, "_notificationNow", new Rect(w - 114, 10, 100, 16), "지금", Theme.TinySize, Theme.SecondaryGrey, align: TextAlign.Right);
        var title = Kit.Label(card, "_notificationTitle", new Rect(62, 27, w - 76, 20), "", Theme.BodySize, Theme.TextGrey, bold: true);
        // a long park name ends in "…" at the card's edge rather than running over it
        title.Ellipsis = true;
        var message = Kit.Label(card, "_notificationMessage", new Rect(62, 47, w - 76, 20), "", Theme.SmallSize + 1, Theme.SecondaryGrey);
        card.SetActive(false);
        var banner = host.AddBehaviour(new NotificationBanner { _card = card, _icon = icon, _titleText = title, _messageText = message, _whenText = when });
        card.OnClick(banner.Tapped);
        return banner;
    }

    /// <summary>
    /// Shows an alert as soon as the banner is free, in the window and on the desktop as a due
    /// reminder is shown; <paramref name="tapped"/> runs when the player taps it. UI thread.
    /// </summary>
    public void Tell(string title, string message, string iconColour, Action? tapped = null)
    {
        if (_told.Count >= MostWaiting) _told.Dequeue();
        _told.Enqueue((new Reminder(0, Shell.Services.Clock.Now, title ?? "", message ?? "", iconColour ?? "", ""), tapped));
    }

    /// <summary>Alerts told and not yet shown.</summary>
    public int Waiting => _told.Count;

    void Tapped()
    {
        var then = _tapped;
        Hide();
        then?.Invoke();
    }

    public override void Update()
    {
        float dt = Shell.DeltaTime;
        // what fell due before this run began fell due while the app was closed
        _openedAt ??= Shell.Services.Clock.Now;
        _atHomeFor = AtHome == null || AtHome() ? _atHomeFor + dt : 0;
        switch (_phase)
        {
            case Phase.Idle:
                if (_told.Count > 0)
                {
                    var (alert, tapped) = _told.Dequeue();
                    Show(alert, missed: false);
                    _tapped = tapped;
                    return;
                }
                _sinceCheck += dt;
                if (_sinceCheck < CheckEvery) return;
                _sinceCheck = 0;
                if (Shell.Services.Notifications is not IDueReminders due) return;
                var now = Shell.Services.Clock.Now;
                var r = MissedMayShow() ? due.TakeNextDue(now) : due.TakeNextDue(now, notBefore: _openedAt);
                if (r != null) Show(r, missed: r.Due < _openedAt);
                break;
            case Phase.In:
                _clock += dt;
                Place(Math.Min(1f, _clock / SlideSeconds));
                if (_clock >= SlideSeconds) { _phase = Phase.Up; _clock = 0; }
                break;
            case Phase.Up:
                _clock += dt;
                if (_clock >= StaySeconds) Hide();
                break;
            case Phase.Out:
                _clock += dt;
                Place(1f - Math.Min(1f, _clock / SlideSeconds));
                if (_clock >= SlideSeconds)
                {
                    _phase = Phase.Idle;
                    _card?.SetActive(false);
                    Current = null;
                    _tapped = null;
                    _sinceCheck = 0;
                }
                break;
        }
    }

    bool MissedMayShow()
    {
        if (AtHome == null) return true;
        if (_atHomeFor >= HomeGiveUpSeconds) return true;
        return _atHomeFor >= HomeSettleSeconds && (HomeLoaded?.Invoke() ?? true);
    }

    /// <summary>A missed reminder names its match rather than asking the player to come and look, and says when it fell due.</summary>
    void Show(Reminder r, bool missed)
    {
        var message = missed && r.About.Length > 0 ? r.About : r.Message;
        // the desktop gets it too, outside the window
        Shell.Services.Desktop?.Show(r.Title, message);
        Current = r;
        _tapped = null;
        if (_titleText != null) _titleText.Content = r.Title;
        if (_messageText != null) _messageText.Content = message;
        Fit(message);
        if (_whenText != null) _whenText.Content = missed ? When(r.Due, Shell.Services.Clock.Now) : "지금";
        if (_icon != null) _icon.PictureTint = ParseColour(r.SmallIconColour) ?? Theme.Accent;
        _card?.SetActive(true);
        _phase = Phase.In;
        _clock = 0;
        Place(0);
    }

    /// <summary>Slides the banner away (a tap, or its time is up).</summary>
    public void Hide()
    {
        if (_phase is Phase.Idle or Phase.Out) return;
        // slide out from wherever it is
        float at = _phase == Phase.In ? Math.Min(1f, _clock / SlideSeconds) : 1f;
        _phase = Phase.Out;
        _clock = (1f - at) * SlideSeconds;
    }

    /// <summary>A message too long for one line takes two, and the card grows to hold them.</summary>
    void Fit(string message)
    {
        if (_card == null || _messageText == null) return;
        bool two = FitTextWidth.EstimateEms(message) * _messageText.Size > _messageText.W;
        _messageText.Wrap = two;
        _messageText.VAlign = two ? TextVAlign.Top : TextVAlign.Middle;
        _messageText.H = two ? 40 : 20;
        _card.H = two ? CardHeight + 20 : CardHeight;
    }

    void Place(float shown)
    {
        if (_card == null) return;
        var e = 1f - (1f - shown) * (1f - shown);
        _card.Y = -_card.H - 24 + e * (_card.H + 24 + RestY);
    }

    /// <summary>When a missed reminder fell due: its time today, "어제", or its date.</summary>
    public static string When(DateTime due, DateTime now)
    {
        if (due.Date == now.Date) return Core.MatchTime.ShowTime(due);
        if (due.Date == now.Date.AddDays(-1)) return "어제";
        return $"{due.Month}월 {due.Day}일";
    }

    /// <summary>"#RRGGBB" or "r,g,b" (0-255); null for anything else.</summary>
    public static Colour? ParseColour(string s)
    {
        s = (s ?? "").Trim();
        if (s.StartsWith('#') && s.Length == 7 && int.TryParse(s[1..], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var hex))
            return Colour.Rgb((hex >> 16) & 255, (hex >> 8) & 255, hex & 255);
        var parts = s.Split(',');
        if (parts.Length == 3 && parts.All(p => int.TryParse(p.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v is >= 0 and <= 255))
            return Colour.Rgb(int.Parse(parts[0]), int.Parse(parts[1]), int.Parse(parts[2]));
        return null;
    }
}
