/*
 * Pins the exact text, colour and filtering of the shell's debug log, and the frame rate overlay.
 * Log tests set the static switches, attach a LogCapture, call the log operations and compare the
 * captured lines. The switches are process-wide, so they are reset before and after each test. A
 * probe object that counts its ToString calls shows whether interpolated content was formatted at
 * all.
 */
using Hearth;
using Hearth.Frame;
using Hearth.Logging;
using Hearth.Scene;
using Hearth.Ui;

namespace Quillfort.Shell.Tests.Boot;

[Collection(TestCollections.ShellState)]
public sealed class GameDebugTests : IDisposable
{
    public GameDebugTests() => ResetSwitches();

    public void Dispose() => ResetSwitches();

    /// <summary>
    /// These are the values the tests assume unless they set their own: logging on and no filter by
    /// kind.
    /// </summary>
    static void ResetSwitches()
    {
        GameDebug.showLog = true;
        GameDebug.ForceSwitch = false;
        GameDebug.ForceLog = LogKind.MainThread;
    }

    /// <summary>Counts how often its text was asked for, to show whether a line was formatted.</summary>
    sealed class Probe
    {
        public int Formatted;

        public override string ToString()
        {
            Formatted++;
            return "probe";
        }
    }

    /// <summary>
    /// The last two cases are numbers without a name: the prefix shows the number and the colour
    /// falls back to white.
    /// </summary>
    [Theory]
    [InlineData(LogKind.MainThread, "[MainThread]---<color=#FFD9FF>x</color>")]
    [InlineData(LogKind.Network, "[Network]---<color=#00FF80>x</color>")]
    [InlineData(LogKind.Hotfix, "[Hotfix]---<color=#0061FF>x</color>")]
    [InlineData(LogKind.ABPackage, "[ABPackage]---<color=#003399>x</color>")]
    [InlineData(LogKind.ABLoader, "[ABLoader]---<color=#FF00FF>x</color>")]
    [InlineData(LogKind.Tab, "[Tab]---<color=#008000>x</color>")]
    [InlineData(LogKind.IL, "[IL]---<color=#66001A>x</color>")]
    [InlineData(LogKind.Error, "[Error]---<color=#FF0000>x</color>")]
    [InlineData(LogKind.Share, "[Share]---<color=#330033>x</color>")]
    [InlineData(LogKind.Account, "[Account]---<color=#4C004C>x</color>")]
    [InlineData(LogKind.HostVM, "[HostVM]---<color=#B2FFB2>x</color>")]
    [InlineData(LogKind.Property, "[Property]---<color=#00B200>x</color>")]
    [InlineData(LogKind.Fight, "[Fight]---<color=#FF4C00>x</color>")]
    [InlineData(LogKind.Push, "[Push]---<color=#FFCCFF>x</color>")]
    [InlineData((LogKind)20, "[20]---<color=#FFFFFF>x</color>")]
    [InlineData((LogKind)(-1), "[-1]---<color=#FFFFFF>x</color>")]
    public void KindLinesCarryTheKindPrefixAndColourAtInformationLevel(LogKind kind, string expected)
    {
        var log = new LogCapture();

        GameDebug.LogShowy("x", kind);

        var entry = Assert.Single(log.Entries);
        Assert.Equal(expected, entry.Text);
        Assert.Equal(LogLevel.Info, entry.Level);
    }

