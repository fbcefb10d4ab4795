using System.Drawing;
using StbImageSharp;

namespace Quillfort.EndToEnd.Tests.Support;

/// <summary>Reading a window's screenshot: where a colour shows, and its connected areas.</summary>
static class ScreenPixels
{
    /// <summary>The bounding boxes of the connected areas of one colour, leaving out specks (anti-aliased text).</summary>
    public static List<Rectangle> Regions(ImageResult image, Rectangle within, int colour)
    {
        // The set doubles as the list of unvisited pixels: a point leaves it when queued, so it is
        // counted once and the loops end.
        var inColour = Pixels(image, within, colour, tolerance: 6).ToHashSet();
        var boxes = new List<Rectangle>();
        var queue = new Queue<Point>();
        while (inColour.Count > 0)
        {
            var seed = inColour.First();
            inColour.Remove(seed);
            queue.Enqueue(seed);
            int count = 0, left = seed.X, right = seed.X, top = seed.Y, bottom = seed.Y;
            while (queue.TryDequeue(out var p))
            {
                count++;
                (left, right, top, bottom) = (Math.Min(left, p.X), Math.Max(right, p.X), Math.Min(top, p.Y), Math.Max(bottom, p.Y));
                foreach (var n in new Point[] { new(p.X + 1, p.Y), new(p.X - 1, p.Y), new(p.X, p.Y + 1), new(p.X, p.Y - 1) })
                {
                    if (inColour.Remove(n))
                        queue.Enqueue(n);
                }
            }
            // The count is of matching pixels, not of the box's area: a solid 20x20 block (400)
            // stays, 19x21 (399) is dropped. Right and bottom are exclusive, hence the + 1.
            if (count >= 400)
                boxes.Add(Rectangle.FromLTRB(left, top, right + 1, bottom + 1));
        }
        return boxes;
    }

    /// <summary>
    /// The colour is 0xRRGGBB; each channel may differ by up to the tolerance, inclusive, and the
    /// fourth byte is ignored. The rectangle must lie inside the image, as nothing clips it.
    /// </summary>
    public static List<Point> Pixels(ImageResult image, Rectangle within, int colour, int tolerance)
    {
        var (r, g, b) = ((colour >> 16) & 0xFF, (colour >> 8) & 0xFF, colour & 0xFF);
        var found = new List<Point>();
        for (var y = within.Top; y < within.Bottom; y++)
        {
            for (var x = within.Left; x < within.Right; x++)
            {
                // Four bytes per pixel, row by row: at width 100, point (3, 2) starts at byte 812.
                var i = (y * image.Width + x) * 4;
                if (Math.Abs(image.Data[i] - r) <= tolerance && Math.Abs(image.Data[i + 1] - g) <= tolerance && Math.Abs(image.Data[i + 2] - b) <= tolerance)
                    found.Add(new Point(x, y));
            }
        }
        return found;
    }

    /// <summary>
    /// The pixels that show text of one colour laid over a plain background at the given cover or more (half by
    /// default). Text drawn at the pixel size it is shown at keeps its antialiasing: a stroke about a pixel wide lies
    /// across two pixels that each blend the text's colour with the background, so few pixels show the text's own
    /// colour. A pixel counts when it lies within the tolerance of that blend; other colours, and other texts'
    /// blends, do not.
    /// </summary>
    public static List<Point> TextPixels(ImageResult image, Rectangle within, int colour, int background, float cover = 0.5f, int tolerance = 6)
    {
        var found = new List<Point>();
        for (var y = within.Top; y < within.Bottom; y++)
        {
            for (var x = within.Left; x < within.Right; x++)
            {
                if (Cover(image, x, y, colour, background, tolerance) is { } share && share >= cover)
                    found.Add(new Point(x, y));
            }
        }
        return found;
    }

    /// <summary>
    /// How much of the colour a pixel holds over the background (0 none, 1 all), or null when the pixel is no blend
    /// of the two within the tolerance.
    /// </summary>
    public static float? Cover(ImageResult image, int x, int y, int colour, int background, int tolerance = 6)
    {
        var (br, bg, bb) = ((background >> 16) & 0xFF, (background >> 8) & 0xFF, background & 0xFF);
        var (dr, dg, db) = (((colour >> 16) & 0xFF) - br, ((colour >> 8) & 0xFF) - bg, (colour & 0xFF) - bb);
        var i = (y * image.Width + x) * 4;
        var (qr, qg, qb) = (image.Data[i] - br, image.Data[i + 1] - bg, image.Data[i + 2] - bb);
        var share = (qr * dr + qg * dg + qb * db) / (float)(dr * dr + dg * dg + db * db);
        if (share < -0.05f || share > 1.05f)
            return null;
        var near = float.Abs(qr - share * dr) <= tolerance && float.Abs(qg - share * dg) <= tolerance && float.Abs(qb - share * db) <= tolerance;
        return near ? Math.Clamp(share, 0, 1) : null;
    }
}
