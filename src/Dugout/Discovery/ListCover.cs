using Dugout.Core;
using Dugout.Discovery.Generators;
using Dugout.Platform.UI;

namespace Dugout.Discovery;

/// <summary>
/// The load cover of a list screen (home, the match tab, search results, my page, the evaluation tab,
/// and the search filter screen, whose apply filters the match list). It stands over the
/// lists until what they show has been read: the session's player node with the lists it names (and,
/// for the match tab, the first filter pass over the match list), the screen's own reads sent through
/// the cover, and the match of every card in view. So a read that failed says so, with 다시 시도, and
/// is sent again by itself, instead of passing for an empty list or for a card's template texts.
/// </summary>
public sealed class ListCover : Behaviour
{
    /// <summary>What the screen needs of the session besides its own reads.</summary>
    public enum Needs
    {
        /// <summary>Nothing: its lists were made before it opened (search results), or it reads what it needs itself (the search filter).</summary>
        Nothing,
        /// <summary>The player's profile and lists (home, my page).</summary>
        PlayerLists,
        /// <summary>Those and the first filter pass (the match tab).</summary>
        FilterPass,
    }

    /// <summary>A list of cards of its own kind under the cover: whether every card in view has its match.</summary>
    public interface IShownCards
    {
        bool ShownCardsRead { get; }
    }

    public LoadCover? _loadCover;
    public Needs _needs;

    // the session had not loaded when the screen was built: its lists and profile are built again once it has
    bool _builtBeforeSession;

    /// <summary>The cover over <paramref name="rect"/> of <paramref name="root"/>, the screen's root, and the behaviour that lifts it.</summary>
    public static LoadCover Build(Widget root, Rect rect, Needs needs)
    {
        var cover = LoadCover.Build(root, rect);
        root.AddBehaviour(new ListCover { _loadCover = cover, _needs = needs });
        return cover;
    }

    public override void Start()
    {
        if (SingleTon.Instance is not { } s || SessionReady(s)) return;
        _builtBeforeSession = true;
        // the session's own reads, through the cover: one that failed before is sent again now
        LoadCover.Send(_loadCover, LoadCover.PlayersPart, s.ReadUserNode, "session/user");
        if (_needs == Needs.FilterPass) LoadCover.Send(_loadCover, LoadCover.MatchListPart, s.ReadMatchList, "session/matches");
    }

    bool SessionReady(SingleTon s)
    {
        if (_needs == Needs.Nothing) return true;
        // nobody signed in, or no profile stored: the session has nothing to load
        if (SignedInUser.Current?.UserId is not { Length: > 0 } || s.snapshot_userInforamtion is { HasChildren: false }) return true;
        return _needs == Needs.FilterPass ? s.isLoadFilterMatches : s.isLoadUserFinished;
    }

    public override void Update()
    {
        var cover = _loadCover;
        if (cover == null || cover.State is LoadCover.CoverState.Loaded or LoadCover.CoverState.Missing) return;
        if (SingleTon.Instance is { } s && !SessionReady(s)) return;
        if (_builtBeforeSession)
        {
            _builtBeforeSession = false;
            // a player read only now who has no profile yet goes on to the first onboarding step
            if (SingleTon.Instance is { _userName: "" } session && SignedInUser.Current != null) SceneController.ToStart(session);
            else SceneController.Load(Shell.SceneIndex);
            return;
        }
        if (!cover.AllAnswered) return;
        // a card shown without its match would show its template's texts
        foreach (var generator in Widget.Behaviours.OfType<CardGenerator>())
            foreach (var card in generator.Cards)
                if (card.Widget.ActiveInHierarchy && !card.Memory.IsSet) return;
        foreach (var list in Widget.Behaviours.OfType<IShownCards>())
            if (!list.ShownCardsRead) return;
        cover.Loaded();
    }
}
