using Dugout.Core;
using Dugout.Platform;
using Dugout.Platform.UI;

namespace Dugout.Behaviours;

/// <summary>
/// The animated on/off switch: a tap starts the animation (background colour, icon fades, handle
/// slide) and the state flips once it has finished. The handle's x is measured from the switch's
/// centre to the handle's centre; the handle is a child of <see cref="toggle"/>.
/// </summary>
public sealed class ToggleController : Behaviour
{
    public bool isOn;
    public Colour onColorBg;
    public Colour offColorBg;
    public Panel? toggleBgImage;
    /// <summary>The switch (the handle's parent).</summary>
    public Widget? toggle;
    public Widget? handle;
    public Widget? handleTransform;
    public float handleSize;
    public float onPosX;
    public float offPosX;
    public float handleOffset;
    public Widget? onIcon;
    public Widget? offIcon;
    public float speed = 1f;
    /// <summary>Animation progress, one value shared by every switch: two switches animating at once advance each other.</summary>
    public static float t;
    public bool switching;

    public override void Awake()
    {
        handleTransform = handle;
        handleSize = handle?.W ?? 0f;
        onPosX = (toggle?.W ?? 0f) - handleSize - handleOffset;
        offPosX = -onPosX;
    }

    public override void Start()
    {
        switch (SingleTon.Instance?._userPushNotification)
        {
            case "True": ShowLook(true); break;
            case "False": ShowLook(false); break;
        }
    }

    public override void Update()
    {
        if (switching) Toggle(isOn);
    }

    public override void OnDestroy()
    {
        // a screen left mid-animation must not hand its progress to the next screen's switch
        if (switching) t = 0f;
    }

    /// <summary>The switch's tap: starts the animation; a tap while it runs changes nothing.</summary>
    public void Switching() => switching = true;

    /// <summary>One animation frame away from state <paramref name="on"/>.</summary>
    public void Toggle(bool on)
    {
        if (onIcon is { Active: false } || offIcon is { Active: false })
        {
            onIcon?.SetActive(true);
            offIcon?.SetActive(true);
        }
        var dt = Shell.DeltaTime;
        var (bgFrom, bgTo) = on ? (onColorBg, offColorBg) : (offColorBg, onColorBg);
        var (onFrom, onTo) = on ? (1f, 0f) : (0f, 1f);
        var (xFrom, xTo) = on ? (onPosX, offPosX) : (offPosX, onPosX);

        t += speed * dt;
        if (toggleBgImage != null) toggleBgImage.Colour = Colour.Lerp(bgFrom, bgTo, t);
        t += speed * dt;
        if (onIcon != null) onIcon.Opacity = Lerp(onFrom, onTo, t);
        t += speed * dt;
        if (offIcon != null) offIcon.Opacity = Lerp(onTo, onFrom, t);
        t += speed * dt;
        SetHandleX(Lerp(xFrom, xTo, t));

        if (t > 1f)
        {
            switching = false;
            t = 0f;
            isOn = !isOn;
            DoYourStaff();
        }
    }

    /// <summary>Records the new state in the debug log.</summary>
    public void DoYourStaff() => Log.Debug(isOn ? "Toggle On" : "Toggle Off");

    /// <summary>The resting look of a state, without animation.</summary>
    public void ShowLook(bool on)
    {
        if (toggleBgImage != null) toggleBgImage.Colour = on ? onColorBg : offColorBg;
        SetHandleX(on ? onPosX : offPosX);
        if (onIcon != null) { onIcon.SetActive(on); onIcon.Opacity = 1f; }
        if (offIcon != null) { offIcon.SetActive(!on); offIcon.Opacity = 1f; }
    }

    /// <summary>The handle's x from the switch's centre (y 0: vertically centred).</summary>
    public float HandleX => handleTransform == null || toggle == null ? 0f : handleTransform.X - (toggle.W - handleTransform.W) / 2;

    void SetHandleX(float x)
    {
        if (handleTransform == null || toggle == null) return;
        handleTransform.X = (toggle.W - handleTransform.W) / 2 + x;
        handleTransform.Y = (toggle.H - handleTransform.H) / 2;
    }

    static float Lerp(float a, float b, float k) => a + (b - a) * Math.Clamp(k, 0f, 1f);
}
