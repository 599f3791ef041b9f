using Dugout.Platform.UI;

namespace Dugout.Behaviours;

/// <summary>Colours a toggle's child label by its state (the label colour behaviours share it).</summary>
static class LabelColours
{
    public static void Apply(Toggle toggle, Colour on, Colour off)
    {
        var label = toggle.Label;
        if (label != null) label.Colour = toggle.IsOn ? on : off;
    }
}
