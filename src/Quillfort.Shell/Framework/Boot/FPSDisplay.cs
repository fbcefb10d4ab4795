using System.Drawing;
using Hearth.Ui;

/// <summary>A development overlay: the smoothed frame rate in red at the top-left corner.</summary>
public class FPSDisplay : Behaviour
{
    float deltaTime;

    protected override void OnFrame()
    {
        deltaTime += (Stage.Clock.UnscaledDeltaTime - deltaTime) * 0.1f;
    }

    protected override void OnImmediateGui(Gui gui)
    {
        int w = Screen.Width, h = Screen.Height;
        var height = h * 2 / 100;
        // Before the first timed frame the average is zero; show 0 rather than an infinite rate.
        var fps = deltaTime > 0f ? (int)(1f / deltaTime) : 0;
        gui.Label(new RectangleF(0, 0, w, height), string.Format(System.Globalization.CultureInfo.InvariantCulture, "FPS:{0}", fps), height, Colour.Red, TextAlignment.UpperLeft);
    }
}
