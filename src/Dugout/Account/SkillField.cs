using Dugout.Behaviours;
using Dugout.Platform.UI;

namespace Dugout.Account;

/// <summary>
/// The skill row that onboarding and profile editing share: its label, the value with its word
/// ("3 · 중급"), the whole-step slider 1..5 and the words at both ends.
/// </summary>
public static class SkillField
{
    public static readonly string[] Words = ["", "입문", "초급", "중급", "상급", "선수급"];
    public const int Min = 1;
    public const int Max = 5;

    /// <summary>
    /// Builds the row at <paramref name="y"/> inside margins of <paramref name="side"/>; the slider sits
    /// <paramref name="sliderGap"/> below the label. With <paramref name="initial"/> the slider starts
    /// there (no event) and its labels show it; without, they fill on the first change. Returns the
    /// slider and the step that shows a value in the labels (for a value set without notice).
    /// </summary>
    public static (Slider Slider, Action<float> Show) Build(Widget parent, float side, float y, float sliderGap, float? initial = null)
    {
        float w = parent.W;
        Fields.Label(parent, "_skillLabel", new Rect(side, y, w - 2 * side, 20), "실력");
        var word = Kit.Label(parent, "_userSkillWordText", new Rect(w - side - 54, y, 54, 20), "", Theme.BodySize, Theme.Accent, bold: true);
        var number = Kit.Label(parent, "_userSkillValueText", new Rect(w - side - 110, y, 52, 20), "", Theme.BodySize, Theme.Accent, bold: true, align: TextAlign.Right);
        var slider = parent.Add(new Slider("userSkillSlider", new Rect(side, y + sliderGap, w - 2 * side, 28))
        {
            MinValue = Min,
            MaxValue = Max,
            WholeNumbers = true,
        });
        Kit.Label(parent, "_skillMinText", new Rect(side, y + sliderGap + 32, 80, 16), Min + " " + Words[Min], Theme.TinySize, Theme.SecondaryGrey);
        Kit.Label(parent, "_skillMaxText", new Rect(w - side - 80, y + sliderGap + 32, 80, 16), Max + " " + Words[Max], Theme.TinySize, Theme.SecondaryGrey, align: TextAlign.Right);
        var label = number.AddBehaviour(new SliderValueLabel { valueText = number });
        void Show(float v)
        {
            label.valueUpdate(v);
            word.Content = "· " + Words[Math.Clamp((int)MathF.Round(v), Min, Max)];
        }
        if (initial is { } start)
        {
            slider.SetValueWithoutNotify(Math.Clamp(start, Min, Max));
            Show(slider.Value);
        }
        slider.OnValueChanged(Show);
        return (slider, Show);
    }
}
