using System.Globalization;

/// <summary>A text code that the current language processor turns into display text.</summary>
public class LanguageString
{
    /// <summary>The current language processor; the Chinese one from the start.</summary>
    public static ILanguage? lang = new ChineseLanguage();

    /// <summary>The text code.</summary>
    public string? code;

    public LanguageString()
    {
    }

    /// <summary>A code that is the number's decimal text.</summary>
    public LanguageString(int code)
    {
        this.code = code.ToString(CultureInfo.InvariantCulture);
    }

    public LanguageString(string? code)
    {
        this.code = code;
    }

    /// <summary>The built-in text of a kind, in Chinese; empty for a value outside the kinds.</summary>
    public static string GetStringBuildIn(LanguageBuildIn.BuildInKind buildInKind) => LanguageBuildIn.Mapping(buildInKind);

    /// <summary>Replaces the language processor; none is accepted, and texts are then empty.</summary>
    public static void SetProcessor(ILanguage? processor) => lang = processor;

    /// <summary>The shell keeps no numbered texts: always empty.</summary>
    public static string GetString(int mulID) => "";

    /// <summary>Reads the code as a decimal number (a non-number throws <see cref="FormatException"/>); always empty.</summary>
    public static string GetString(LanguageString? mulID)
    {
        int.Parse((string)mulID, NumberStyles.Integer, CultureInfo.InvariantCulture);
        return "";
    }

    /// <summary>The display text of the code under the current processor.</summary>
    public static implicit operator string(LanguageString? languageString)
    {
        var processor = lang;
        if (processor is null)
        {
            GameDebug.LogError("lang is null");
            return "";
        }
        return processor.GetText(languageString?.code) ?? "";
    }

    public override string ToString() => this;
}
