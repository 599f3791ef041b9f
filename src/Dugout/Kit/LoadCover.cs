using Dugout.Behaviours;
using Dugout.Platform.UI;

namespace Dugout;

/// <summary>
/// Covers a screen's content until the reads it shows have answered, so that nothing laid out as a
/// stand-in passes for stored data. While a read has failed it says what could not be loaded, offers
/// "다시 시도", and tries again by itself with a growing pause for as long as the screen is shown.
/// A screen sends its reads through <see cref="Send"/>; the cover tells a failed one and sends it
/// again, and the screen says <see cref="Loaded"/> once what it shows is in. A read sent after that
/// which fails (a list's card scrolled into view, the players read again) brings the cover back
/// until the screen says it has loaded again.
/// </summary>
public sealed class LoadCover : Behaviour
{
    public const string LoadingText = "불러오는 중...";
    public const string RetryCaption = "다시 시도";
    public const string RetryingText = "다시 불러오는 중...";

    // what the screens load, as the cover names it
    public const string MatchPart = "매치 정보";
    public const string MatchListPart = "매치 목록";
    public const string PlayersPart = "선수 정보";

    /// <summary>Seconds before each automatic retry after a failure; the last one repeats.</summary>
    public static readonly IReadOnlyList<float> Pauses = [2f, 4f, 8f, 15f];

    /// <summary>A loading text shown at once would flicker on a store that answers in a frame or two.</summary>
    const float LoadingTextDelay = 0.4f;

    public enum CoverState { Loading, Failed, Missing, Loaded }
    public CoverState State { get; private set; } = CoverState.Loading;

    /// <summary>A read sent through the cover: what it loads, how to send it, the one on its way or answered.</summary>
    sealed class Read(string key, string part, Func<Task?> send)
    {
        public readonly string Key = key;
        public readonly string Part = part;
        public readonly Func<Task?> Send = send;
        public Task? Task;
        public bool HasFailed => Task is { IsFaulted: true } or { IsCanceled: true };
    }

    readonly List<Read> _reads = [];

    /// <summary>Stands for a read that could not even be sent.</summary>
    static readonly Task Unstarted = Task.FromException(new InvalidOperationException(""));

    public Panel? _cover;
    public Text? _loadingText;
    public Widget? _failure;
    public Text? _titleText;
    public Text? _bodyText;
    public Text? _reasonText;
    public Button? _retryButton;

    /// <summary>Failures in a row: picks the pause before the next automatic retry.</summary>
    public int Failures { get; private set; }
    double _since;
    double _retryAt = double.NaN;
    ScheduledCall? _next;

    /// <summary>
    /// True while the cover stands for the screen's reads, or a read sent through it after the screen
    /// loaded has not answered yet: their failures are told here, not by the app-wide notice.
    /// </summary>
    public bool TellsLoadFailures => !Destroyed && (State is CoverState.Loading or CoverState.Failed || State == CoverState.Loaded && _reads.Count > 0);

    /// <summary>Every read sent through the cover has answered.</summary>
    public bool AllAnswered => _reads.All(r => r.Task is { IsCompletedSuccessfully: true });

    /// <summary>The cover of the screen <paramref name="w"/> stands on (its own or an ancestor's), if it has one.</summary>
    public static LoadCover? Over(Widget? w)
    {
        for (; w != null; w = w.Parent)
            if (w.GetBehaviour<LoadCover>() is { } cover) return cover;
        return null;
    }

    /// <summary>
    /// The cover over <paramref name="rect"/> of <paramref name="parent"/>. It follows the reads from
    /// the parent, which stays shown while the cover is lifted, so that a later failure brings it back.
    /// </summary>
    public static LoadCover Build(Widget parent, Rect rect, string name = "_loadCover")
    {
        var cover = parent.Add(new Panel(name, rect, Theme.Background));
        var loading = Kit.Label(cover, name + "Loading", new Rect(0, rect.H / 2 - 40, rect.W, 24), LoadingText, Theme.BodySize, Theme.SecondaryGrey,
            align: TextAlign.Center);
        loading.SetActive(false);

        const float cw = 280, ch = 256;
        var card = cover.Add(new Panel(name + "Failure", new Rect((rect.W - cw) / 2, (rect.H - ch) / 2 - 24, cw, ch), Theme.Page)
        {
            Radius = Theme.CardRadius, Shadow = new Shadow(new Colour(0, 0, 0, 0.06f), 12f, 0f, 2f), RaycastTarget = false,
        });
        var icon = card.Add(new Panel(name + "Icon", new Rect((cw - 44) / 2, 22, 44, 44), Theme.AccentSoft) { Radius = 22, RaycastTarget = false });
        icon.Add(new Image(name + "IconImage", new Rect(12, 12, 20, 20), Pictures.Refresh) { PictureTint = Theme.Accent });
        var title = Kit.Label(card, name + "Title", new Rect(16, 76, cw - 32, 24), "", Theme.HeadingSize, Theme.TextGrey, bold: true, align: TextAlign.Center);
        card.AddBehaviour(new FitTextWidth { _label = title, MaxSize = Theme.HeadingSize, MinSize = 12 });
        // the store's own reason, then when the next try is
        var reason = Kit.Label(card, name + "Reason", new Rect(16, 106, cw - 32, 48), "", Theme.TinySize, Theme.SecondaryGrey, align: TextAlign.Center, wrap: true);
        reason.VAlign = TextVAlign.Top;
        var body = Kit.Label(card, name + "Body", new Rect(16, 160, cw - 32, 20), "", Theme.SmallSize + 1, Theme.TextGrey, align: TextAlign.Center);
        var retry = Kit.PrimaryButton(card, name + "Retry", new Rect(40, ch - 64, cw - 80, 44), RetryCaption);
        card.SetActive(false);

        var c = parent.AddBehaviour(new LoadCover
        {
            _cover = cover, _loadingText = loading, _failure = card, _titleText = title, _bodyText = body, _reasonText = reason, _retryButton = retry,
        });
        retry.OnClick(c.RetryNow);
        return c;
    }

