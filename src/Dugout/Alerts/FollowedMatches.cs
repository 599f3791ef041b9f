using Dugout.Core;
using Dugout.Platform.Store;

namespace Dugout.Alerts;

/// <summary>A match an alert follows while it stands on one of the player's lists.</summary>
interface IFollowedMatch
{
    IDisposable? Watch { get; set; }
}

/// <summary>
/// Keeps an alert's followed matches in line with a list of match codes under the player: a match
/// gone from the list stops being watched, a new one starts. Shared by every alert that follows a list.
/// </summary>
static class FollowedMatches
{
    /// <param name="left">told of a followed match that left the list, before it stops being followed</param>
    public static void Sync<T>(AlertContext c, Dictionary<string, T> followed, DataSnapshot list,
        Func<string, T> make, Action<T, DataSnapshot> onMatch, Action<T>? left = null) where T : IFollowedMatch
    {
        var codes = list.Children.Select(x => x.Key).ToHashSet(StringComparer.Ordinal);
        foreach (var gone in followed.Keys.Where(k => !codes.Contains(k)).ToList())
        {
            left?.Invoke(followed[gone]);
            followed[gone].Watch?.Dispose();
            followed.Remove(gone);
        }
        foreach (var code in codes)
        {
            if (followed.ContainsKey(code) || TreePath.Split(code).Length != 1) continue;
            var f = make(code);
            followed[code] = f;
            f.Watch = c.Watch(TreePaths.Match(code), node => onMatch(f, node));
        }
    }

    public static void StopAll<T>(Dictionary<string, T> followed) where T : IFollowedMatch
    {
        foreach (var f in followed.Values) f.Watch?.Dispose();
        followed.Clear();
    }
}
