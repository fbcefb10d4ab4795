using System.Text;
using System.Text.Json;

namespace Quillfort.Client;

/// <summary>
/// quillfort.json checked before the settings read it, so that a broken file is one line naming the file, the line
/// and what is wrong, instead of a stack trace. It is read as the settings read it: comments and trailing commas
/// allowed, one object at the top, names matched without regard to case.
/// </summary>
internal static class SettingsFile
{
    public const string Name = "quillfort.json";

    /// <summary>
    /// The settings file a published client ships: every setting, what it means, what it takes and its default, each
    /// commented out, so that the file changes nothing until a line is taken in.
    /// </summary>
    public static string Template()
    {
        var text = new StringBuilder();
        text.Append("// The Quillfort client's settings. Each one below is commented out and shows its default: take a line in (remove\n");
        text.Append("// its \"//\") and change the value to use another. QUILLFORT__<Setting> environment variables win over this file,\n");
        text.Append("// --<Setting>=value on the command line over both. A name no setting has or a value that does not parse refuses\n");
        text.Append("// the start, naming this file and the line.\n{\n");
        foreach (var setting in ShellSettings.Catalog)
        {
            foreach (var line in Wrap(SettingArguments.Describe(setting), 116))
                text.Append("  // ").Append(line).Append('\n');
            text.Append("  // ").Append(JsonSerializer.Serialize(setting.Name)).Append(": ").Append(Literal(setting)).Append(",\n\n");
        }
        text.Length -= 1;
        text.Append("}\n");
        return text.ToString();
    }

    /// <summary>The default as the file writes it: numbers and true/false bare, texts quoted.</summary>
    static string Literal(SettingInfo setting) =>
        setting.TryParse(setting.Default, out var value) && value is bool or int or long or double
            ? setting.Default
            : JsonSerializer.Serialize(setting.Default, new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });

    static IEnumerable<string> Wrap(string text, int width)
    {
        var line = new StringBuilder();
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (line.Length > 0 && line.Length + 1 + word.Length > width)
            {
                yield return line.ToString();
                line.Clear();
            }
            if (line.Length > 0)
                line.Append(' ');
            line.Append(word);
        }
        if (line.Length > 0)
            yield return line.ToString();
    }

    /// <summary>Null when the file is absent or sound; otherwise the line to print.</summary>
    public static string? Problem(string folder)
    {
        var path = Path.GetFullPath(Path.Combine(folder, Name));
        byte[] bytes;
        try
        {
            if (!File.Exists(path))
                return null;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{path}: cannot be read: {e.Message}";
        }
        var where = Check(bytes, out var problem);
        return problem is null ? null : $"{path}: line {where}: {problem}";
    }

    /// <summary>Walks the document; on a fault gives its line (from 1) and says what it is.</summary>
    internal static int Check(ReadOnlySpan<byte> bytes, out string? problem)
    {
        problem = null;
        if (bytes.StartsWith(Encoding.UTF8.Preamble))
            bytes = bytes[Encoding.UTF8.Preamble.Length..];
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        // The names seen in each open object, to catch one given twice (the settings would refuse it).
        var names = new Stack<Dictionary<string, int>>();
        if (bytes.Trim(" \t\r\n"u8).IsEmpty)
        {
            problem = "the file is empty; it should hold one JSON object, { \"Name\": \"value\", ... }";
            return 1;
        }
        try
        {
            reader.Read();
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                problem = $"the settings should be one JSON object, {{ \"Name\": \"value\", ... }}, not {Describe(reader.TokenType)}";
                return LineAt(bytes, reader.TokenStartIndex);
            }
            names.Push(new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase));
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject:
                        names.Push(new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase));
                        break;
                    case JsonTokenType.EndObject:
                        names.Pop();
                        break;
                    case JsonTokenType.PropertyName:
                        var name = reader.GetString()!;
                        var line = LineAt(bytes, reader.TokenStartIndex);
                        if (!names.Peek().TryAdd(name, line))
                        {
                            problem = $"\"{name}\" is given twice (first on line {names.Peek()[name]})";
                            return line;
                        }
                        break;
                }
                if (names.Count == 0)
                    break;
            }
            // Anything after the object's end is a second document, which the settings refuse (the reader says so).
            if (reader.Read())
            {
                problem = "something follows the settings object's closing brace";
                return LineAt(bytes, reader.TokenStartIndex);
            }
            return 0;
        }
        catch (JsonException e)
        {
            problem = Plain(e.Message);
            return (int)(e.LineNumber ?? 0) + 1;
        }
    }

    /// <summary>
    /// The line (from 1) of every value in a sound file, keyed by its path as the settings see it ("Name", or
    /// "Name:Inner" and "Name:0" inside an object or a list), names in any case.
    /// </summary>
    public static Dictionary<string, int> Lines(ReadOnlySpan<byte> bytes)
    {
        var lines = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase);
        if (bytes.StartsWith(Encoding.UTF8.Preamble))
            bytes = bytes[Encoding.UTF8.Preamble.Length..];
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        // Each open object or list: the path to it, and the next index for a list (-1 for an object).
        var open = new Stack<(string Path, int Next)>();
        string? name = null;
        try
        {
            while (reader.Read())
            {
                string Here()
                {
                    if (open.Count == 0)
                        return "";
                    var (path, next) = open.Pop();
                    var key = next < 0 ? name ?? "" : next.ToString(System.Globalization.CultureInfo.InvariantCulture);
                    open.Push((path, next < 0 ? next : next + 1));
                    return path.Length == 0 ? key : path + ":" + key;
                }
                switch (reader.TokenType)
                {
                    case JsonTokenType.PropertyName:
                        name = reader.GetString();
                        lines.TryAdd(PeekPath(open, name), LineAt(bytes, reader.TokenStartIndex));
                        break;
                    case JsonTokenType.StartObject or JsonTokenType.StartArray:
                        var at = open.Count == 0 ? "" : Here();
                        if (at.Length > 0)
                            lines.TryAdd(at, LineAt(bytes, reader.TokenStartIndex));
                        open.Push((at, reader.TokenType == JsonTokenType.StartArray ? 0 : -1));
                        break;
                    case JsonTokenType.EndObject or JsonTokenType.EndArray:
                        open.Pop();
                        break;
                    default:
                        if (open.Count > 0 && open.Peek().Next >= 0)
                            lines.TryAdd(Here(), LineAt(bytes, reader.TokenStartIndex));
                        break;
                }
            }
        }
        catch (JsonException)
        {
            // Check reports a broken file; the lines found so far are all there are.
        }
        return lines;
    }

    static string PeekPath(Stack<(string Path, int Next)> open, string? name) =>
        open.Count == 0 || open.Peek().Path.Length == 0 ? name ?? "" : open.Peek().Path + ":" + name;

    static string Describe(JsonTokenType type) => type switch
    {
        JsonTokenType.StartArray => "a list",
        JsonTokenType.String => "a text",
        JsonTokenType.Number => "a number",
        JsonTokenType.True or JsonTokenType.False => "true or false",
        JsonTokenType.Null => "null",
        _ => type.ToString(),
    };

    static int LineAt(ReadOnlySpan<byte> bytes, long offset) => bytes[..(int)offset].Count((byte)'\n') + 1;

    /// <summary>The reader's message without its own position suffix, which the line already says.</summary>
    static string Plain(string message)
    {
        var cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        var text = cut > 0 ? message[..cut].TrimEnd(' ', '|') : message;
        var path = text.IndexOf(" Path: ", StringComparison.Ordinal);
        return (path > 0 ? text[..path] : text).TrimEnd();
    }
}
