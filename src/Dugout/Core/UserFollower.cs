using Dugout.Platform.UI;

namespace Dugout.Core;

/// <summary>
/// Follows the signed-in player's node while a screen that shows it is shown (home, my page, the
/// evaluation tab): what another copy changed goes into the session in the frame it arrives, and
/// the screen's parts that show it are told what changed, in that same frame.
/// </summary>
public sealed class UserFollower : Behaviour
{
    ShownWatch? _watch;
    string _userId = "";

    /// <summary>Told on the UI thread after the session took a change.</summary>
    public event Action<UserChanges>? Changed;

    /// <summary>The screen root's follower, added once however many parts ask for it.</summary>
    public static UserFollower On(Widget root) => root.GetBehaviour<UserFollower>() ?? root.AddBehaviour(new UserFollower());

    public override void Start()
    {
        var s = SingleTon.Instance;
        if (s == null || s._userID.Length == 0) return;
        _userId = s._userID;
        _watch = ShownWatch.Start(this, Shell.Services.Database, TreePaths.User(_userId));
    }

    public override void Update()
    {
        if (_watch?.Take() is not { } change) return;
        var s = SingleTon.Instance;
        if (s == null || s._userID != _userId) return;
        var changes = SessionLoader.Follow(s, change.Node);
        if (changes != UserChanges.None) Changed?.Invoke(changes);
    }
}
