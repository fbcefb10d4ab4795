/*
 * Exercises the static Preferences store against a real file in a temporary persistent folder,
 * which each test gets anew. Tests change values and bring them to disk either with Save or
 * through a Stage, whose steps leave the writing to a background worker and whose Quit writes what
 * is pending. Restart then forgets the values in memory, so the next read has to come from the
 * file. The worker runs in its own time, so a test that relies on it must pass WaitForWrite before
 * it looks at the result.
 */
using System.Text.Json;
using Hearth.Frame;
using Hearth.Logging;
using Hearth.Platform;
using Hearth.Prefs;
using Hearth.Scene;
using Hearth.Tests.Support;

namespace Hearth.Tests.Prefs;

public sealed class PreferencesTests : IDisposable
{
    readonly PersistentFolder folder = new();

    public void Dispose() => folder.Dispose();

    string StoreFile => folder.File(Preferences.FileName);

    // A new process: nothing in memory, everything from the file.
    static void Restart() => Preferences.Unload();

    static int WarningCount(LogCapture log) => log.Entries.Count(e => e.Level == LogLevel.Warning);

    /// <summary>
    /// Changes a preference during the quit itself, which shows whether the final write comes after
    /// the OnQuit calls.
    /// </summary>
    sealed class SetsOnQuit : Behaviour
    {
        protected override void OnQuit() => Preferences.SetString("quit", "saved");
    }

