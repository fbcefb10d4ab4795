namespace Hearth.Content;

/// <summary>A content file that cannot be read: names the file, the JSON path inside it and the problem.</summary>
public sealed class ContentFormatException : FormatException
{
    public ContentFormatException(string file, string jsonPath, string problem)
        : base($"{file}: {jsonPath}: {problem}")
    {
        File = file;
        JsonPath = jsonPath;
        Problem = problem;
    }

    public ContentFormatException()
        : this("", "$", "unreadable content")
    {
    }

    public ContentFormatException(string message)
        : this("", "$", message)
    {
    }

    public ContentFormatException(string message, Exception innerException)
        : base(message, innerException)
    {
        File = "";
        JsonPath = "$";
        Problem = message;
    }

    /// <summary>The file (or bundle entry) that holds the problem.</summary>
    public string File { get; }

    /// <summary>Where in the file, as a JSON path ("$.children[0].components[1].fontSize").</summary>
    public string JsonPath { get; }

    public string Problem { get; }
}
