using Dugout.Platform.UI;

namespace Dugout.Behaviours;

/// <summary>A toggle's label: white on the selected pill, black when off.</summary>
public sealed class ToggleLabelColor : Behaviour
{
    public void valueChanged(Toggle toggle) => LabelColours.Apply(toggle, Colour.White, Colour.Black);
}
