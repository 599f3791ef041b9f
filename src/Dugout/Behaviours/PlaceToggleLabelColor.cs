using Dugout.Platform.UI;

namespace Dugout.Behaviours;

/// <summary>A place toggle's label: accent blue when on, secondary grey when off.</summary>
public sealed class PlaceToggleLabelColor : Behaviour
{
    public static readonly Colour On = Colour.Rgb(47, 103, 224);
    public static readonly Colour Off = Colour.Rgb(146, 146, 146);

    public void placevalueChanged(Toggle toggle) => LabelColours.Apply(toggle, On, Off);
}
