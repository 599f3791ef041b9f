using Dugout.Platform.UI;

namespace Dugout.Discovery;

/// <summary>A back-to-top button shown once the content has scrolled past a point set by the layout.</summary>
public sealed class TopButtonManager : Behaviour
{
    public ScrollRect? _scroll;
    public Widget? _topButton;
    /// <summary>In units of 1/760 of the screen height.</summary>
    public int appearPositionY;

    public override void Start() => _topButton?.SetActive(false);

    public override void Update() => _checkScroll();

    public void _checkScroll()
    {
        if (_scroll == null || _topButton == null) return;
        _topButton.SetActive(_scroll.ContentScreenPosition.Y >= Screen.T(appearPositionY));
    }

    /// <summary>For content anchored in the middle.</summary>
    public void _pushButton_A() => _scroll?.SetContentScreenPosition(Screen.Width / 2, Screen.T(680));

    /// <summary>For content anchored at the left edge.</summary>
    public void _pushButton_B() => _scroll?.SetContentScreenPosition(0, Screen.T(680));
}
