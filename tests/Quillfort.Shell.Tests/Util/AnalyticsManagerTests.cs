/*
 * Sends game and level events through AnalyticsManager's static calls and reads them back as JSON
 * lines from the spool file. The constructor creates the stage, redirects the persistent folder to
 * a temp folder and blanks the endpoint, so events stay in the file instead of being posted.
 * Spooled flushes the writer before reading, so a test may check the file right after its calls.
 * Dispose restores the settings and paths, which are static and shared with the other tests of the
 * collection.
 */
using System.Text.Json;
using Hearth.Frame;
using Hearth.Platform;
using static AnalyticsManager;

namespace Quillfort.Shell.Tests.Util;

/// <summary>The script's analytics calls, as they land in this device's spool.</summary>
[Collection(TestCollections.ShellState)]
public sealed class AnalyticsManagerTests : IDisposable
{
    readonly TempDir dir = new();
    /// <summary>
    /// Taken before the constructor replaces the current settings, so Dispose can put the same
    /// object back.
    /// </summary>
    readonly ShellSettings settings = ShellSettings.Current;
    readonly Stage stage;

    public AnalyticsManagerTests()
    {
        // The folders belong to the stage: made first, then pointed at this test's folder.
        stage = new Stage();
        AppPaths.Configure(persistent: dir.File("device"));
        // Changes a copy with only the endpoint differing; the saved settings stay as they were.
        ShellSettings.Current = settings with { AnalyticsEndpointUrl = "" };
    }

    public void Dispose()
    {
        stage.Quit();
        ShellSettings.Current = settings;
        AppPaths.Configure();
        dir.Dispose();
    }

    List<JsonElement> Spooled()
    {
        // Events reach the file asynchronously, so the read waits up to five seconds for the flush
        // and fails clearly if it runs out of time.
        Assert.True(AnalyticsManager.Instance.Spool.Flush(TimeSpan.FromSeconds(5)));
        // One line holds one event. Clone detaches the element from its parsed document, so it can
        // be kept in the list.
        return File.ReadAllLines(Path.Combine(AppPaths.Persistent, AnalyticsSpool.FolderName, AnalyticsSpool.EventsFile))
            .Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }

    /// <summary>
    /// A number of -1 means none and leaves the bare name. Other numbers, 0 and -2 included, are
    /// appended after an underscore. A value outside the enum is named by its number, as
    /// Enum.ToString prints it.
    /// </summary>
    [Theory]
    [InlineData(CustomEvent.MainPage, -1, "MainPage")]
    [InlineData(CustomEvent.RoleFightTimes, 0, "RoleFightTimes_0")]
    [InlineData(CustomEvent.TreasureTimes, 3, "TreasureTimes_3")]
    [InlineData(CustomEvent.PointsGotTime, -2, "PointsGotTime_-2")]
    [InlineData((CustomEvent)9, -1, "9")]
    public void A_game_event_is_a_start_named_after_the_event_and_its_number(CustomEvent customEvent, int para, string name)
    {
        AddEventListener(customEvent, para);
        var e = Assert.Single(Spooled());
        Assert.Equal(name, e.GetProperty("name").GetString());
        Assert.Equal("start", e.GetProperty("status").GetString());
    }

    /// <summary>
    /// The name is built as Level, number, result, and the status is complete where game events
    /// have start.
    /// </summary>
    [Theory]
    [InlineData(3, CustomResult.LOSE, "Level_3_LOSE")]
    [InlineData(12, CustomResult.WIN, "Level_12_WIN")]
    public void A_level_result_is_a_complete_event(int level, CustomResult result, string name)
    {
        AddLevelEvent(level, result);
        var e = Assert.Single(Spooled());
        Assert.Equal(name, e.GetProperty("name").GetString());
        Assert.Equal("complete", e.GetProperty("status").GetString());
    }

    [Fact]
    public void The_events_of_one_run_share_a_session_and_each_has_its_own_id_and_time()
    {
        AddEventListener(CustomEvent.MainPage, -1);
        AddEventListener(CustomEvent.FightPage, -1);
        AddLevelEvent(1, CustomResult.WIN);
        var events = Spooled();
        Assert.Equal(["MainPage", "FightPage", "Level_1_WIN"], events.Select(e => e.GetProperty("name").GetString()));
        // One distinct value over three events means they share a session; the next check ties it
        // to the manager's own id.
        Assert.Single(events.Select(e => e.GetProperty("session").GetString()).Distinct());
        Assert.Equal(AnalyticsManager.Instance.SessionId, events[0].GetProperty("session").GetString());
        Assert.Equal(3, events.Select(e => e.GetProperty("id").GetString()).Distinct().Count());
        // The upper limit is read after the event was written, so a correct time cannot lie beyond
        // it.
        Assert.All(events, e => Assert.InRange(DateTimeOffset.Parse(e.GetProperty("time").GetString()!, System.Globalization.CultureInfo.InvariantCulture),
            DateTimeOffset.UtcNow.AddMinutes(-1), DateTimeOffset.UtcNow));
    }

    /// <summary>
    /// The first and third rows are well-formed addresses with another scheme, and the second is no
    /// address at all. All of them give null and a log line that quotes the setting.
    /// </summary>
    [Theory]
    [InlineData("ftp://collector/analytics")]
    [InlineData("not an address")]
    [InlineData("file:///tmp/analytics")]
    public void An_endpoint_that_is_not_http_keeps_the_events_on_the_device_and_says_so(string setting)
    {
        var log = new LogCapture();
        Assert.Null(AnalyticsManager.Endpoint(setting));
        Assert.Contains(log.Lines, l => l.Contains(setting, StringComparison.Ordinal) && l.Contains("not an http", StringComparison.Ordinal));
        Assert.Null(AnalyticsManager.Endpoint(""));
        // Spaces around a valid address are trimmed before it is parsed.
        Assert.Equal(new Uri("http://127.0.0.1:9/analytics"), AnalyticsManager.Endpoint(" http://127.0.0.1:9/analytics "));
    }
}
