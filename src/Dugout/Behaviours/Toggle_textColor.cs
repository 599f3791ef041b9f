using Dugout.Platform.UI;

namespace Dugout.Behaviours;

/// <summary>The same label colours as <see cref="ToggleLabelColor"/>, under the name some screens bind.</summary>
public sealed class Toggle_textColor : Behaviour
{
    public void textChange(Toggle toggle) => LabelColours.Apply(toggle, Colour.White, Colour.Black);
}