    [Fact]
    public void EveryOperationWritesItsExactLine()
    {
        var log = new LogCapture();
        var stage = "热更";

        GameDebug.LogShowy("热更结束", LogKind.Hotfix);
        // An interpolated argument must give the same line as the plain string above.
        GameDebug.LogShowy($"{stage}结束", LogKind.Hotfix);
        GameDebug.LogError("坏了");
        // LogIL writes under the HostVM kind, not IL, which also decides how the kind filter
        // treats it.
        GameDebug.LogIL("script");
        GameDebug.LogFlow("加载表");
        GameDebug.LogFlow($"{stage}");
        GameDebug.LogShowy("plain", new Colour(0f, 0.5f, 1f));
        // A null value leaves the place after the colon empty instead of throwing.
        GameDebug.LogProperty("hp", null, LogKind.Property);
        GameDebug.LogProperty("hp", 12, LogKind.Fight);
        // Braces in a plain string come out untouched, so log text is not used as a format string.
        GameDebug.LogShowy("a {0} b {1}", LogKind.Tab);

        Assert.Equal(
        [
            "[Hotfix]---<color=#0061FF>热更结束</color>",
            "[Hotfix]---<color=#0061FF>热更结束</color>",
            "[Error]---<color=#FF0000>坏了</color>",
            "[HostVM]---<color=#B2FFB2>script</color>",
            "<color=#FFEB04>主流程 => 加载表</color>",
            "<color=#FFEB04>主流程 => 热更</color>",
            "<color=#0080FF>plain</color>",
            "<color=#00B200>[hp  :   ]</color>",
            "<color=#FF4C00>[hp  :   12]</color>",
            "[Tab]---<color=#008000>a {0} b {1}</color>",
        ], log.Lines);
        // Even LogError writes at information level; only its tag and colour mark it as an error.
        Assert.All(log.Entries, e => Assert.Equal(LogLevel.Info, e.Level));
    }

    /// <summary>
    /// Channels are scaled by 255: 0.5 gives 127.5 and rounds to 128 (80), 0.3 gives 76.5 and
    /// rounds to 76 (4C). In double precision 0.3f times 255 lies just above 76.5 and would give
    /// 4D. Values outside 0 to 1 are clamped, so -0.5 becomes 00 and 2 becomes FF.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.3f, 0.7f, "804CB2")]
    [InlineData(0.1f, 0.85f, 0.38f, "1AD961")]
    [InlineData(-0.5f, 2f, 1f, "00FFFF")]
    [InlineData(1f, 0.921569f, 0.015686f, "FFEB04")]
    public void ChannelsRoundHalfToEvenInSinglePrecisionAndClamp(float r, float g, float b, string expected) =>
        Assert.Equal(expected, GameDebug.ColourTag(new Colour(r, g, b)));

    [Fact]
    public void PrefixAndColourLookups()
    {
        Assert.Equal("[Tab]---", GameDebug.PrefixLog(LogKind.Tab));
        Assert.Equal("[99]---", GameDebug.PrefixLog((LogKind)99));
        Assert.Equal(new Colour(0f, 0.38f, 1f), GameDebug.LogKindToColor(LogKind.Hotfix));
        Assert.Equal(new Colour(1f, 1f, 1f), GameDebug.LogKindToColor((LogKind)14));
    }

