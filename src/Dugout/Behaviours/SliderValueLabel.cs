using System.Globalization;
using Dugout.Platform.UI;

namespace Dugout.Behaviours;

/// <summary>
/// Shows a slider's value as a whole number in the label it is attached to (or the widget's first
/// label). Halves go to the even neighbour: 2.5 shows 2, 3.5 shows 4.
/// </summary>
public sealed class SliderValueLabel : Behaviour
{
    public Text? valueText;

    public override void Start() => valueText ??= Widget as Text ?? Widget.Label;

    public void valueUpdate(float value)
    {
        valueText ??= Widget as Text ?? Widget.Label;
        if (valueText != null) valueText.Content = Format(value);
    }

    public static string Format(float value) =>
        ((long)Math.Round((double)value, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture);
}
