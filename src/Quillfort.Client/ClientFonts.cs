using Hearth.Content;
using Hearth.Desktop;

namespace Quillfort.Client;

/// <summary>The shipped fonts: a Latin face and a CJK face, each serving its own characters.</summary>
internal static class ClientFonts
{
    public static IReadOnlyList<FontFace> Faces()
    {
        var fonts = Path.Combine(BuiltIn.Root, "Fonts");
        return
        [
            new FontFace(Path.Combine(fonts, "DejaVuSans.ttf"), FontFace.Western),
            new FontFace(Path.Combine(fonts, "DroidSansFallbackFull.ttf"), FontFace.EastAsian),
        ];
    }
}
