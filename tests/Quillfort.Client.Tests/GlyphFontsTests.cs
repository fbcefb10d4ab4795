using Hearth.Desktop;
using Hearth.Logging;
using Quillfort.Testing;

namespace Quillfort.Client.Tests;

/// <summary>The text renderer's font files: mapped in place, and one that cannot be used falls back with one line.</summary>
public sealed class GlyphFontsTests : IDisposable
{
    readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public void The_shipped_faces_are_mapped_and_an_empty_or_missing_font_falls_back_with_a_line_naming_it()
    {
        var empty = dir.File("Empty.ttf");
        File.WriteAllBytes(empty, []);
        var missing = dir.File("Missing.ttf");
        var log = new LogCapture();

        using (var fonts = new GlyphFonts([.. ClientFonts.Faces(), new FontFace(empty, _ => false), new FontFace(missing, _ => false)]))
        {
            // Other tests of this process log too: the font lines are the ones that name a font file.
            var warnings = log.Entries.Where(e => e.Level == LogLevel.Warning && e.Text.StartsWith("Font \"", StringComparison.Ordinal)).Select(e => e.Text).ToList();
            Assert.Equal(2, warnings.Count);
            Assert.Contains(warnings, w => w.Contains("Empty.ttf", StringComparison.Ordinal) && w.Contains("the file is empty", StringComparison.Ordinal));
            Assert.Contains(warnings, w => w.Contains("Missing.ttf", StringComparison.Ordinal));
            // The CJK face is drawn at the size that matches the Latin face's em, read from the mapped files.
            Assert.NotEqual(1f, fonts.ScaleOf(0x4E2D));
        }
    }
}
