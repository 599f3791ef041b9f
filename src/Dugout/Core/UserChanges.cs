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
    /// <summary>Matches the session lists as joined are no longer stored as joined (given up or settled elsewhere).</summary>
    Left = 16,
    /// <summary>Finished matches awaiting evaluation were evaluated elsewhere and left the session.</summary>
    Evaluated = 32,
}
