/*
 * Logs a value while recording the source line of the call, and turns a small record into JSON and
 * back through the serializer's by-type overloads.
 */
using System.Runtime.CompilerServices;
using System.Text.Json;
using Hearth.Logging;

namespace IL;

public static class Logging
{
    public static int LastLine;

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Say(object? what)
    {
        // Both statements share one source line, so the number Here receives is also that of the
        // Log.Info call.
        LastLine = Here(); Log.Info(what);
    }

    static int Here([CallerLineNumber] int line = 0) => line;
}

public sealed class Saved
{
    public int Level { get; set; }

    public string Name { get; set; } = "";
}

// The by-type forms are the ones the host runs with the domain's own options.
#pragma warning disable CA2263
public static class Json
{
    public static string Write(int level, string name) => JsonSerializer.Serialize(new Saved { Level = level, Name = name }, typeof(Saved));

    public static string RoundTrip(string json)
    {
        var saved = (Saved)JsonSerializer.Deserialize(json, typeof(Saved))!;
        return saved.Name + ":" + saved.Level;
    }
}
#pragma warning restore CA2263
