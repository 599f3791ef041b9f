namespace Dugout.Platform.UI;

/// <summary>A horizontal slider over [MinValue, MaxValue], optionally in whole-number steps.</summary>
public class Slider : Widget
{
    float _value;

    public float MinValue = 0f;
    public float MaxValue = 1f;
    public bool WholeNumbers;
    public bool Interactable = true;
    public Colour TrackColour = Colour.Rgb(238, 238, 238);
    public Colour FillColour = Colour.Rgb(47, 103, 224);
    public bool ShowHandle = true;
    public float TrackHeight = 6f;
    /// <summary>The fill image; its colour is the fill colour (cards recolour it).</summary>
    public Panel Fill { get; }
    public event Action<float>? ValueChanged;

    public Slider(string name = "", Rect rect = default) : base(name, rect)
    {
        RaycastTarget = true;
        Fill = new Panel(name + "Fill") { RaycastTarget = false };
        Fill.Colour = FillColour;
    }

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    public float NormalizedValue => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0f;

    public void SetValueWithoutNotify(float v) => Set(v, false);
    public void OnValueChanged(Action<float> handler) => ValueChanged += handler;

    void Set(float v, bool notify)
    {
        v = Math.Clamp(v, Math.Min(MinValue, MaxValue), Math.Max(MinValue, MaxValue));
        if (WholeNumbers) v = MathF.Round(v);
        if (v == _value) return;
        _value = v;
        if (notify) ValueChanged?.Invoke(v);
    }

    /// <summary>Sets the value from a pointer at canvas x (a press or drag on the track).</summary>
    public void SetFromPointer(float canvasX)
    {
        if (!Interactable) return;
        var r = WorldRect;
        var t = r.W > 0 ? Math.Clamp((canvasX - r.X) / r.W, 0f, 1f) : 0f;
        Value = MinValue + t * (MaxValue - MinValue);
    }
}
