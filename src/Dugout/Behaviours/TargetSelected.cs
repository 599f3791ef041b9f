/*
 * Handlers that change only the widget passed to them and keep no state between calls.
 */
using Dugout.Platform.UI;

namespace Dugout.Behaviours;

/// <summary>Event handlers that restyle, hide or show a target widget.</summary>
public sealed class TargetSelected : Behaviour
{
    public static readonly Colour Faded = Colour.Rgb(194, 194, 194);

    public void _onChanged1(Widget target)
    {
        if (target is Panel p) p.Colour = Colour.White;
    }

    public void _onChanged2(Widget target) => target.SetActive(false);

    public void _onChanged3(Widget target) => target.SetActive(true);

    public void _onChanged4(Widget target)
    {
        // A Text is recoloured itself, any other widget through its Label; with neither, nothing
        // changes.
        var text = target as Text ?? target.Label;
        if (text != null) text.Colour = Faded;
    }
}
