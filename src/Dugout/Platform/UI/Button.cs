namespace Dugout.Platform.UI;

/// <summary>A pressable panel: a press and a release on it while it is interactable is a click.</summary>
public class Button : Panel
{
    public bool Interactable = true;
    public event Action? Click;
    /// <summary>True while the pointer holds it down (drawn darker).</summary>
    public bool Pressed { get; internal set; }

    public Button(string name = "", Rect rect = default, Colour? colour = null) : base(name, rect, colour) { }

    public void OnClick(Action handler) => Click += handler;

    /// <summary>Runs the click handlers, as a real click would.</summary>
    public void PerformClick()
    {
        if (Interactable) Click?.Invoke();
    }
}
