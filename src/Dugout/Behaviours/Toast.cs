using Dugout.Platform.UI;

namespace Dugout.Behaviours;

/// <summary>
/// A short notice that pops up for one second. <see cref="Show"/> (or the same three assignments)
/// restarts the second when it is already up; the animation controller slides it in and out.
/// </summary>
public sealed class Toast : Behaviour
{
    public enum ToastColor { Dark, Red, Green, Blue, Magenta, Pink }

    public const string UpParameter = "isToastUp";

    public float _counter;
    public float _duration;
    public bool _isToasting;
    public bool _isToastShown;
    /// <summary>The toast registered last.</summary>
    public static Toast? Instance;
    public ToastAnimator? anim;
    public object? co;
    public Panel? toastColorImage;

    public override void Awake() => Instance = this;

    public override void Start() => anim ??= Widget.GetBehaviour<ToastAnimator>();

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void Show()
    {
        _counter = 0f;
        _duration = 1f;
        _isToasting = true;
    }

    public override void Update()
    {
        if (!_isToasting) return;
        if (!_isToastShown)
        {
            anim?.SetBool(UpParameter, true);
            _isToastShown = true;
        }
        _counter += Shell.DeltaTime;
        if (_counter >= _duration)
        {
            _counter = 0f;
            _isToasting = false;
            anim?.SetBool(UpParameter, false);
            _isToastShown = false;
        }
    }
}