    /// <summary>
    /// Sends a read (<paramref name="part"/> names what it loads, "매치 정보"; <paramref name="key"/>
    /// tells apart reads of one part, by default the part). One that fails is told here and sent
    /// again with the next retry; without a cover it is only sent.
    /// </summary>
    public static void Send(LoadCover? cover, string part, Func<Task?> send, string? key = null)
    {
        if (cover == null || cover.Destroyed) { send(); return; }
        key ??= part;
        var read = new Read(key, part, send);
        cover._reads.RemoveAll(r => r.Key == key);
        cover._reads.Add(read);
        read.Task = send() ?? Unstarted;
    }

    public override void Start() => _since = Shell.Time;

    public override void Update()
    {
        // an answered read is never sent again
        _reads.RemoveAll(r => r.Task is { IsCompletedSuccessfully: true });
        if (State is CoverState.Loading or CoverState.Loaded && _reads.Where(r => r.HasFailed).ToList() is { Count: > 0 } failed)
            Fail(string.Join(", ", failed.Select(r => r.Part).Distinct()), failed[0].Task!.Exception?.InnerException?.Message ?? "");
        if (_loadingText != null) _loadingText.SetActive(State == CoverState.Loading && Failures == 0 && Shell.Time - _since >= LoadingTextDelay);
        if (State == CoverState.Failed && _bodyText != null && !double.IsNaN(_retryAt))
            _bodyText.Content = CountdownText(Math.Max(1, (int)Math.Ceiling(_retryAt - Shell.Time)));
    }

    /// <summary>"매치 정보를 불러오지 못했어요", "매치 목록을 불러오지 못했어요": the particle follows the last syllable.</summary>
    public static string FailedTitle(string what)
    {
        char last = what.Length > 0 ? what[^1] : ' ';
        bool closed = last is >= '가' and <= '힣' && (last - '가') % 28 != 0;
        return what + (closed ? "을" : "를") + " 불러오지 못했어요";
    }

    public static string CountdownText(int seconds) => seconds + "초 후에 다시 불러올게요.";

    /// <summary>
    /// A read has failed: names what could not be loaded ("매치 정보" → "매치 정보를 불러오지 못했어요"),
    /// the store's own reason below, and the next automatic retry.
    /// </summary>
    public void Fail(string what, string reason)
    {
        if (Destroyed) return;
        State = CoverState.Failed;
        Failures++;
        _cover?.SetActive(true);
        ShowFailure(FailedTitle(what), reason, retry: true);
        var pause = Pauses[Math.Min(Failures, Pauses.Count) - 1];
        _next?.Cancel();
        _retryAt = Shell.Time + pause;
        _next = Shell.Invoke(RetryNow, pause, this);
        Update();
    }

    /// <summary>What the screen shows is not stored (any more): said plainly, nothing to retry.</summary>
    public void Missing(string title, string body)
    {
        if (Destroyed) return;
        State = CoverState.Missing;
        _next?.Cancel();
        _retryAt = double.NaN;
        ShowFailure(title, "", retry: false);
        if (_bodyText != null) _bodyText.Content = body;
    }

    /// <summary>Everything has answered: the screen shows.</summary>
    public void Loaded()
    {
        if (Destroyed || State == CoverState.Loaded) return;
        State = CoverState.Loaded;
        Failures = 0;
        _next?.Cancel();
        _cover?.SetActive(false);
    }

    /// <summary>The retry button, and each automatic retry: the reads go out again and the cover waits for them.</summary>
    public void RetryNow()
    {
        if (Destroyed || State != CoverState.Failed) return;
        _next?.Cancel();
        _retryAt = double.NaN;
        State = CoverState.Loading;
        if (_bodyText != null) _bodyText.Content = RetryingText;
        SetRetryable(false);
        foreach (var r in _reads.Where(r => r.HasFailed).ToList()) r.Task = r.Send() ?? Unstarted;
    }

    void ShowFailure(string title, string reason, bool retry)
    {
        _loadingText?.SetActive(false);
        _failure?.SetActive(true);
        if (_titleText != null) _titleText.Content = title;
        if (_reasonText != null) _reasonText.Content = reason;
        _retryButton?.SetActive(retry);
        SetRetryable(true);
    }

    void SetRetryable(bool on)
    {
        if (_retryButton == null) return;
        _retryButton.Interactable = on;
        _retryButton.Colour = on ? Theme.Accent : Theme.Accent.WithAlpha(0.35f);
    }
}
