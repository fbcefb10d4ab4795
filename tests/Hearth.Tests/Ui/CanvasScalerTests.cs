/*
 * Checks how a canvas gets its scale factor from the screen size and how that factor reaches the
 * rectangles on it. The theory asks the scaler directly through ScaleFor, so it steps no frame;
 * the second test goes through UiRig and steps one after each change of mode before it reads the
 * layout. Rect values are in canvas units about the pivot, ScreenRect values in pixels from the
 * top left.
 */
using System.Drawing;
using System.Numerics;
using Hearth.Ui;
using static Hearth.Tests.Ui.UiRig;

namespace Hearth.Tests.Ui;

public sealed class CanvasScalerTests
{
    [Theory]
    // Constant pixel size: the factor as given; a nonsensical one falls back to 1.
    [InlineData(CanvasScaleMode.ConstantPixelSize, ScreenMatch.MatchWidthOrHeight, 2f, 0f, 540, 960, 2f)]
    [InlineData(CanvasScaleMode.ConstantPixelSize, ScreenMatch.MatchWidthOrHeight, -1f, 0f, 540, 960, 1f)]
    // 540 x 1920 against 1080 x 1920: width ratio 1/2, height ratio 1.
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, ScreenMatch.MatchWidthOrHeight, 1f, 0f, 540, 1920, 0.5f)]
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, ScreenMatch.MatchWidthOrHeight, 1f, 0.5f, 540, 1920, 0.70710677f)]
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, ScreenMatch.MatchWidthOrHeight, 1f, 1f, 540, 1920, 1f)]
    // 2160 x 1920: ratios 2 and 1, a half blend is their geometric mean.
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, ScreenMatch.MatchWidthOrHeight, 1f, 0.5f, 2160, 1920, 1.4142135f)]
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, ScreenMatch.MatchWidthOrHeight, 1f, 7f, 540, 1920, 1f)]
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, ScreenMatch.Expand, 1f, 0f, 2160, 1920, 1f)]
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, ScreenMatch.Shrink, 1f, 0f, 2160, 1920, 2f)]
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, ScreenMatch.MatchWidthOrHeight, 1f, 0f, 0, 0, 1f)]
    public void Scale_factor_for_a_screen(CanvasScaleMode mode, ScreenMatch match, float factor, float blend, int width, int height, float expected)
    {
        var rig = new UiRig();
        var scaler = rig.Root.AddComponent<CanvasScaler>();
        scaler.Mode = mode;
        scaler.ScreenMatch = match;
        scaler.ScaleFactor = factor;
        // The row with a blend of 7 expects the same factor as a blend of 1, so values past the
        // end count as the end. A 0 x 0 screen expects 1 rather than a ratio of 0.
        scaler.MatchWidthOrHeight = blend;

        Assert.Equal(expected, scaler.ScaleFor(width, height), 5);
    }

    [Fact]
    public void Canvas_spans_the_screen_in_canvas_units_and_children_scale_with_it()
    {
        var rig = new UiRig(540, 960);
        var scaler = rig.Root.AddComponent<CanvasScaler>();
        scaler.Mode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        var box = Box("Box", rig.Root, 100, 0, 200, 100);
        var bar = Node("Bar", rig.Root, (0, 1), (1, 1), (0.5f, 1), (0, 0), (0, 180));
        rig.Step();

        Assert.Equal(0.5f, rig.Canvas.ScaleFactor);
        Near(new RectangleF(-540, -960, 1080, 1920), rig.Canvas.Rect!.Rect);
        Near(new RectangleF(0, 0, 540, 960), rig.Canvas.Rect.ScreenRect);
        // At half scale the centre lies 100 x 0.5 = 50 right of 270, at 320, so a width of 100
        // starts at 270; the height of 50 about 480 starts at 455.
        Near(new RectangleF(270, 455, 100, 50), Rect(box).ScreenRect);
        Near(new RectangleF(0, 0, 540, 90), Rect(bar).ScreenRect);

        // A constant factor of 2 on the same screen: 270 x 480 canvas units.
        scaler.Mode = CanvasScaleMode.ConstantPixelSize;
        scaler.ScaleFactor = 2;
        rig.Step();
        Near(new RectangleF(-135, -240, 270, 480), rig.Canvas.Rect.Rect);
        // Stretched anchors keep the bar as wide as the screen whatever the factor; its fixed
        // height scales, 180 x 2 = 360.
        Near(new RectangleF(0, 0, 540, 360), Rect(bar).ScreenRect);
    }
}
