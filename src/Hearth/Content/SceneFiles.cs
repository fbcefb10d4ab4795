/*
 * Connects scene loading by name to the built-in content: Install runs when the module loads and
 * supplies Resolve as the default resolver unless one is already set, and Resolve checks the
 * scene's JSON at once but returns an action that builds the nodes later.
 */
using System.Runtime.CompilerServices;
using Hearth.Logging;
using Hearth.Scene;

namespace Hearth.Content;

/// <summary>Lets <see cref="Scenes.Load"/> find scene files (Scenes/&lt;name&gt;.json) among the built-in resources.</summary>
internal static class SceneFiles
{
#pragma warning disable CA2255 // The scene code must not know about content, so content plugs itself in as the engine loads.
    [ModuleInitializer]
    internal static void Install() => Hearth.Frame.StageServices.DefaultSceneResolver ??= Resolve;
#pragma warning restore CA2255

    internal static Action? Resolve(string name)
    {
        if (!BuiltIn.TryReadFile("Scenes/" + name, ".json", out var bytes, out var source))
            return null;
        TemplateDocument document;
        try
        {
            document = TemplateParser.Parse(TextResource.DecodeUtf8(bytes), source, scene: true,
                (path, type) => BuiltIn.TryLoad(path, type, out var asset, out _) ? asset : null);
        }
        catch (ContentFormatException e)
        {
            // A malformed scene gives null just as a missing one does; only this log line tells
            // them apart.
            Log.Error(e.Message);
            return null;
        }
        return () => document.Instantiate(null);
    }
}
