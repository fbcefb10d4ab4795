/*
 * Checks that a slider clamps its value, shows it through the upper anchor of its fill, and
 * reports real changes to listeners.
 */
using System.Drawing;
using Hearth.Ui;
using static Hearth.Tests.Ui.UiRig;

namespace Hearth.Tests.Ui;

public sealed class SliderTests
{
    readonly UiRig rig = new();
    readonly Slider slider;
    readonly List<float> changes = [];

    public SliderTests()
    {
        var node = Box("Slider", rig.Root, 0, 0, 400, 20);
        var fill = Node("Fill", node, (0, 0), (0, 1), (0, 0.5f), (0, 0), (0, 0));
        PictureOn(fill, Colour.Green);
        slider = node.AddComponent<Slider>();
        slider.Fill = fill;
        slider.OnValueChanged += changes.Add;
    }

    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void Value_is_clamped_and_the_fill_follows_it(float value, float expected)
    {
        // Starting from 0.5 makes each row a real change, so an expected 0 is not just the
        // starting state.
        slider.Value = 0.5f;
        slider.Value = value;
        rig.Step();

        Assert.Equal(expected, slider.Value);
        Assert.Equal(expected, slider.FillRect!.AnchorMax.X);
        // The slider's left edge is 540 - 200 = 340, and the fill grows from there.
        Near(new RectangleF(340, 950, 400 * expected, 20), slider.FillRect.ScreenRect);
    }

    [Fact]
    public void Listeners_hear_each_change_once()
    {
        slider.Value = 0.5f;
        slider.Value = 0.5f;
        slider.Value = 3f;
        slider.Value = 1f;
        slider.SetValueWithoutNotify(0.2f);

        // 3 is heard as 1 after clamping, so the following 1 is no change; the silent set still
        // moves the fill.
        Assert.Equal([0.5f, 1f], changes);
        Assert.Equal(0.2f, slider.FillRect!.AnchorMax.X);
    }
}