    /// <summary>
    /// The boxed type picks the setter and getter, so 0 takes the int path and 0.1f the float path.
    /// NaN and the infinities have no JSON number form, and the texts bring in escapes, characters
    /// beyond ASCII and angle brackets.
    /// </summary>
    public static TheoryData<object> Values => new()
    {
        0, 42, int.MinValue, int.MaxValue,
        0.1f, -1.5e-30f, float.MaxValue, float.NaN, float.PositiveInfinity, float.NegativeInfinity,
        "", "plain", "quote \" backslash \\ newline \n tab \t", "语言 ✓ <color=#ff0000>x</color>",
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void ValuesSurviveARestartWithTheirType(object value)
    {
        Set("key", value);
        Preferences.Save();
        Restart();

        Assert.True(Preferences.HasKey("key"));
        // NaN can pass here because the boxed floats are compared with Equals, which takes NaN as
        // equal to itself, unlike the == operator.
        Assert.Equal(value, Get("key", value));
        // The other two getters see nothing: an int never comes back as a float or a text.
        if (value is not int)
            Assert.Equal(-7, Preferences.GetInt("key", -7));
        if (value is not float)
            Assert.Equal(-7f, Preferences.GetFloat("key", -7f));
        if (value is not string)
            Assert.Equal("none", Preferences.GetString("key", "none"));
    }

    [Fact]
    public void AbsentKeysGiveTheDefaults()
    {
        Assert.False(Preferences.HasKey("GameLanguage"));
        Assert.Equal(0, Preferences.GetInt("GameLanguage"));
        Assert.Equal(2, Preferences.GetInt("GameLanguage", 2));
        Assert.Equal(0f, Preferences.GetFloat("BGM"));
        Assert.Equal(0.5f, Preferences.GetFloat("BGM", 0.5f));
        Assert.Equal("", Preferences.GetString("QuestionOrder"));
        Assert.Equal("1,2", Preferences.GetString("QuestionOrder", "1,2"));
        // Looking up keys must not create the file.
        Assert.False(File.Exists(StoreFile));
    }

    [Fact]
    public void SettingAnotherTypeReplacesTheValue()
    {
        Preferences.SetInt("k", 3);
        Preferences.SetString("k", "three");

        Assert.Equal("three", Preferences.GetString("k"));
        // A key holds one value of one type, so the former 3 is gone and the int getter falls back
        // to its default.
        Assert.Equal(0, Preferences.GetInt("k"));
    }

    [Fact]
    public void DeletingKeysIsSavedToo()
    {
        Preferences.SetInt("a", 1);
        Preferences.SetInt("b", 2);
        Preferences.SetInt("c", 3);
        Preferences.DeleteKey("b");
        // Deleting an absent key must pass without an exception and leave the other keys alone.
        Preferences.DeleteKey("missing");
        Preferences.Save();
        Restart();

        Assert.True(Preferences.HasKey("a"));
        Assert.False(Preferences.HasKey("b"));
        Assert.Equal(3, Preferences.GetInt("c"));

        Preferences.DeleteAll();
        Preferences.Save();
        Restart();

        Assert.False(Preferences.HasKey("a"));
        Assert.False(Preferences.HasKey("c"));
    }

    [Fact]
    public void NullKeysAndTextsAreRefused()
    {
        Assert.Throws<ArgumentNullException>(() => Preferences.SetInt(null!, 1));
        Assert.Throws<ArgumentNullException>(() => Preferences.GetString(null!));
        Assert.Throws<ArgumentNullException>(() => Preferences.HasKey(null!));
        Assert.Throws<ArgumentNullException>(() => Preferences.SetString("k", null!));
        // The refused null text must not leave an entry behind.
        Assert.False(Preferences.HasKey("k"));
    }

    // The worker writes after the frame; a test waits for it, with a deadline.
    static void WaitForWrite(PreferenceService store, int count) =>
        StageLoop.WaitFor(() => store.WriteCount >= count, what: $"preference write {count}");

    [Fact]
    public void AChangeIsWrittenByTheWorkerAfterItsFrameAndAFrameWithoutChangesWritesNothing()
    {
        var stage = new Stage();
        var store = stage.Services.Preferences;
        Preferences.SetInt("Music", 1);
        // Setting a value changes memory only; the write needs the step that follows.
        Assert.False(File.Exists(StoreFile));

        stage.Step(0.016f);
        WaitForWrite(store, 1);
        Restart();
        Assert.Equal(1, Preferences.GetInt("Music"));

        // Nothing changed in this frame: the quit, which writes whatever is pending, finds nothing to write.
        File.Delete(StoreFile);
        stage.Step(0.016f);
        stage.Quit();
        // The file was deleted before the step, so a needless write by the step or the quit would
        // bring it back.
        Assert.False(File.Exists(StoreFile));
        Assert.Equal(1, store.WriteCount);
    }

    [Fact]
    public void ChangesInEveryFrameAreGatheredIntoOneWritePerIntervalAndTheLastIsWrittenAtQuit()
    {
        var stage = new Stage();
        var store = stage.Services.Preferences;
        // An hour is far longer than the test runs, so no second timed write can come before the
        // quit and the count stays exact.
        store.FlushInterval = TimeSpan.FromHours(1);
        for (var frame = 1; frame <= 120; frame++)
        {
            Preferences.SetInt("frame", frame);
            stage.Step(0.016f);
        }
        // The first change is written at once; the next write waits out the interval, so the other 119 wait too.
        WaitForWrite(store, 1);
        Assert.Equal(1, store.WriteCount);

        stage.Quit();
        // One early write and one at quit make two, and the second carries the latest value, 120.
        Assert.Equal(2, store.WriteCount);
        Restart();
        Assert.Equal(120, Preferences.GetInt("frame"));
    }

    [Fact]
    public void AChangeAfterAWriteReachesTheFileOneIntervalLaterWithoutAnotherFrame()
    {
        var stage = new Stage();
        var store = stage.Services.Preferences;
        store.FlushInterval = TimeSpan.FromMilliseconds(200);
        Preferences.SetInt("n", 1);
        stage.Step(0.016f);
        WaitForWrite(store, 1);

        Preferences.SetInt("n", 2);
        stage.Step(0.016f);
        // No more frames: the worker writes it by itself once the interval since the first write has passed.
        WaitForWrite(store, 2);
        Restart();
        Assert.Equal(2, Preferences.GetInt("n"));
        stage.Dispose();
    }

    /// <summary>
    /// One case lies below zero, and 100000 s is more than the 86400 s of a day.
    /// </summary>
    [Theory]
    [InlineData(-1.0)]
    [InlineData(100000.0)]
    public void AFlushIntervalBelowZeroOrOverADayIsRefused(double seconds)
    {
        var store = StageServices.Current.Preferences;
        Assert.Throws<ArgumentOutOfRangeException>(() => store.FlushInterval = TimeSpan.FromSeconds(seconds));
        // The refused assignment leaves the interval at its default of one second.
        Assert.Equal(TimeSpan.FromSeconds(1), store.FlushInterval);
    }

    [Fact]
    public void ChangesMadeWhileQuittingAreWritten()
    {
        var stage = new Stage();
        new SceneNode("holder").AddComponent<SetsOnQuit>();
        stage.Step(0.016f);
        // OnQuit has not run yet, so the step had nothing to write and the file can only come from
        // the quit.
        Assert.False(File.Exists(StoreFile));

        stage.Quit();

        Restart();
        Assert.Equal("saved", Preferences.GetString("quit"));
    }

    [Fact]
    public void TheFileIsReadableJsonWithTypedValues()
    {
        Preferences.SetInt("i", 5);
        Preferences.SetFloat("f", 0.25f);
        Preferences.SetString("s", "x");
        Preferences.Save();

        using var doc = JsonDocument.Parse(File.ReadAllBytes(StoreFile));
        var values = doc.RootElement.GetProperty("values");
        // Each entry is an object whose one member names the type, as in "i": {"int": 5}. This is
        // how the type survives a restart.
        Assert.Equal(5, values.GetProperty("i").GetProperty("int").GetInt32());
        Assert.Equal(0.25f, values.GetProperty("f").GetProperty("float").GetSingle());
        Assert.Equal("x", values.GetProperty("s").GetProperty("string").GetString());
        // No temporary file may stay beside the store once the save is done.
        Assert.False(File.Exists(StoreFile + ".tmp"));
    }

    /// <summary>
    /// The cases are an empty file, JSON cut off before its last two braces, text that is no JSON,
    /// an array as root, a missing format, a format of 2, and values given as an array. The file is
    /// refused as a whole: the format 2 case holds a well-formed "a", which must still not be
    /// found.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"format\":1,\"values\":{\"a\":{\"int\":1}")]
    [InlineData("\u0000\u0001garbage")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"values\":{}}")]
    [InlineData("{\"format\":2,\"values\":{\"a\":{\"int\":1}}}")]
    [InlineData("{\"format\":1,\"values\":[]}")]
    public void ADamagedFileGivesAnEmptyStoreAndIsKeptUntilSomethingChanges(string content)
    {
        File.WriteAllText(StoreFile, content);
        var stage = new Stage();
        var log = new LogCapture();

        Assert.False(Preferences.HasKey("a"));
        Assert.Equal(0, Preferences.GetInt("a"));
        // With nothing changed, neither the step nor the explicit save may write, or the damaged
        // content would be lost.
        stage.Step(0.016f);
        Preferences.Save();

        // Two lookups, a step and a save together give one warning, so the damage must not be
        // reported again on each use.
        Assert.Equal(1, WarningCount(log));
        Assert.Equal(content, File.ReadAllText(StoreFile));

        // The first real change is what allows the damaged file to be replaced.
        Preferences.SetInt("a", 9);
        stage.Step(0.016f);
        WaitForWrite(stage.Services.Preferences, 1);
        Restart();
        Assert.Equal(9, Preferences.GetInt("a"));
    }

