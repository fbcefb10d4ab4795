/// <summary>The shell's language processor: a code already is its Chinese display text.</summary>
public class ChineseLanguage : ILanguage
{
    /// <summary>Returns the code unchanged.</summary>
    public string? GetText(string? code) => code;
}
