using Dugout.Platform.UI;

namespace Dugout.Discovery.SearchFilter;

/// <summary>A label that a picker writes into: grey while it shows its placeholder, text grey once it holds a value.</summary>
public sealed class PlaceholderColour : Behaviour
{
    public Text? _label;
    public string Placeholder = "";

    public override void Update()
    {
        if (_label != null) _label.Colour = _label.Content == Placeholder ? Theme.SecondaryGrey : Theme.TextGrey;
    }
}
