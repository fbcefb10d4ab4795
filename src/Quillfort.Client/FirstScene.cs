using System.Text.Json;
using Hearth.Content;

namespace Quillfort.Client;

/// <summary>
/// The scenes --scene may name: the built-in scene files beside the program, less those that hand over to the game
/// script as they open (the script is loaded by the boot, so they would open on nothing).
/// </summary>
internal static class FirstScene
{
    static string Folder => Path.Combine(AppContext.BaseDirectory, "Assets", "BuiltIn", "Scenes");

    /// <summary>Every built-in scene, by name.</summary>
    public static IReadOnlyList<string> All =>
        Directory.Exists(Folder) ? [.. Directory.EnumerateFiles(Folder, "*.json").Select(Path.GetFileNameWithoutExtension).OfType<string>().Order(StringComparer.Ordinal)] : [];

    /// <summary>The scenes a run may start with.</summary>
    public static IReadOnlyList<string> Startable => [.. All.Where(name => ScriptEntryIn(name) is null)];

    /// <summary>Null when the name is a scene a run can start with; otherwise the line that refuses it.</summary>
    public static string? Problem(string name)
    {
        var all = All;
        var known = all.FirstOrDefault(s => string.Equals(s, name, StringComparison.Ordinal));
        if (known is null)
        {
            var near = CommandLineProblems.Nearest(name, all);
            return $"--scene: there is no scene \"{name}\"" + (near is null ? "" : $" (did you mean {near}?)") + $"; the scenes are {string.Join(", ", Startable)}";
        }
        if (ScriptEntryIn(known) is { } entry)
            return $"--scene {known} opens the game script ({entry}), which the boot loads first: start with --scene Boot (the default) and the game opens it; the scenes a run can start with are {string.Join(", ", Startable)}";
        return null;
    }

    /// <summary>The script-entry component a scene holds, or null.</summary>
    static string? ScriptEntryIn(string name)
    {
        if (!ComponentTypes.IsRegistered(typeof(ShellSettings).Assembly))
            ComponentTypes.Register(typeof(ShellSettings).Assembly);
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(Folder, name + ".json")),
                new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return Types(document.RootElement).FirstOrDefault(type =>
                ComponentTypes.Resolve(type) is { } resolved && resolved.IsDefined(typeof(ScriptSceneEntryAttribute), inherit: true));
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            return null;
        }
    }

    static IEnumerable<string> Types(JsonElement element)
    {
        if (element.ValueKind == JsonValueKind.Object)
        {
            foreach (var property in element.EnumerateObject())
            {
                if (property.NameEquals("type") && property.Value.ValueKind == JsonValueKind.String)
                    yield return property.Value.GetString()!;
                foreach (var inner in Types(property.Value))
                    yield return inner;
            }
        }
        else if (element.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in element.EnumerateArray())
            {
                foreach (var inner in Types(item))
                    yield return inner;
            }
        }
    }
}
