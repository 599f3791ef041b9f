/*
 * Checks that a label listening to a slider shows its value rounded to a whole number, with halves
 * going to the even neighbour: 2.5 gives 2 and 3.5 gives 4.
 */
using Dugout.Behaviours;
using Dugout.Platform.UI;

namespace Dugout.Tests.Behaviours;

public class SliderValueLabelTests
{
    [Theory]
    [InlineData(2.5f, "2")]
    [InlineData(3.5f, "4")]
    [InlineData(7.4f, "7")]
    [InlineData(0.5f, "0")]
    [InlineData(4.6f, "5")]
    public void The_label_shows_the_value_as_a_whole_number_halves_to_even(float value, string expected)
    {
        Text label = null!;
        Slider slider = null!;
        var host = WidgetScene.Open(root =>
        {
            slider = root.Add(new Slider("_slider", new Rect(20, 100, 200, 30)) { MinValue = 0, MaxValue = 10 });
            // No case expects this starting "1", so a pass proves that the listener rewrote the
            // label.
            label = root.Add(new Text("_sliderValue", new Rect(240, 100, 60, 30), "1"));
            var shows = label.AddBehaviour(new SliderValueLabel());
            slider.OnValueChanged(shows.valueUpdate);
        });
        host.Step();
        slider.Value = value;
        Assert.Equal(expected, label.Content);
    }
}
