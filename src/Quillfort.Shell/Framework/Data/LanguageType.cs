/// <summary>The three languages of the built-in texts.</summary>
public enum LanguageType
{
    Chinese = 0,
    English = 1,
    Japanese = 2,
}