    [Fact]
    public void MasterSwitchOffSilencesEveryOperation()
    {
        GameDebug.showLog = false;
        var log = new LogCapture();

        GameDebug.LogShowy("a", LogKind.Tab);
        GameDebug.LogShowy("b", Colour.Red);
        GameDebug.LogProperty("hp", 1, LogKind.Property);
        GameDebug.LogError("c");
        GameDebug.LogIL("d");
        GameDebug.LogFlow("e");

        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// The filter compares the kind passed in, not the printed text: LogProperty prints no kind
    /// prefix yet is held back unless its kind is Tab. LogError and LogIL are dropped because they
    /// carry kinds of their own. Flow and plain colour lines have no kind and pass.
    /// </summary>
    [Fact]
    public void OneKindFilterPassesOnlyThatKindAmongTaggedLines()
    {
        GameDebug.ForceSwitch = true;
        GameDebug.ForceLog = LogKind.Tab;
        var log = new LogCapture();

        GameDebug.LogShowy("tab", LogKind.Tab);
        GameDebug.LogShowy("net", LogKind.Network);
        GameDebug.LogProperty("p", 1, LogKind.Property);
        GameDebug.LogProperty("t", 2, LogKind.Tab);
        GameDebug.LogError("error");
        GameDebug.LogIL("il");
        GameDebug.LogFlow("flow");
        GameDebug.LogShowy("colour", Colour.Green);

        Assert.Equal(
        [
            "[Tab]---<color=#008000>tab</color>",
            "<color=#008000>[t  :   2]</color>",
            "<color=#FFEB04>主流程 => flow</color>",
            "<color=#00FF00>colour</color>",
        ], log.Lines);
    }

    /// <summary>
    /// With no filter the three calls write 3 lines. With the filter on Tab, LogError and LogIL
    /// drop out, leaving 1 line for a Tab call and 0 for a Network call. The master switch wins
    /// over the filter, so a matching kind still gives 0.
    /// </summary>
    public static TheoryData<bool, bool, LogKind, int> FormattingCases => new()
    {
        // showLog, forceSwitch (ForceLog = Tab), kind of the LogShowy line, lines written (beside LogError and LogIL)
        { true, false, LogKind.Network, 3 },
        { false, false, LogKind.Network, 0 },
        { false, true, LogKind.Tab, 0 },
        { true, true, LogKind.Network, 0 },
        { true, true, LogKind.Tab, 1 },
    };

    [Theory]
    [MemberData(nameof(FormattingCases))]
    public void InterpolatedContentIsFormattedOnlyForLinesThatAreWritten(bool showLog, bool forceSwitch, LogKind kind, int formatted)
    {
        GameDebug.showLog = showLog;
        GameDebug.ForceSwitch = forceSwitch;
        GameDebug.ForceLog = LogKind.Tab;
        var probe = new Probe();
        var log = new LogCapture();

        GameDebug.LogShowy($"value {probe}", kind);
        GameDebug.LogError($"value {probe}");
        GameDebug.LogIL($"value {probe}");

        // Equal counts show that a suppressed line costs no ToString call and a written one costs
        // exactly one.
        Assert.Equal(formatted, probe.Formatted);
        Assert.Equal(formatted, log.Lines.Count());
    }

    [Fact]
    public void UntaggedOperationsFormatTheirContentUnlessTheMasterSwitchIsOff()
    {
        GameDebug.ForceSwitch = true;
        GameDebug.ForceLog = LogKind.Tab;
        var probe = new Probe();

        GameDebug.LogFlow($"{probe}");
        GameDebug.LogShowy($"{probe}", Colour.Red);
        GameDebug.showLog = false;
        GameDebug.LogFlow($"{probe}");
        GameDebug.LogShowy($"{probe}", Colour.Red);

        // The first two calls format despite the filter, since they have no kind to compare; the
        // two after the switch goes off add nothing.
        Assert.Equal(2, probe.Formatted);
    }

    [Fact]
    public void HeldBackPiecesKeepTheirFormatAndAlignment()
    {
        GameDebug.ForceSwitch = true;
        GameDebug.ForceLog = LogKind.Tab;
        var log = new LogCapture();
        var value = 3.5;
        var count = 7;
        string? none = null;

        // Covers a format, a right alignment, a left alignment combined with a format, a null and
        // a string. With count 7, ",3" pads to "  7" and ",-3:D2" gives "07" plus one space; the
        // null adds nothing.
        GameDebug.LogShowy($"{value:F2}|{count,3}|{count,-3:D2}|{none}|{"s"}", LogKind.Tab);

        Assert.Equal("[Tab]---<color=#008000>3.50|  7|07 ||s</color>", Assert.Single(log.Lines));
    }

    [Fact]
    public void FrameRateOverlayDrawsTheSmoothedRateInRedAcrossTheTop()
    {
        var backend = new HeadlessBackend(1000, 2000);
        var stage = new Stage(backend);
        new SceneNode("fps").AddComponent<FPSDisplay>();

        // The smoothed frame time starts at zero and moves a tenth of the way to the new one: 0 +
        // (1 - 0) * 0.1 = 0.1 seconds, shown as 10 frames a second.
        stage.Step(1f);

        var label = Assert.Single(backend.LastGui);
        Assert.Equal(new GuiCommand(new System.Drawing.RectangleF(0, 0, 1000, 40), "FPS:10", 40, new Colour(1, 0, 0), TextAlignment.UpperLeft), label);

        // 1 / 0.14 is about 7.14, shown as 7. A single label again shows that LastGui holds the
        // last step's commands only.
        stage.Step(0.5f);

        // 0.1 + (0.5 - 0.1) * 0.1 = 0.14 seconds a frame
        Assert.Equal("FPS:7", Assert.Single(backend.LastGui).Text);
    }
}
