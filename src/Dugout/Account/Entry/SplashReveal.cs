using Dugout.Platform.UI;

namespace Dugout.Account.Entry;

/// <summary>
/// The entry screen after the splash: once routing has shown the start button, the brand moves
/// up into a header and the e-mail form, the hint and the status appear with the button.
/// </summary>
public sealed class SplashReveal : Behaviour
{
    public Widget? startButton;
    public Panel? splash;
    public Widget? brand;
    /// <summary>Shown together with the start button.</summary>
    public List<Widget> revealed = new();
    public float headerHeight = 236f;
    public float brandTop = 44f;

    public bool IsRevealed { get; private set; }

    public override void Update()
    {
        if (IsRevealed || startButton is not { Active: true }) return;
        IsRevealed = true;
        if (splash != null) splash.H = headerHeight;
        if (brand != null) brand.Y = brandTop;
        foreach (var w in revealed) w.SetActive(true);
    }
}