    [Fact]
    public void UnreadableEntriesAreLeftOutWithOneWarning()
    {
        // Bad entries are dropped one by one while their neighbours stay. 1.5 is not whole,
        // 9999999999 is above int.MaxValue (2147483647), 1e50 is beyond the float range of about
        // 3.4e38, "many" is no number, "two" claims two types, and "bare" has no type member.
        File.WriteAllText(StoreFile, """
            {"format":1,"values":{
              "good":{"int":1},
              "fraction":{"int":1.5},
              "huge":{"int":9999999999},
              "overflow":{"float":1e50},
              "word":{"float":"many"},
              "two":{"int":1,"string":"x"},
              "bare":3,
              "text":{"string":"kept"}}}
            """);
        var log = new LogCapture();

        Assert.Equal(1, Preferences.GetInt("good"));
        Assert.Equal("kept", Preferences.GetString("text"));
        foreach (var key in new[] { "fraction", "huge", "overflow", "word", "two", "bare" })
            Assert.False(Preferences.HasKey(key), key);
        Assert.Equal(1, WarningCount(log));
    }

    [Fact]
    public void AStoreThatCannotBeWrittenWarnsOnceAndRetries()
    {
        var stage = new Stage();
        var store = stage.Services.Preferences;
        // With no interval to wait out, a failed write can be tried again at once and the loop
        // below need not wait for a timer.
        store.FlushInterval = TimeSpan.Zero;
        // A folder in the file's place: reading and replacing it both fail.
        Directory.CreateDirectory(StoreFile);
        var log = new LogCapture();

        Preferences.SetInt("a", 1);
        for (var attempt = 1; attempt <= 3; attempt++)
        {
            // No new value is set inside the loop, so the later attempts happen only if the failed
            // change stays pending.
            stage.Step(0.016f);
            StageLoop.WaitFor(() => store.AttemptCount >= attempt, what: $"write attempt {attempt}");
        }
        Assert.Equal(1, WarningCount(log));

        Directory.Delete(StoreFile);
        // With the folder out of the way, the same pending change reaches the file without being
        // set again.
        stage.Step(0.016f);
        WaitForWrite(store, 1);
        Restart();
        Assert.Equal(1, Preferences.GetInt("a"));
    }

