/// <summary>Turns a text code into display text.</summary>
public interface ILanguage
{
    /// <summary>The display text for a text code.</summary>
    string? GetText(string? code);
}
