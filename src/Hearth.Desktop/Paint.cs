/*
 * Turns the engine's float colours into the renderer's byte colours, rounding and clamping each
 * channel: 0.2 gives 51, 1.5 gives 255.
 */
using Raylib_cs;

namespace Hearth.Desktop;

internal static class Paint
{
    public static Color ToColor(Colour c) => new(
        (byte)Math.Clamp(float.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp(float.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp(float.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp(float.Round(c.A * 255f), 0, 255));
}
