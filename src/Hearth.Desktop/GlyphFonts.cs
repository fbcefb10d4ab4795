using System.IO.MemoryMappedFiles;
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
/// Glyphs are rasterised at the whole pixel size they are drawn at (an atlas per size in use), so text is drawn one
/// texel to one pixel at every window size: crisp when small and when large, never a scaled bitmap.
/// </summary>
internal sealed class GlyphFonts : IDisposable
{
    /// <summary>Sizes rasterised at once per face; the least recently drawn goes when another is needed.</summary>
    const int MaxAtlases = 12;

    /// <summary>The smallest and largest pixel sizes glyphs are rasterised at.</summary>
    const int MinPixels = 4;
    const int MaxPixels = 320;

    sealed class Atlas
    {
        public Font Font;
        public bool Loaded;
        public int Generation = -1;
        public long LastUsed;
    }

    /// <summary>
    /// A font file and what is rasterised from it. The file is mapped, not read: only the parts the rasteriser reads
    /// (its tables and the outlines of the characters in use) take memory, and they can be given back to the file.
    /// </summary>
    sealed unsafe class Face : IDisposable
    {
        readonly MemoryMappedFile map;
        readonly MemoryMappedViewAccessor view;
        readonly byte* data;
        bool pointerTaken;

        public Face(FontFace source)
        {
            Source = source;
            var length = new FileInfo(source.Path).Length;
            if (length is 0 or > int.MaxValue)
                throw new IOException(length == 0 ? "the file is empty" : "the file is too large for a font");
            Length = (int)length;
            map = MemoryMappedFile.CreateFromFile(source.Path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
            try
            {
                view = map.CreateViewAccessor(0, Length, MemoryMappedFileAccess.Read);
                byte* at = null;
                view.SafeMemoryMappedViewHandle.AcquirePointer(ref at);
                pointerTaken = true;
                data = at + view.PointerOffset;
            }
            catch
            {
                view?.Dispose();
                map.Dispose();
                throw;
            }
        }

        public FontFace Source { get; }

        public int Length { get; }

        public byte* Pointer => data;

        public ReadOnlySpan<byte> Data => new(data, Length);

        public readonly HashSet<int> Codepoints = [];

        /// <summary>Grows when characters are added; an atlas of an older generation is rasterised again.</summary>
        public int Generation;
        public readonly Dictionary<int, Atlas> Atlases = [];

        /// <summary>Drawing size per requested size, so this face's em matches the first face's.</summary>
        public float Scale = 1;

        /// <summary>Downward shift per requested size that puts this face's baseline on the first face's.</summary>
        public float Shift;

        /// <summary>
        /// Drops the file's pages from this process's resident set (the system keeps them cached): the rasteriser reads
        /// the file only while it builds an atlas, and those pages (its tables and the outlines in use, megabytes of a
        /// CJK face) would otherwise stay counted against the game for the whole run. Linux only; elsewhere nothing.
        /// </summary>
        public void ReleasePages()
        {
            if (!OperatingSystem.IsLinux())
                return;
            var start = (nint)data & ~(nint)(Environment.SystemPageSize - 1);
            var end = (nint)data + Length;
            _ = PageAdvice.madvise(start, (nuint)(end - start), PageAdvice.DontNeed);
        }

        public void Dispose()
        {
            if (pointerTaken)
                view.SafeMemoryMappedViewHandle.ReleasePointer();
            pointerTaken = false;
            view.Dispose();
            map.Dispose();
        }
    }

    readonly List<Face> faces = [];
    readonly StringBuilder segment = new();
    long uses;

    public GlyphFonts(IEnumerable<FontFace> sources)
    {
        foreach (var source in sources)
        {
            try
            {
                faces.Add(new Face(source));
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
            foreach (var face in faces)
                face.ReleasePages();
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

    /// <summary>The size factor of the face that draws a character against the first face (1 for the first face).</summary>
    internal float ScaleOf(int codepoint) => FaceFor(codepoint)?.Scale ?? 1;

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
                face.Generation++;
        }
    }

    /// <summary>The whole pixel size a face draws at for a requested size (its em matched to the first face's).</summary>
    static int PixelsOf(Face? face, float size) => Math.Clamp((int)float.Round(size * (face?.Scale ?? 1)), MinPixels, MaxPixels);

    /// <summary>The face's atlas at that pixel size, rasterised now if it is missing or lacks characters.</summary>
    Font FontOf(Face? face, int pixels)
    {
        if (face is null)
            return Raylib.GetFontDefault();
        if (!face.Atlases.TryGetValue(pixels, out var atlas))
        {
            if (face.Atlases.Count >= MaxAtlases)
            {
                var (oldest, old) = face.Atlases.MinBy(a => a.Value.LastUsed);
                if (old.Loaded)
                    Raylib.UnloadFont(old.Font);
                face.Atlases.Remove(oldest);
            }
            atlas = new Atlas();
            face.Atlases[pixels] = atlas;
        }
        atlas.LastUsed = ++uses;
        if (atlas.Generation != face.Generation)
            Rasterise(face, atlas, pixels);
        return atlas.Loaded ? atlas.Font : Raylib.GetFontDefault();
    }

    static void Rasterise(Face face, Atlas atlas, int pixels)
    {
        atlas.Generation = face.Generation;
        var codepoints = face.Codepoints.ToArray();
        var font = Load(face, pixels, codepoints);
        face.ReleasePages();
        if (!Raylib.IsFontValid(font))
        {
            Log.Warning($"Font \"{face.Source.Path}\" could not be rasterised at {pixels} px");
            return;
        }
        // Drawn at the size it was rasterised at, on whole pixels: each texel is one pixel.
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Point);
        if (atlas.Loaded)
            Raylib.UnloadFont(atlas.Font);
        atlas.Font = font;
        atlas.Loaded = true;
    }

