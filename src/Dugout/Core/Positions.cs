namespace Dugout.Core;

/// <summary>
/// One of the eighteen positions of a match. <see cref="DiamondX"/> and <see cref="DiamondY"/> place it
/// on a square field drawing, 0..1 from the left and from the top, home plate at the bottom centre.
/// </summary>
public sealed record Position(int Slot, string Key, string Name, string TeamKey, string TeamLabel, string Label, float DiamondX, float DiamondY)
{
    public bool IsTeamA => Slot < Positions.PerTeam;
}

/// <summary>
/// The position table: slots 0..8 are team A, 9..17 team B, each team in the order pitcher, catcher,
/// first base, second base, third base, shortstop, left, centre and right field.
/// </summary>
public static class Positions
{
    public const int PerTeam = 9;
    public const int Count = 18;
    public const string TeamA = "Ateam";
    public const string TeamB = "Bteam";

    /// <summary>The position names alone, in slot order (also the values of the position criterion).</summary>
    public static readonly IReadOnlyList<string> Names =
        ["Pitcher", "Catcher", "FirstBase", "SecondBase", "ThirdBase", "ShortStop", "LeftFielder", "CenterFielder", "RightFielder"];

    /// <summary>The Korean label of each position name, in slot order.</summary>
    public static readonly IReadOnlyList<string> Labels =
        ["투수", "포수", "1루수", "2루수", "3루수", "유격수", "좌익수", "중견수", "우익수"];

    // where each position stands on the field drawing, in slot order
    static readonly (float X, float Y)[] Points =
    [
        (0.50f, 0.60f), // pitcher on the mound
        (0.50f, 0.92f), // catcher behind home plate
        (0.74f, 0.60f), // first base
        (0.62f, 0.44f), // second base, right of the bag
        (0.26f, 0.60f), // third base
        (0.38f, 0.44f), // shortstop
        (0.16f, 0.24f), // left field
        (0.50f, 0.12f), // centre field
        (0.84f, 0.24f), // right field
    ];

    /// <summary>Every position, indexed by slot.</summary>
    public static readonly IReadOnlyList<Position> All = Build();

    static Position[] Build()
    {
        var all = new Position[Count];
        for (int slot = 0; slot < Count; slot++)
        {
            int p = slot % PerTeam;
            bool a = slot < PerTeam;
            var team = a ? TeamA : TeamB;
            all[slot] = new Position(slot, team + Names[p], Names[p], team, a ? "A팀" : "B팀", Labels[p], Points[p].X, Points[p].Y);
        }
        return all;
    }

    static readonly Dictionary<string, Position> ByKeyMap = All.ToDictionary(p => p.Key, StringComparer.Ordinal);

    public static Position BySlot(int slot) =>
        slot >= 0 && slot < Count ? All[slot] : throw new ArgumentOutOfRangeException(nameof(slot), slot, "a slot is 0..17");

    /// <summary>The position key of a slot, e.g. 14 → "BteamShortStop".</summary>
    public static string Key(int slot) => BySlot(slot).Key;

    /// <summary>The position of a key such as "AteamCatcher", or null for a key outside the table.</summary>
    public static Position? ByKey(string key) => ByKeyMap.TryGetValue(key, out var p) ? p : null;

    /// <summary>The slot of a key, or -1 for a key outside the table.</summary>
    public static int SlotOf(string key) => ByKey(key)?.Slot ?? -1;

    /// <summary>The team A and team B keys of a position name such as "ShortStop".</summary>
    public static (string A, string B) KeysOf(string name) => (TeamA + name, TeamB + name);
}
