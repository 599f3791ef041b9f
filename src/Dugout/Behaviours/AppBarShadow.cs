using Dugout.Platform.UI;

namespace Dugout.Behaviours;

/// <summary>
/// The app bar's shadow deepens with the scroll position: 0.003 per step of 1/760 of the screen
/// height past T(k0 + 1), up to 0.03 from T(k0 + 10); none below T(k0); unchanged between T(k0) and T(k0 + 1).
/// </summary>
public sealed class AppBarShadow : Behaviour
{
    public Panel? _bar;
    /// <summary>The scroll page whose content position drives the shadow; null leaves it unchanged.</summary>
    public Func<ScrollRect?>? _scroll;
    public int k0 = 690;

    /// <summary>The shadow's alpha for a content position, or null when it stays as it is.</summary>
    public static float? AlphaFor(float y, int k0)
    {
        for (int k = k0 + 1; k <= k0 + 9; k++)
            if (Screen.T(k) <= y && y < Screen.T(k + 1)) return 0.003f * (k - k0);
        if (y >= Screen.T(k0 + 10)) return 0.03f;
        if (y < Screen.T(k0)) return 0f;
        return null;
    }

    public override void Update() => Apply();

    public void Apply()
    {
        var s = _scroll?.Invoke();
        if (_bar == null || s == null) return;
        var a = AlphaFor(s.ContentScreenPosition.Y, k0);
        if (a is float alpha)
        {
            var sh = _bar.Shadow ?? new Shadow(Colour.Black, 10f, 0f, 3f);
            _bar.Shadow = sh with { Colour = new Colour(0, 0, 0, alpha) };
        }
    }
}
