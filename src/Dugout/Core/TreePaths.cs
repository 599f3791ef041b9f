namespace Dugout.Core;

/// <summary>
/// The tree's top nodes and the park address book. Paths for updates are absolute (a leading
/// slash; <c>Child</c> takes them too); the names alone are for <c>Child</c> steps and snapshot keys.
/// </summary>
public static class TreePaths
{
    public const string Users = "users";
    public const string Matches = "matches";
    public const string Park = "Park";

    /// <summary>/users/&lt;user id&gt;</summary>
    public static string User(string userId) => "/" + Users + "/" + userId;

    /// <summary>/matches/&lt;match code&gt;</summary>
    public static string Match(string matchCode) => "/" + Matches + "/" + matchCode;

    /// <summary>/Park/&lt;region&gt;/&lt;city&gt;/&lt;park&gt;: the park's street address.</summary>
    public static string ParkAddress(string region, string city, string park) => "/" + Park + "/" + region + "/" + city + "/" + park;
}