    [Fact]
    public void ChangingThePersistentFolderSavesPendingChangesAndReloads()
    {
        using var other = new TempDir();
        Preferences.SetInt("where", 1);

        // The value above was never saved, so switching folders has to write it to the old folder
        // before the new one is read.
        AppPaths.Configure(persistent: other.Path);
        Assert.False(Preferences.HasKey("where"));
        Preferences.SetInt("where", 2);
        Preferences.Save();

        AppPaths.Configure(persistent: folder.Root);
        Assert.Equal(1, Preferences.GetInt("where"));
        AppPaths.Configure(persistent: other.Path);
        Assert.Equal(2, Preferences.GetInt("where"));
        // Points the paths back at the test's own folder before the other one is disposed at the
        // end of the method.
        AppPaths.Configure(persistent: folder.Root);
    }

    [Fact]
    public void SetsFromManyThreadsAreAllKept()
    {
        const int threads = 8;
        const int perThread = 300;
        // Eight threads with 300 keys each make 2400 entries. The thread number in the key keeps
        // them apart, so each thread must read back just what it set while the others are writing.
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (var i = 0; i < perThread; i++)
            {
                Preferences.SetInt($"t{t}-{i}", i);
                Assert.Equal(i, Preferences.GetInt($"t{t}-{i}", -1));
                // Saves at 0, 50, 100, 150, 200 and 250, six per thread, so that saves can overlap
                // with sets made by the other threads.
                if (i % 50 == 0)
                    Preferences.Save();
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());
        Preferences.Save();
        Restart();

        for (var t = 0; t < threads; t++)
        {
            for (var i = 0; i < perThread; i++)
                Assert.Equal(i, Preferences.GetInt($"t{t}-{i}", -1));
        }
    }

    /// <summary>
    /// Picks the setter by the runtime type. Whatever is neither int nor float is cast to string,
    /// so a value of another type throws InvalidCastException.
    /// </summary>
    static void Set(string key, object value)
    {
        switch (value)
        {
            case int i:
                Preferences.SetInt(key, i);
                break;
            case float f:
                Preferences.SetFloat(key, f);
                break;
            default:
                Preferences.SetString(key, (string)value);
                break;
        }
    }

    /// <summary>
    /// Only the type of the second argument matters, since it selects the getter. The fallbacks -1,
    /// -1f and "absent" do not occur in Values, so a lost entry cannot pass for a stored one.
    /// </summary>
    static object Get(string key, object like) => like switch
    {
        int => Preferences.GetInt(key, -1),
        float => Preferences.GetFloat(key, -1f),
        _ => Preferences.GetString(key, "absent"),
    };
}
