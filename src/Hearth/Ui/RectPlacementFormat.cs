/*
 * Builds a new RectPlacement from a JSON object, or throws a ContentFormatException that carries
 * the source and the path of the offending value. Read checks the object and its key names first,
 * then assigns just the properties that are present, so absent ones keep what a fresh
 * RectPlacement holds. Arrays pass through Floats, which checks their length, and every number
 * ends in Number, which checks its kind and range.
 */
using System.Numerics;
using System.Text.Json;
using Hearth.Content;

namespace Hearth.Ui;

/// <summary>
/// Reads a node's "rect" object: anchorMin, anchorMax, pivot and size as [x, y]; position as [x, y] or [x, y, z];
/// rotation as Euler degrees [x, y, z] or one number about z; scale as one number or [x, y] / [x, y, z].
/// </summary>
internal static class RectPlacementFormat
{
    /// <summary>
    /// Matching is exact and case-sensitive. A new key needs an entry here and a branch in Read:
    /// without the entry it is rejected, without the branch it is silently ignored.
    /// </summary>
    static readonly string[] keys = ["anchorMin", "anchorMax", "pivot", "position", "size", "rotation", "scale"];

    public static RectPlacement Read(JsonElement e, string source, string path)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw new ContentFormatException(source, path, "expected an object");
        // A misspelt key must fail here, since the lookups below would just treat the property as
        // absent. A repeated key passes, and TryGetProperty takes its last occurrence.
        foreach (var p in e.EnumerateObject())
        {
            if (Array.IndexOf(keys, p.Name) < 0)
                throw new ContentFormatException(source, $"{path}.{p.Name}", $"unknown key; a rect has {string.Join(", ", keys)}");
        }
        var rect = new RectPlacement();
        if (e.TryGetProperty("anchorMin", out var v))
            rect.AnchorMin = Vector2Of(v, source, path + ".anchorMin");
        if (e.TryGetProperty("anchorMax", out v))
            rect.AnchorMax = Vector2Of(v, source, path + ".anchorMax");
        if (e.TryGetProperty("pivot", out v))
            rect.Pivot = Vector2Of(v, source, path + ".pivot");
        if (e.TryGetProperty("size", out v))
            rect.SizeDelta = Vector2Of(v, source, path + ".size");
        if (e.TryGetProperty("position", out v))
        {
            var f = Floats(v, source, path + ".position", 2, 3);
            rect.AnchoredPosition = new Vector2(f[0], f[1]);
            // X and Y are read back after AnchoredPosition is set, so only z changes: [10, 20, 5]
            // anchors at (10, 20) with a local z of 5.
            if (f.Length > 2)
                rect.LocalPosition = new Vector3(rect.LocalPosition.X, rect.LocalPosition.Y, f[2]);
        }
        if (e.TryGetProperty("rotation", out v))
        {
            // A lone 90 becomes (0, 0, 90); an array must have exactly three values, so the 0f
            // fallback is not reached.
            rect.LocalEulerAngles = v.ValueKind == JsonValueKind.Number
                ? new Vector3(0, 0, Number(v, source, path + ".rotation"))
                : Vector3Of(Floats(v, source, path + ".rotation", 3, 3), 0f);
        }
        if (e.TryGetProperty("scale", out v))
        {
            // A lone 2 scales all three axes, z included, while [2, 3] gives (2, 3, 1).
            rect.LocalScale = v.ValueKind == JsonValueKind.Number
                ? new Vector3(Number(v, source, path + ".scale"))
                : Vector3Of(Floats(v, source, path + ".scale", 2, 3), 1f);
        }
        return rect;
    }

    static Vector3 Vector3Of(float[] f, float missingZ) => new(f[0], f[1], f.Length > 2 ? f[2] : missingZ);

    static Vector2 Vector2Of(JsonElement e, string source, string path)
    {
        var f = Floats(e, source, path, 2, 2);
        return new Vector2(f[0], f[1]);
    }

    static float[] Floats(JsonElement e, string source, string path, int min, int max)
    {
        var expected = min == max ? $"an array of {min} numbers" : $"an array of {min} to {max} numbers";
        if (e.ValueKind != JsonValueKind.Array)
            throw new ContentFormatException(source, path, $"expected {expected}");
        var n = e.GetArrayLength();
        if (n < min || n > max)
            throw new ContentFormatException(source, path, $"expected {expected}, got {n} values");
        var result = new float[n];
        // The index joins the path, so a bad second value of size is reported at size[1].
        for (var i = 0; i < n; i++)
            result[i] = Number(e[i], source, $"{path}[{i}]");
        return result;
    }

    static float Number(JsonElement e, string source, string path)
    {
        if (e.ValueKind != JsonValueKind.Number)
            throw new ContentFormatException(source, path, "expected a number");
        var d = e.GetDouble();
        // Checked as a double because narrowing 1e39 to float would quietly give infinity.
        if (!double.IsFinite(d) || Math.Abs(d) > float.MaxValue)
            throw new ContentFormatException(source, path, "the number is out of range");
        return (float)d;
    }
}
