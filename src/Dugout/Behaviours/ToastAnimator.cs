using Dugout.Platform.UI;

namespace Dugout.Behaviours;

/// <summary>
/// The toast's animation controller: while its bool parameter "isToastUp" is set the panel slides up
/// and fades in; when it is cleared the panel slides down and fades out. Fully out it is transparent,
/// so it neither draws nor catches a tap.
/// </summary>
public sealed class ToastAnimator : Behaviour
{
    readonly Dictionary<string, bool> _bools = new();
    float _restY;

    /// <summary>Seconds to slide fully in or out.</summary>
    public float duration = 0.2f;
    /// <summary>How far below its resting place the panel starts (canvas units).</summary>
    public float slide = 16f;
    /// <summary>0 = out, 1 = in.</summary>
    public float progress;

    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    public override void Awake()
    {
        _restY = Widget.Y;
        Apply();
    }

    public override void Update()
    {
        var target = GetBool(Toast.UpParameter) ? 1f : 0f;
        var step = duration > 0 ? Shell.DeltaTime / duration : 1f;
        progress = target > progress ? Math.Min(target, progress + step) : Math.Max(target, progress - step);
        Apply();
    }

    void Apply()
    {
        // ease out: fast at first, settling gently
        var e = 1f - (1f - progress) * (1f - progress);
        Widget.Opacity = e;
        Widget.Y = _restY + (1f - e) * slide;
    }
}
