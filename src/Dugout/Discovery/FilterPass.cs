using Dugout.Core;
using Dugout.Platform;

namespace Dugout.Discovery;

/// <summary>The filter pass shared by its five callers; each gives its own reference time.</summary>
public static class FilterPass
{
    /// <summary>Replaces the session's filter result with the matches of <paramref name="matchList"/> that pass.</summary>
    public static void Run(SingleTon s, DataSnapshot matchList, DateTime reference) => throw new NotImplementedException();
}
