/*
 * Runs number and enumeration formatting under cultures with unusual digits, signs and calendars,
 * and compares the results with fixed invariant text. Each test enters a CultureScope before the
 * call it checks, covering log lines, preference keys and a network error message in turn. Dispose
 * resets the shell's statics, since the log test changes static switches.
 */
using Net.Ex;

namespace Quillfort.Shell.Tests.Util;

/// <summary>
/// Texts that other code or people reading logs take apart come out the same in the cultures whose calendars, digits
/// and signs differ most from the invariant one.
/// </summary>
[Collection(TestCollections.ShellState)]
public sealed class MachineTextCultureTests : IDisposable
{
    public static TheoryData<string> Cultures => ["th-TH", "ar-SA", "fa-IR", "ps-AF", "he-IL"];

    public void Dispose() => ShellStatics.ResetForNewBoot();

    [Theory]
    [MemberData(nameof(Cultures))]
    public void Log_lines_write_their_numbers_and_kinds_in_the_invariant_culture(string culture)
    {
        using var scope = new CultureScope(culture);
        GameDebug.ForceSwitch = false;
        var log = new LogCapture();
        var value = 3.5;
        var below = -2;

        GameDebug.LogShowy($"{value:F2}|{below}|{1234567:N0}", LogKind.Tab);
        // The second line takes the forced path, limited to the Tab kind, and must format its
        // numbers like the first.
        GameDebug.ForceSwitch = true;
        GameDebug.ForceLog = LogKind.Tab;
        GameDebug.LogShowy($"{value:F2}|{below}", LogKind.Tab);

        Assert.Equal(["[Tab]---<color=#008000>3.50|-2|1,234,567</color>", "[Tab]---<color=#008000>3.50|-2</color>"], log.Lines);
        Assert.Equal("[-1]---", GameDebug.PrefixLog((LogKind)(-1)));
    }

    [Theory]
    [MemberData(nameof(Cultures))]
    public void A_setting_outside_its_enumeration_is_kept_under_plain_digits(string culture)
    {
        using var stage = new Hearth.Frame.Stage();
        using var folder = new TempDir();
        Hearth.Platform.AppPaths.Configure(persistent: folder.Path);
        using var scope = new CultureScope(culture);

        // The undefined value is stored under its number. A culture's minus sign may differ from
        // the plain hyphen or carry a direction mark, which would make another key.
        PlayerprefManager.SetDataInt((PlayerprefManager.PlayerPrefIntType)(-1), 5);

        Assert.Equal(5, Hearth.Prefs.Preferences.GetInt("-1", 0));
        Assert.Equal("-7", EnumText.Of((LogKind)(-7)));
        Assert.Equal("Music", EnumText.Of(PlayerprefManager.PlayerPrefIntType.Music));
    }

    [Theory]
    [MemberData(nameof(Cultures))]
    public void A_frame_length_that_cannot_be_is_named_with_plain_digits(string culture)
    {
        using var scope = new CultureScope(culture);
        var packer = new LengthPacker();
        // Four 0xFF bytes are -1 as a signed 32-bit number in either byte order.
        var head = new byte[] { 0xFF, 0xFF, 0xFF, 0xFF };
        var offset = 0;

        var error = Assert.Throws<InvalidDataException>(() => packer.ReadHead(head, ref offset, head.Length));
        Assert.StartsWith("TCP frame announces -1 bytes; accepted are 0 to ", error.Message, StringComparison.Ordinal);
    }
}
