using Dugout.Platform;

namespace Dugout.Core;

/// <summary>
/// The loaders of the session's load chain, shared by the session object and onboarding step 1,
/// which fill the same session fields from a user node.
/// </summary>
public static class SessionLoader
{
    /// <summary>Stores each UserInformation value into the session; false (and stops) at a value that does not convert.</summary>
    public static bool LoadUserInformation(SingleTon s, DataSnapshot userNode) => throw new NotImplementedException();

    /// <summary>Appends the UserJoinMatches keys to the joined list.</summary>
    public static void LoadUserMatches(SingleTon s, DataSnapshot userNode) => throw new NotImplementedException();

    /// <summary>Appends the UserScrapMatches keys to the scrap list.</summary>
    public static void LoadUserScrap(SingleTon s, DataSnapshot userNode) => throw new NotImplementedException();

    /// <summary>Appends the finished matches: "False" ones first (moving the singularity), then "True" ones.</summary>
    public static void LoadUserFinished(SingleTon s, DataSnapshot userNode) => throw new NotImplementedException();
}