    // The window library reads the mapped file in place: its type by the file's extension, its bytes at the pointer.
    static unsafe Font Load(Face face, int pixels, int[] codepoints)
    {
        var ext = Encoding.ASCII.GetBytes(Path.GetExtension(face.Source.Path).ToLowerInvariant() + "\0");
        fixed (byte* type = ext)
        fixed (int* points = codepoints)
            return Raylib.LoadFontFromMemory((sbyte*)type, face.Pointer, face.Length, pixels, points, codepoints.Length);
    }

    /// <summary>Width and height of a single line of text at the given pixel size.</summary>
    public Vector2 Measure(string text, float size)
    {
        var width = 0f;
        foreach (var (face, s) in Segments(text))
        {
            var pixels = PixelsOf(face, size);
            width += Raylib.MeasureTextEx(FontOf(face, pixels), s, pixels, Spacing(pixels)).X + Spacing(pixels);
        }
        return new Vector2(Math.Max(0, width - (text.Length > 0 ? Spacing(size) : 0)), size);
    }

    /// <summary>Draws one line of text with its top-left corner at the position.</summary>
    public void Draw(string text, Vector2 position, float size, Color colour)
    {
        var x = position.X;
        foreach (var (face, s) in Segments(text))
        {
            var pixels = PixelsOf(face, size);
            var font = FontOf(face, pixels);
            var y = position.Y + float.Round(size * (face?.Shift ?? 0));
            Raylib.DrawTextEx(font, s, new Vector2(float.Round(x), y), pixels, Spacing(pixels), colour);
            x += Raylib.MeasureTextEx(font, s, pixels, Spacing(pixels)).X + Spacing(pixels);
        }
    }

    // Whole pixels, so that glyphs stay on the pixel grid.
    static float Spacing(float size) => float.Round(size / 20f);

    /// <summary>
    /// The text cut where the face that draws it changes, each piece with its face. Which face covers a character never
    /// changes, so the cut is kept with the string (while the string lives): text drawn frame after frame is cut once.
    /// </summary>
    (Face? Face, string Text)[] Segments(string text)
    {
        if (segmented.TryGetValue(text, out var known))
            return known;
        var cut = new List<(Face?, string)>();
        Face? current = null;
        var first = true;
        Span<char> units = stackalloc char[2];
        segment.Clear();
        foreach (var rune in text.EnumerateRunes())
        {
            var face = FaceFor(rune.Value);
            if (!first && !ReferenceEquals(face, current))
            {
                cut.Add((current, segment.ToString()));
                segment.Clear();
            }
            first = false;
            current = face;
            segment.Append(units[..rune.EncodeToUtf16(units)]);
        }
        if (segment.Length > 0)
            cut.Add((current, cut.Count == 0 && segment.Length == text.Length ? text : segment.ToString()));
        var pieces = cut.ToArray();
        segmented.AddOrUpdate(text, pieces);
        return pieces;
    }

    readonly System.Runtime.CompilerServices.ConditionalWeakTable<string, (Face? Face, string Text)[]> segmented = new();

    public void Dispose()
    {
        foreach (var face in faces)
        {
            foreach (var atlas in face.Atlases.Values)
            {
                if (atlas.Loaded)
                    Raylib.UnloadFont(atlas.Font);
                atlas.Loaded = false;
            }
            face.Atlases.Clear();
            face.Dispose();
        }
        faces.Clear();
    }
}

static partial class PageAdvice
{
    /// <summary>MADV_DONTNEED: the range's pages leave the resident set; a file's are read again from the cache on use.</summary>
    public const int DontNeed = 4;

    [System.Runtime.InteropServices.LibraryImport("libc", SetLastError = true)]
    internal static partial int madvise(nint address, nuint length, int advice);
}
