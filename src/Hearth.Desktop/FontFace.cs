namespace Hearth.Desktop;

/// <summary>A font file and the code points the renderer takes from it.</summary>
public sealed record FontFace(string Path, Func<int, bool> Covers)
{
    /// <summary>Latin, Greek, Cyrillic, general punctuation and symbols: everything below the CJK blocks.</summary>
    public static bool Western(int codepoint) => codepoint < 0x2E80;

    /// <summary>CJK radicals and ideographs, kana, Hangul, CJK punctuation, full-width forms.</summary>
    public static bool EastAsian(int codepoint) => codepoint >= 0x2E80;
}
