using System.Numerics;
using System.Text;
using Hearth.Logging;
using Raylib_cs;

namespace Hearth.Desktop;

/// <summary>
/// Text drawing over several font files: each character comes from the first face that covers it, and a face's
/// glyph atlas is rebuilt when text brings characters it has not rasterised yet, so any Chinese or Japanese text
/// shows real glyphs without baking tens of thousands of them up front. Every face is drawn at the size that gives it
/// the same em as the first face, on the first face's baseline, so Chinese and Latin text of one size match.
/// </summary>
internal sealed class GlyphFonts : IDisposable
{
    const int AtlasSize = 48;

    sealed class Face(FontFace source, byte[] data)
    {
        public readonly FontFace Source = source;
        public readonly byte[] Data = data;
        public readonly HashSet<int> Codepoints = [];
        public bool Stale = true;
        public Font Font;
        public bool Loaded;

        /// <summary>Drawing size per requested size, so this face's em matches the first face's.</summary>
        public float Scale = 1;

        /// <summary>Downward shift per requested size that puts this face's baseline on the first face's.</summary>
        public float Shift;
    }

    readonly List<Face> faces = [];
    readonly StringBuilder segment = new();

    public GlyphFonts(IEnumerable<FontFace> sources)
    {
        foreach (var source in sources)
        {
            try
            {
                faces.Add(new Face(source, File.ReadAllBytes(source.Path)));
            }
            catch (IOException e)
            {
                Log.Warning($"Font \"{source.Path}\" cannot be read, its characters fall back to the built-in font: {e.Message}");
            }
            catch (UnauthorizedAccessException e)
            {
                Log.Warning($"Font \"{source.Path}\" cannot be read, its characters fall back to the built-in font: {e.Message}");
            }
        }
        if (faces.Count > 0)
        {
            for (var c = 32; c < 127; c++)
                FaceFor(c)?.Codepoints.Add(c);
            Match();
        }
    }

    /// <summary>Works out each face's size and baseline shift against the first face's proportions.</summary>
    void Match()
    {
        if (FontMetrics.Read(faces[0].Data) is not { } first)
            return;
        foreach (var face in faces.Skip(1))
        {
            if (FontMetrics.Read(face.Data) is not { } metrics)
                continue;
            face.Scale = metrics.HeightPerEm / first.HeightPerEm;
            face.Shift = first.BaselineShare - face.Scale * metrics.BaselineShare;
        }
    }

    Face? FaceFor(int codepoint)
    {
        foreach (var face in faces)
        {
            if (face.Source.Covers(codepoint))
                return face;
        }
        return null;
    }

    /// <summary>Makes sure every character of the text has a glyph in its face's atlas.</summary>
    public void Prepare(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            var cp = rune.Value;
            if (cp < 32)
                continue;
            var face = FaceFor(cp);
            if (face is not null && face.Codepoints.Add(cp))
                face.Stale = true;
        }
        foreach (var face in faces)
        {
            if (face.Stale)
                Rebuild(face);
        }
    }

    void Rebuild(Face face)
    {
        face.Stale = false;
        var codepoints = face.Codepoints.ToArray();
        var ext = Path.GetExtension(face.Source.Path).ToLowerInvariant();
        var font = Raylib.LoadFontFromMemory(ext, face.Data, AtlasSize, codepoints, codepoints.Length);
        if (!Raylib.IsFontValid(font))
        {
            Log.Warning($"Font \"{face.Source.Path}\" could not be rasterised");
            return;
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        if (face.Loaded)
            Raylib.UnloadFont(face.Font);
        face.Font = font;
        face.Loaded = true;
    }

    Font FontOf(Face? face) => face is { Loaded: true } ? face.Font : Raylib.GetFontDefault();

    /// <summary>Width and height of a single line of text at the given pixel size.</summary>
    public Vector2 Measure(string text, float size)
    {
        var width = 0f;
        ForEachSegment(text, (face, s) =>
        {
            var faceSize = size * (face?.Scale ?? 1);
            width += Raylib.MeasureTextEx(FontOf(face), s, faceSize, Spacing(faceSize)).X + Spacing(faceSize);
        });
        return new Vector2(Math.Max(0, width - (text.Length > 0 ? Spacing(size) : 0)), size);
    }

    /// <summary>Draws one line of text with its top-left corner at the position.</summary>
    public void Draw(string text, Vector2 position, float size, Color colour)
    {
        var x = position.X;
        ForEachSegment(text, (face, s) =>
        {
            var faceSize = size * (face?.Scale ?? 1);
            var y = position.Y + float.Round(size * (face?.Shift ?? 0));
            Raylib.DrawTextEx(FontOf(face), s, new Vector2(x, y), faceSize, Spacing(faceSize), colour);
            x += Raylib.MeasureTextEx(FontOf(face), s, faceSize, Spacing(faceSize)).X + Spacing(faceSize);
        });
    }

    static float Spacing(float size) => size / 20f;

    void ForEachSegment(string text, Action<Face?, string> action)
    {
        Face? current = null;
        var first = true;
        segment.Clear();
        foreach (var rune in text.EnumerateRunes())
        {
            var face = FaceFor(rune.Value);
            if (!first && !ReferenceEquals(face, current))
            {
                action(current, segment.ToString());
                segment.Clear();
            }
            first = false;
            current = face;
            segment.Append(rune.ToString());
        }
        if (segment.Length > 0)
            action(current, segment.ToString());
    }

    public void Dispose()
    {
        foreach (var face in faces)
        {
            if (face.Loaded)
                Raylib.UnloadFont(face.Font);
            face.Loaded = false;
        }
    }
}
