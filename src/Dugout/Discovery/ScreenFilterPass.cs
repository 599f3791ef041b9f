using Dugout.Core;
using Dugout.Platform.Store;
using Dugout.Platform.UI;

namespace Dugout.Discovery;

/// <summary>
/// The filter pass the match tab and the search filter screen run over their own read of the match
/// list, against the current time; nothing runs before the list has arrived or without a session.
/// </summary>
public static class ScreenFilterPass
{
    static Shell CurrentShell => Shell.Current ?? throw new InvalidOperationException("no shell is running");

    public static void Run(Behaviour screen, DataSnapshot? matchList)
    {
        var s = SingleTon.Instance;
        if (s == null || matchList == null) return;
        CodeLists.Filter(s, matchList, CurrentShell.Services.Clock.Now);
    }

    /// <summary>The same pass with the walk off the UI thread; <paramref name="then"/> runs in the frame its result lands in, unless a later pass overtook it.</summary>
    public static void OffThread(Behaviour screen, DataSnapshot? matchList, Action then)
    {
        var s = SingleTon.Instance;
        if (s == null || matchList == null) return;
        CodeLists.FilterInBackground(s, matchList, CurrentShell.Services.Clock.Now, latest => { if (latest) then(); }, screen);
    }
}
