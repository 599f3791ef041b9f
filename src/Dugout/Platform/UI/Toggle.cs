namespace Dugout.Platform.UI;

/// <summary>
/// An on/off control. <see cref="Graphic"/> (a checkmark or selected background) is shown while on.
/// In a <see cref="ToggleGroup"/> turning one on turns the others off.
/// </summary>
public class Toggle : Panel
{
    bool _isOn;
    ToggleGroup? _group;

    public bool Interactable = true;
    public Widget? Graphic;
    public event Action<bool>? ValueChanged;

    public Toggle(string name = "", Rect rect = default) : base(name, rect) { }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool on) => Set(on, notify: false);

    public void OnValueChanged(Action<bool> handler) => ValueChanged += handler;

    void Set(bool on, bool notify)
    {
        if (_isOn == on) return;
        _isOn = on;
        Graphic?.SetActive(on);
        if (on) _group?.NotifyOn(this, notify);
        if (notify) ValueChanged?.Invoke(on);
    }

    /// <summary>A tap: flips the toggle; in a group that keeps one on, tapping the one that is on changes nothing.</summary>
    public void PerformClick()
    {
        if (!Interactable) return;
        if (IsOn && _group is { AllowSwitchOff: false }) return;
        IsOn = !IsOn;
    }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup
{
    readonly List<Toggle> _toggles = new();
    public bool AllowSwitchOff { get; set; }
    public IReadOnlyList<Toggle> Toggles => _toggles;

    public ToggleGroup(bool allowSwitchOff = false) => AllowSwitchOff = allowSwitchOff;

    internal void Register(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal void NotifyOn(Toggle on, bool notify)
    {
        foreach (var t in _toggles)
            if (t != on && t.IsOn)
            {
                if (notify) t.IsOn = false; else t.SetIsOnWithoutNotify(false);
            }
    }

    public Toggle? ActiveToggle => _toggles.FirstOrDefault(t => t.IsOn);
}
