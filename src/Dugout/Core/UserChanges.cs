namespace Dugout.Core;

/// <summary>What a newer copy of the player's node changed in the session.</summary>
[Flags]
public enum UserChanges
{
    None = 0,
    /// <summary>The profile (name, picture, counters, manners).</summary>
    Profile = 1,
    /// <summary>Matches joined or hosted were added.</summary>
    Joined = 2,
    /// <summary>Scraps were added or dropped.</summary>
    Scraps = 4,
    /// <summary>Finished matches were added.</summary>
    Finished = 8,
}
