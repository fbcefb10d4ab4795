/*
 * Turns JSON text into checked .NET values for content loaders, reporting a bad value as a
 * ContentFormatException that carries the source name and a path such as $.states[2]. A caller
 * opens the text, checks an element with Object, then reads its members through the typed readers.
 * The caller passes each element's path along, since a JsonElement does not know where it sits.
 * The only state is the source name, so readers can be called in any order.
 */
using System.Numerics;
using System.Text.Json;
using Hearth.Content;

namespace Hearth.Presentation;

/// <summary>Strict reading of the small JSON content files (materials, state graphs): every problem names its place.</summary>
internal sealed class ContentJson(string source)
{
    public string Source { get; } = source;

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write throw Fail(...) inside
    /// conditional and switch expressions.
    /// </summary>
    public ContentFormatException Fail(string path, string problem) => new(Source, path, problem);

    /// <summary>
    /// The caller owns the returned document and must dispose it only after reading, because its
    /// elements stop working then.
    /// </summary>
    public JsonDocument Open(string json)
    {
        try
        {
            return JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw Fail("$", $"not valid JSON ({e.Message})");
        }
    }

    /// <summary>Checks for an object; with keys given, refuses any other key (a misspelt key is not silently ignored).</summary>
    public void Object(JsonElement e, string path, params string[] allowed)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw Fail(path, "expected an object");
        // Without a key list only the kind is checked, which suits objects whose keys are free
        // names.
        if (allowed.Length == 0)
            return;
        foreach (var p in e.EnumerateObject())
        {
            // Keys match by exact case, so "Loop" is refused where "loop" is allowed.
            if (!allowed.Contains(p.Name, StringComparer.Ordinal))
                throw Fail(Child(path, p.Name), $"unknown key (expected one of {string.Join(", ", allowed)})");
        }
    }

    public static string Child(string path, string name) => $"{path}.{name}";

    public string String(JsonElement e, string path, bool allowEmpty = false)
    {
        if (e.ValueKind != JsonValueKind.String || (!allowEmpty && string.IsNullOrWhiteSpace(e.GetString())))
            throw Fail(path, allowEmpty ? "expected a string" : "expected a non-empty string");
        return e.GetString()!;
    }

    /// <summary>
    /// An absent key gives null, but a key present with a JSON null fails in String. The parent
    /// must already be known to be an object, as TryGetProperty throws InvalidOperationException on
    /// other kinds.
    /// </summary>
    public string? OptionalString(JsonElement parent, string key, string path) =>
        parent.TryGetProperty(key, out var v) ? String(v, Child(path, key)) : null;

    public float Float(JsonElement e, string path)
    {
        // The range is checked as a double before narrowing: 1e39 is finite there but would become
        // infinity as a float.
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out var d) || !double.IsFinite(d) || Math.Abs(d) > float.MaxValue)
            throw Fail(path, "expected a finite number");
        return (float)d;
    }

    public float? OptionalFloat(JsonElement parent, string key, string path) =>
        parent.TryGetProperty(key, out var v) ? Float(v, Child(path, key)) : null;

    public bool Bool(JsonElement e, string path) =>
        e.ValueKind is JsonValueKind.True or JsonValueKind.False ? e.GetBoolean() : throw Fail(path, "expected true or false");

    public bool? OptionalBool(JsonElement parent, string key, string path) =>
        parent.TryGetProperty(key, out var v) ? Bool(v, Child(path, key)) : null;

    /// <summary>
    /// Hands back the same element, so a caller can check and enumerate in one expression.
    /// </summary>
    public JsonElement Array(JsonElement e, string path) =>
        e.ValueKind == JsonValueKind.Array ? e : throw Fail(path, "expected an array");

    public Vector2 Vector2(JsonElement e, string path)
    {
        var v = Floats(e, path, 2, 2, "[x, y]");
        return new Vector2(v[0], v[1]);
    }

    /// <summary>"#RRGGBB", "#RRGGBBAA" or [r, g, b] / [r, g, b, a] with channels from 0 to 1.</summary>
    public Colour Colour(JsonElement e, string path)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            return Hearth.Colour.TryParseHtml(e.GetString(), out var c)
                ? c
                : throw Fail(path, $"\"{e.GetString()}\" is not a colour (\"#RRGGBB\" or \"#RRGGBBAA\")");
        }
        var v = Floats(e, path, 3, 4, "a colour: \"#RRGGBBAA\" or [r, g, b, a]");
        return new Colour(v[0], v[1], v[2], v.Length > 3 ? v[3] : 1f);
    }

    /// <summary>
    /// Both bounds are inclusive, and a wrong kind and a wrong count give the same message, built
    /// from the expected text.
    /// </summary>
    float[] Floats(JsonElement e, string path, int min, int max, string expected)
    {
        if (e.ValueKind != JsonValueKind.Array)
            throw Fail(path, $"expected {expected}");
        var n = e.GetArrayLength();
        if (n < min || n > max)
            throw Fail(path, $"expected {expected}");
        var result = new float[n];
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            // The index goes into the path, so a bad third entry of $.tint is reported at
            // $.tint[2].
            result[i] = Float(item, $"{path}[{i}]");
            i++;
        }
        return result;
    }

    /// <summary>A plain value for an event parameter: text, number, true/false or none.</summary>
    public object? Scalar(JsonElement e, string path) => e.ValueKind switch
    {
        JsonValueKind.Null => null,
        JsonValueKind.String => e.GetString(),
        JsonValueKind.True or JsonValueKind.False => e.GetBoolean(),
        JsonValueKind.Number when e.TryGetInt32(out var i) => i,
        JsonValueKind.Number => Float(e, path),
        _ => throw Fail(path, "expected a string, a number, true, false or null"),
    };
}
