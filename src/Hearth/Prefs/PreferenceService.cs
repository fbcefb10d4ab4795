using System.Buffers;
using System.Text.Json;
using Hearth.Logging;
using Hearth.Platform;

namespace Hearth.Prefs;

/// <summary>
/// One stage's key-value store for settings that survive a restart (<see cref="Preferences"/> uses the current
/// stage's). Values keep their type (int, float, text). The store lives in one file in the persistent folder, replaced
/// atomically. While the stage runs, changes are gathered and written by a worker at most once every
/// <see cref="FlushInterval"/>, never on the main thread; at quit and when the stage is disposed they are written at
/// once, before the call returns. A crash so loses at most the changes of the last interval, and never leaves a torn
/// file. Safe from any thread.
/// </summary>
public sealed class PreferenceService : Hearth.Frame.IStageService<PreferenceService>
{
    static PreferenceService Hearth.Frame.IStageService<PreferenceService>.Create(Hearth.Frame.StageServices services) => new(services.Paths);

    /// <summary>The store's file name inside the persistent folder.</summary>
    public const string FileName = "prefs.json";

    const int FormatVersion = 1;

    readonly PathService paths;

    public PreferenceService(PathService paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        this.paths = paths;
        paths.BeforeFolderChange = SaveBeforeFolderChange;
    }
    const long MaxFileBytes = 64L * 1024 * 1024;

    readonly Lock gate = new();
    // Taken before gate; keeps two saves from writing the same temporary file at once.
    readonly Lock saveGate = new();
    readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
    string? loadedFile;
    bool dirty;
    bool saveFailing;

    // The off-frame writer, under gate: one write waits at a time, due an interval after the one before.
    TimeSpan flushInterval = TimeSpan.FromSeconds(1);
    Timer? writer;
    bool writeScheduled;
    bool closed;
    long lastWrite = long.MinValue;
    int writes;
    int attempts;

    /// <summary>
    /// The longest a change waits for the worker to write it while the stage runs (one second by default); zero writes
    /// after every frame that changed something, still off the main thread.
    /// </summary>
    public TimeSpan FlushInterval
    {
        get
        {
            lock (gate)
                return flushInterval;
        }
        set
        {
            if (value < TimeSpan.Zero || value == Timeout.InfiniteTimeSpan || value.TotalDays > 1)
                throw new ArgumentOutOfRangeException(nameof(value), value, "The preference flush interval must be from zero to a day");
            lock (gate)
                flushInterval = value;
        }
    }

    /// <summary>How many times the file has been written, for whoever waits for a write.</summary>
    internal int WriteCount => Volatile.Read(ref writes);

    /// <summary>How many writes were tried, those that failed included.</summary>
    internal int AttemptCount => Volatile.Read(ref attempts);

    enum Kind : byte
    {
        Int,
        Float,
        Text,
    }

    readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);

    /// <summary>The stored integer, or the default when the key is absent or holds another type.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, Kind.Int, out var e) ? e.Int : defaultValue;

    /// <summary>Stores an integer under the key.</summary>
    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));

    /// <summary>The stored float, or the default when the key is absent or holds another type.</summary>
    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, Kind.Float, out var e) ? e.Float : defaultValue;

    /// <summary>Stores a float under the key.</summary>
    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    /// <summary>The stored text, or the default when the key is absent or holds another type.</summary>
    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, Kind.Text, out var e) ? e.Text! : defaultValue;

    /// <summary>Stores a text under the key.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Entry(Kind.Text, 0, 0, value));
    }

    /// <summary>Whether the key holds a value of any type.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            EnsureLoaded();
            return values.ContainsKey(key);
        }
    }

    /// <summary>Removes the key and its value.</summary>
    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            EnsureLoaded();
            if (values.Remove(key))
                dirty = true;
        }
    }

    /// <summary>Removes every key.</summary>
    public void DeleteAll()
    {
        lock (gate)
        {
            EnsureLoaded();
            values.Clear();
            dirty = true;
        }
    }

    /// <summary>Writes the store to disk now if anything changed since it was last written.</summary>
    public void Save()
    {
        lock (saveGate)
        {
            byte[] bytes;
            string file;
            lock (gate)
            {
                if (!dirty || loadedFile is null)
                    return;
                bytes = Serialise();
                file = loadedFile;
                dirty = false;
            }
            try
            {
                var folder = Path.GetDirectoryName(file);
                if (!string.IsNullOrEmpty(folder))
                    Directory.CreateDirectory(folder);
                AtomicFile.WriteAllBytes(file, bytes);
                lock (gate)
                {
                    saveFailing = false;
                    lastWrite = System.Diagnostics.Stopwatch.GetTimestamp();
                }
                Interlocked.Increment(ref writes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                bool first;
                lock (gate)
                {
                    // Try again at the next flush, an interval later; say so once, not every time.
                    if (loadedFile == file)
                        dirty = true;
                    first = !saveFailing;
                    saveFailing = true;
                    lastWrite = System.Diagnostics.Stopwatch.GetTimestamp();
                }
                if (first)
                    Log.Warning($"Preferences could not be saved to {file}: {e.Message}");
            }
            Interlocked.Increment(ref attempts);
        }
    }

    /// <summary>
    /// The frame's flush phase: when something changed and no write is waiting, has the worker write it once the
    /// interval since the last write has passed. Costs the main thread a look at a flag.
    /// </summary>
    internal void FlushSoon()
    {
        TimeSpan wait;
        lock (gate)
        {
            if (!dirty || writeScheduled || closed || loadedFile is null)
                return;
            writeScheduled = true;
            var since = lastWrite == long.MinValue ? TimeSpan.MaxValue : System.Diagnostics.Stopwatch.GetElapsedTime(lastWrite);
            wait = since >= flushInterval ? TimeSpan.Zero : flushInterval - since;
            // Made in the stage's flow, so the worker's warnings reach this stage's log.
            writer ??= new Timer(static state => ((PreferenceService)state!).WriteScheduled(), this, Timeout.Infinite, Timeout.Infinite);
            writer.Change(wait, Timeout.InfiniteTimeSpan);
        }
    }

    void WriteScheduled()
    {
        try
        {
            lock (gate)
            {
                if (closed)
                    return;
            }
            Save();
        }
        finally
        {
            // Only now may the next frame schedule another, an interval after this one.
            lock (gate)
                writeScheduled = false;
        }
    }

    /// <summary>
    /// The stage is going: no more worker writes; whatever changed is written now, after any write under way.
    /// </summary>
    internal void Close()
    {
        Timer? timer;
        lock (gate)
        {
            closed = true;
            timer = writer;
            writer = null;
        }
        timer?.Dispose();
        FlushIfDirty();
    }

    /// <summary>Quit: writes at once, only when something changed, and never loads the store to find out.</summary>
    internal void FlushIfDirty()
    {
        lock (gate)
        {
            if (!dirty)
                return;
        }
        Save();
    }

    /// <summary>Called before the persistent folder changes: pending changes go to the folder they were made for.</summary>
    internal void SaveBeforeFolderChange()
    {
        string? file;
        lock (gate)
        {
            if (!dirty)
                return;
            file = loadedFile;
        }
        var folder = file is null ? null : Path.GetDirectoryName(file);
        if (folder is not null && Directory.Exists(folder))
        {
            Save();
            return;
        }
        // The folder is gone: there is nowhere the changes belong any more.
        lock (gate)
            dirty = false;
    }

    /// <summary>Forgets the loaded store without writing it, as a new process would start.</summary>
    internal void Unload()
    {
        lock (saveGate)
        lock (gate)
        {
            values.Clear();
            loadedFile = null;
            dirty = false;
            saveFailing = false;
        }
    }

    bool TryGet(string key, Kind kind, out Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            EnsureLoaded();
            return values.TryGetValue(key, out entry) && entry.Kind == kind;
        }
    }

    void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            EnsureLoaded();
            if (values.TryGetValue(key, out var old) && old == entry)
                return;
            values[key] = entry;
            dirty = true;
        }
    }

    // Under gate.
    void EnsureLoaded()
    {
        var file = paths.Persistent + "/" + FileName;
        if (file == loadedFile)
            return;
        values.Clear();
        dirty = false;
        saveFailing = false;
        loadedFile = file;
        Load(file);
    }

    // Under gate. A damaged file leaves the store empty and the file untouched until something is set.
    void Load(string file)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists)
                return;
            if (info.Length > MaxFileBytes)
            {
                Log.Warning($"Preferences file {file} is too large ({info.Length} bytes); starting with empty preferences");
                return;
            }
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Preferences file {file} cannot be read ({e.Message}); starting with empty preferences");
            return;
        }
        int skipped;
        try
        {
            skipped = Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            values.Clear();
            Log.Warning($"Preferences file {file} is damaged ({e.Message}); starting with empty preferences");
            return;
        }
        if (skipped > 0)
            Log.Warning($"Preferences file {file}: {skipped} unreadable entr{(skipped == 1 ? "y was" : "ies were")} left out");
    }

    // Returns how many entries were left out; throws when the file as a whole is not a store.
    int Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new FormatException("not a JSON object");
        if (!root.TryGetProperty("format", out var format) || !format.TryGetInt32(out var version) || version != FormatVersion)
            throw new FormatException("unknown format");
        if (!root.TryGetProperty("values", out var items) || items.ValueKind != JsonValueKind.Object)
            throw new FormatException("no values");
        var skipped = 0;
        foreach (var item in items.EnumerateObject())
        {
            if (TryReadEntry(item.Value, out var entry))
                values[item.Name] = entry;
            else
                skipped++;
        }
        return skipped;
    }

    static bool TryReadEntry(JsonElement element, out Entry entry)
    {
        entry = default;
        if (element.ValueKind != JsonValueKind.Object)
            return false;
        using var props = element.EnumerateObject();
        if (!props.MoveNext())
            return false;
        var prop = props.Current;
        if (props.MoveNext())
            return false;
        var v = prop.Value;
        switch (prop.Name)
        {
            case "int" when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i):
                entry = new Entry(Kind.Int, i, 0, null);
                return true;
            case "float" when v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f):
                entry = new Entry(Kind.Float, 0, f, null);
                return true;
            case "float" when v.ValueKind == JsonValueKind.String && TryParseNonFinite(v.GetString(), out var nf):
                entry = new Entry(Kind.Float, 0, nf, null);
                return true;
            case "string" when v.ValueKind == JsonValueKind.String:
                entry = new Entry(Kind.Text, 0, 0, v.GetString()!);
                return true;
            default:
                return false;
        }
    }

    // JSON numbers cannot say NaN or infinity, so those floats are written as their names.
    static bool TryParseNonFinite(string? text, out float value)
    {
        value = text switch
        {
            "NaN" => float.NaN,
            "Infinity" => float.PositiveInfinity,
            "-Infinity" => float.NegativeInfinity,
            _ => 0f,
        };
        return text is "NaN" or "Infinity" or "-Infinity";
    }

    // Under gate.
    byte[] Serialise()
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", FormatVersion);
            w.WriteStartObject("values");
            // Sorted, so a file diff shows what changed.
            foreach (var (key, e) in values.OrderBy(static p => p.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                switch (e.Kind)
                {
                    case Kind.Int:
                        w.WriteNumber("int", e.Int);
                        break;
                    case Kind.Float when float.IsFinite(e.Float):
                        w.WriteNumber("float", e.Float);
                        break;
                    case Kind.Float:
                        w.WriteString("float", float.IsNaN(e.Float) ? "NaN" : e.Float > 0 ? "Infinity" : "-Infinity");
                        break;
                    default:
                        w.WriteString("string", e.Text);
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }
}
