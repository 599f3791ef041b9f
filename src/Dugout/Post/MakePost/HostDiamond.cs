using Dugout.Core;
using Dugout.Platform.UI;

namespace Dugout.Post.MakePost;

/// <summary>
/// The host's position picker: the field drawn as a square of grass with the infield, and one chip
/// per team-A position standing where it plays (pitcher on the mound, catcher behind home plate).
/// </summary>
public static class HostDiamond
{
    public static readonly Colour Grass = Colour.Rgb(229, 243, 232);
    public static readonly Colour Infield = Colour.Rgb(244, 234, 219);
    const float ChipW = 62, ChipH = 30;

    /// <summary>Builds the field in <paramref name="rect"/>; returns the nine toggles in slot order.</summary>
    public static Toggle[] Build(Widget parent, string name, Rect rect, IReadOnlyList<string> toggleNames, ToggleGroup group)
    {
        var field = parent.Add(new Panel(name, rect, Grass) { Radius = Theme.CardRadius, RaycastTarget = false });
        float s = rect.W;
        // the infield: a round patch around the bases, home plate at the bottom
        float r = s * 0.30f;
        field.Add(new Panel(name + "Infield", new Rect(s / 2 - r, s * 0.62f - r, 2 * r, 2 * r), Infield) { Radius = r, RaycastTarget = false });
        field.Add(new Panel(name + "Home", new Rect(s / 2 - 6, s * 0.86f, 12, 12), Colour.White) { Radius = 2, RaycastTarget = false });
        var toggles = new Toggle[Positions.PerTeam];
        for (int slot = 0; slot < Positions.PerTeam; slot++)
        {
            var p = Positions.BySlot(slot);
            float cx = p.DiamondX * s, cy = p.DiamondY * s;
            var rc = new Rect(Math.Clamp(cx - ChipW / 2, 4, s - ChipW - 4), Math.Clamp(cy - ChipH / 2, 4, s - ChipH - 4), ChipW, ChipH);
            var chip = Kit.Chip(field, toggleNames[slot], rc, p.Label, group);
            chip.Colour = Colour.White;
            chip.Shadow = new Shadow(new Colour(0, 0, 0, 0.08f), 6f, 0f, 1f);
            toggles[slot] = chip;
        }
        return toggles;
    }
}
