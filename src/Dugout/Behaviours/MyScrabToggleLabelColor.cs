using Dugout.Platform.UI;

namespace Dugout.Behaviours;

/// <summary>The my page list tabs: text grey when on, a pale grey when off.</summary>
public sealed class MyScrabToggleLabelColor : Behaviour
{
    public static readonly Colour On = Colour.Rgb(50, 50, 50);
    public static readonly Colour Off = Colour.Rgb(212, 212, 212);

    public void PostvalueChanged(Toggle toggle) => LabelColours.Apply(toggle, On, Off);
}
