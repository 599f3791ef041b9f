using Dugout.Platform.UI;

namespace Dugout.Discovery;

/// <summary>
/// The home tab's floating search button: it fades in once the search bar has scrolled out of
/// view; pressing it scrolls back to the top and puts the cursor into the search bar.
/// </summary>
public sealed class SearchButtonManager : Behaviour
{
    public ScrollRect? _scroll;
    /// <summary>The floating button; its image colour carries the fade.</summary>
    public Panel? _searchButton;
    public InputField? _searchBar;

    /// <summary>The alpha of band j, T(820 + j) &lt;= y &lt; T(821 + j).</summary>
    public static readonly float[] Bands =
    [
        0.033f, 0.066f, 0.099f, 0.133f, 0.166f, 0.2f, 0.233f, 0.266f, 0.3f, 0.333f, 0.366f, 0.4f, 0.433f, 0.466f, 0.5f,
        0.533f, 0.566f, 0.6f, 0.633f, 0.666f, 0.7f, 0.733f, 0.766f, 0.8f, 0.833f, 0.866f, 0.9f, 0.933f, 0.966f,
    ];

    /// <summary>The button's alpha at content position y; 0 means hidden.</summary>
    public static float AlphaFor(float y)
    {
        if (y < Screen.T(820)) return 0f;
        for (int j = 0; j < Bands.Length; j++)
            if (Screen.T(820 + j) <= y && y < Screen.T(821 + j)) return Bands[j];
        return 1f;
    }

    public override void Start() => _searchButton?.SetActive(false);

    public override void Update() => _checkScroll();

    public void _checkScroll()
    {
        if (_scroll == null || _searchButton == null) return;
        var alpha = AlphaFor(_scroll.ContentScreenPosition.Y);
        _searchButton.Colour = Colour.White.WithAlpha(alpha);
        // the icon fades with the image it sits on
        foreach (var w in _searchButton.DescendantsAndSelf().Skip(1))
            if (w is Image i) i.PictureTint = i.PictureTint.WithAlpha(alpha);
            else if (w is Text t) t.Colour = t.Colour.WithAlpha(alpha);
        _searchButton.SetActive(alpha > 0f);
    }

    public void _pushButton()
    {
        _scroll?.SetContentScreenPosition(Screen.Width / 2, Screen.T(680));
        _searchBar?.ActivateInputField();
    }
}
