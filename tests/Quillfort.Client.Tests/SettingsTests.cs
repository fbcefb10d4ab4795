/*
 * Checks how the client's settings are gathered, validated, documented and applied. Loads run
 * through ClientProgram.LoadSettings on a temporary directory, where a JSON file, QUILLFORT__
 * environment variables and command-line arguments are layered over the defaults, and a refused
 * value must surface as a FormatException with an exact message. ShellSettings.Catalog is the
 * common source: its entries drive the generated test rows and are compared with the settings'
 * properties, the file template and the help text. Tests that set environment variables change
 * state shared by the whole process, so they remove them in a finally block before another load
 * can read them.
 */
using Quillfort.Client;

namespace Quillfort.Client.Tests;

// Sets the process's environment variables, which every settings load reads.
[Collection(TestCollections.WholeProcess)]
public class SettingsTests
{
    [Fact]
    public void File_then_environment_then_command_line_each_override_the_one_before()
    {
        using var dir = new TempDir();
        // The file gives three settings, the environment replaces two of them and the command line
        // one of those, so each source is left as the winner of exactly one: file, env-lan and
        // cli-store.
        File.WriteAllText(dir.File("quillfort.json"), """
            { "CloudManifestBaseUrl": "http://file", "LanDevServerUrl": "http://file-lan", "StorePageUrl": "http://file-store" }
            """);
        Environment.SetEnvironmentVariable("QUILLFORT__LanDevServerUrl", "http://env-lan");
        Environment.SetEnvironmentVariable("QUILLFORT__StorePageUrl", "http://env-store");
        try
        {
            var settings = ClientProgram.LoadSettings(dir.Path, ["--StorePageUrl=http://cli-store"]);
            Assert.Equal("http://file", settings.CloudManifestBaseUrl);
            Assert.Equal("http://env-lan", settings.LanDevServerUrl);
            Assert.Equal("http://cli-store", settings.StorePageUrl);
            // A setting that no source names must keep the value a fresh ShellSettings has.
            Assert.Equal(new ShellSettings().SocketIoServerUrl, settings.SocketIoServerUrl);
        }
        finally
        {
            // Setting a variable to null removes it. Left in place, it would override the file or
            // the defaults in later loads of the same process.
            Environment.SetEnvironmentVariable("QUILLFORT__LanDevServerUrl", null);
            Environment.SetEnvironmentVariable("QUILLFORT__StorePageUrl", null);
        }
    }

    [Fact]
    public void A_nested_or_unknown_variable_is_refused_like_a_bad_value()
    {
        using var dir = new TempDir();
        // The file is valid by itself, so the refusal below can only come from the variable, and
        // the load after the variable is removed can show the file's value.
        File.WriteAllText(dir.File("quillfort.json"), "{ \"MaxTcpFrameBytes\": 4096 }");
        Environment.SetEnvironmentVariable("QUILLFORT__Urls__CloudManifestBaseUrl", "http://cdn.example");
        try
        {
            var refused = Assert.Throws<FormatException>(() => ClientProgram.LoadSettings(dir.Path, []));
            // The double underscore after the prefix separates levels, so
            // Urls__CloudManifestBaseUrl is looked up by its first part. The message quotes the
            // variable in full but names only "Urls" as unknown, even though the last part is a
            // real setting.
            Assert.Equal("environment variable QUILLFORT__Urls__CloudManifestBaseUrl: unknown setting \"Urls\"", refused.Message);
        }
        finally
        {
            Environment.SetEnvironmentVariable("QUILLFORT__Urls__CloudManifestBaseUrl", null);
        }
        // The same directory loads once the variable is gone, which shows that a refused load
        // leaves nothing behind that blocks the next one.
        Assert.Equal(4096, ClientProgram.LoadSettings(dir.Path, []).MaxTcpFrameBytes);
    }

    /// <summary>Every setting but the plain texts, with each place a value can come from.</summary>
    public static TheoryData<string, string> SettingsAndSources()
    {
        var data = new TheoryData<string, string>();
        // Settings described as "a text" are left out because they have no value to refuse.
        // Only_plain_text_settings_take_any_value pins which ones those are, so a setting cannot
        // slip out of these rows unnoticed by changing its description alone.
        foreach (var setting in ShellSettings.Catalog.Where(s => s.Expected != "a text"))
        {
            foreach (var source in new[] { "file", "environment", "command line" })
                data.Add(setting.Name, source);
        }
        return data;
    }

    /// <summary>
    /// Whatever the setting and wherever its value comes from, a value it does not take refuses the load with the
    /// place, the setting, the value and what it takes; none falls back to the default with a warning.
    /// </summary>
    [Theory]
    [MemberData(nameof(SettingsAndSources))]
    public void Every_setting_refuses_a_value_it_does_not_take_from_every_source(string name, string source)
    {
        using var dir = new TempDir();
        var setting = ShellSettings.Find(name)!;
        // One value serves all rows because it is no boolean, number, enum name or absolute URL.
        const string bad = "~bad~";
        var file = dir.File("quillfort.json");
        var variable = "QUILLFORT__" + name;
        string[] args = [];
        string where;
        if (source == "file")
        {
            File.WriteAllText(file, $"{{\n  \"{name}\": \"{bad}\"\n}}\n");
            where = $"{file}: line 2";
        }
        else if (source == "environment")
        {
            Environment.SetEnvironmentVariable(variable, bad);
            where = $"environment variable {variable}";
        }
        else
        {
            // Unlike the other two sources, the command line is named without a position or
            // argument, as the message already carries the setting's name.
            args = [$"--{name}={bad}"];
            where = "command line";
        }
        try
        {
            var refused = Assert.Throws<FormatException>(() => ClientProgram.LoadSettings(dir.Path, args));
            Assert.Equal($"{where}: setting {name}: \"{bad}\" is not {setting.Expected}", refused.Message);
        }
        finally
        {
            // Runs for all three sources; removing a variable that was never set does nothing.
            Environment.SetEnvironmentVariable(variable, null);
        }
    }

    [Fact]
    public void Only_plain_text_settings_take_any_value()
    {
        // Compared as a sequence, so the expected names must stand in the catalog's order.
        var anything = ShellSettings.Catalog.Where(s => s.TryParse("~bad~", out _)).Select(s => s.Name);
        Assert.Equal(["PackageIdentifier", "TrustedScriptKey", "TrustedCaFile", "DataDirectory"], anything);
    }

    /// <summary>The file a published client ships: as shipped it changes nothing, and every line taken in is its default.</summary>
    [Fact]
    public void The_settings_template_lists_every_setting_with_a_default_that_loads_as_the_default()
    {
        using var dir = new TempDir();
        var template = SettingsFile.Template();
        File.WriteAllText(dir.File("quillfort.json"), template);
        // Two separate instances are compared, so this relies on ShellSettings having value
        // equality across its settings.
        Assert.Equal(new ShellSettings(), ClientProgram.LoadSettings(dir.Path, []));

        // Turns commented-out settings into live ones. Dropping five characters removes the
        // indent, the slashes and the space after them, so a line starting with two spaces, // and
        // "TcpFraming" becomes the same line without the slashes. Explanatory comments do not have
        // a quote there and stay comments.
        var takenIn = string.Join('\n', template.Split('\n').Select(l => l.StartsWith("  // \"", StringComparison.Ordinal) ? "  " + l[5..] : l));
        File.WriteAllText(dir.File("quillfort.json"), takenIn);
        Assert.Equal(new ShellSettings(), ClientProgram.LoadSettings(dir.Path, []));
        foreach (var setting in ShellSettings.Catalog)
        {
            // The leading newline and indent match only a live line, so a setting still commented
            // out, or missing from the template, fails here.
            Assert.Contains($"\n  \"{setting.Name}\": ", takenIn, StringComparison.Ordinal);
            // Only the first word of the description is looked for, so the rest may be laid out
            // differently in the template.
            Assert.Contains(SettingArguments.Describe(setting).Split(' ')[0], template, StringComparison.Ordinal);
        }
        Assert.Contains("default true", template, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_file_the_defaults_point_at_loopback()
    {
        using var dir = new TempDir();
        var settings = ClientProgram.LoadSettings(dir.Path, []);
        foreach (var url in new[] { settings.CloudManifestBaseUrl, settings.LanDevServerUrl, settings.PublicMessageServerUrl, settings.SocketIoServerUrl })
            Assert.StartsWith("http://127.0.0.1:", url, StringComparison.Ordinal);
    }
}

public class SettingCatalogTests
{
    [Fact]
    public void Every_setting_says_what_it_means_and_its_default_is_a_value_it_takes()
    {
        // Takes properties with an instance setter, which includes init-only ones, and skips
        // computed and static ones. Both name lists are sorted before comparison, so a property
        // without a catalog entry fails, as does an entry without a property, while their order is
        // free.
        var properties = typeof(ShellSettings).GetProperties().Where(p => p.SetMethod is not null && !p.SetMethod.IsStatic).Select(p => p.Name);
        Assert.Equal(properties.Order(StringComparer.Ordinal), ShellSettings.Names.Order(StringComparer.Ordinal));
        var defaults = new ShellSettings();
        foreach (var setting in ShellSettings.Catalog)
        {
            Assert.False(string.IsNullOrWhiteSpace(setting.Description), setting.Name);
            // The default exists twice, as catalog text and as the property's initial value.
            // Parsing the text must give the property's value, otherwise the help and template
            // would state a default the client does not use.
            Assert.True(setting.TryParse(setting.Default, out var value), $"{setting.Name}: its default \"{setting.Default}\" is not {setting.Expected}");
            Assert.Equal(typeof(ShellSettings).GetProperty(setting.Name)!.GetValue(defaults), value);
        }
    }

    /// <summary>
    /// A null expectation means refused. The rows sit on the edges: 3000000000 is above the largest
    /// int, 2147483647; 86400 seconds is accepted and 86400.5 is not. NaN parses as a double, and
    /// .NET's enum parsing accepts numbers and comma lists, so those rows need checks beyond plain
    /// parsing.
    /// </summary>
    [Theory]
    [InlineData(nameof(ShellSettings.RequireSignedReleases), " TRUE ", true)]
    [InlineData(nameof(ShellSettings.RequireSignedReleases), "1", null)]
    [InlineData(nameof(ShellSettings.MaxTcpFrameBytes), "4096", 4096)]
    [InlineData(nameof(ShellSettings.MaxTcpFrameBytes), "0", null)]
    [InlineData(nameof(ShellSettings.MaxTcpFrameBytes), "4 096", null)]
    [InlineData(nameof(ShellSettings.MaxTcpFrameBytes), "3000000000", null)]
    [InlineData(nameof(ShellSettings.DownloadReadTimeoutSeconds), "0.5", 0.5)]
    [InlineData(nameof(ShellSettings.DownloadReadTimeoutSeconds), "0", null)]
    [InlineData(nameof(ShellSettings.DownloadReadTimeoutSeconds), "NaN", null)]
    [InlineData(nameof(ShellSettings.DownloadReadTimeoutSeconds), "1e9", null)]
    [InlineData(nameof(ShellSettings.PreferenceFlushSeconds), "0", 0.0)]
    [InlineData(nameof(ShellSettings.PreferenceFlushSeconds), "86400", 86400.0)]
    [InlineData(nameof(ShellSettings.PreferenceFlushSeconds), "86400.5", null)]
    [InlineData(nameof(ShellSettings.TcpFraming), "length", TcpFraming.Length)]
    [InlineData(nameof(ShellSettings.TcpFraming), "1", null)]
    [InlineData(nameof(ShellSettings.TcpFraming), "Plain,Length", null)]
    [InlineData(nameof(ShellSettings.AnalyticsEndpointUrl), "", "")]
    [InlineData(nameof(ShellSettings.AnalyticsEndpointUrl), "https://collect.example/e", "https://collect.example/e")]
    [InlineData(nameof(ShellSettings.AnalyticsEndpointUrl), "collect.example", null)]
    public void Each_kind_takes_what_it_says_and_nothing_else(string name, string text, object? expected)
    {
        var setting = ShellSettings.Find(name)!;
        Assert.Equal(expected is not null, setting.TryParse(text, out var value));
        // On refusal the out value must be null too, not a half-parsed or default value.
        Assert.Equal(expected, value);
    }

    [Fact]
    public void The_help_lists_each_setting_with_its_meaning_values_and_default()
    {
        var help = new StringWriter();
        ClientCommandLine.WriteHelp(help);
        // Help text is wrapped and indented, so runs of whitespace are reduced to one space; a
        // description split over two lines still matches.
        var text = System.Text.RegularExpressions.Regex.Replace(help.ToString(), @"\s+", " ");
        foreach (var setting in ShellSettings.Catalog)
            Assert.Contains(SettingArguments.Describe(setting), text, StringComparison.Ordinal);
        // The loop above builds its expectation with SettingArguments.Describe; these literals fix
        // the actual wording independently of it.
        Assert.Contains("--RequireSignedReleases <true|false> Require signed manifests", text, StringComparison.Ordinal);
        Assert.Contains("Takes true or false; default false.", text, StringComparison.Ordinal);
        Assert.Contains("--TcpFraming <Plain|Length>", text, StringComparison.Ordinal);
    }
}

public class SettingsFileTests
{
    [Theory]
    [InlineData("{\n  \"A\": 1,\n  \"B\" 2\n}", 3, "'2' is invalid after a property name")]
    [InlineData("{\n  \"A\": \"never closed\n}", 2, "")]
    [InlineData("{ \"A\": 1\n", 2, "")]
    [InlineData("\n[ 1, 2 ]", 2, "one JSON object")]
    [InlineData("", 1, "empty")]
    [InlineData(" \n ", 1, "empty")]
    [InlineData("{ \"Store\": 1,\n \"store\": 2 }", 2, "\"store\" is given twice (first on line 1)")]
    [InlineData("{ \"A\": 1 }\n{ \"B\": 2 }", 2, "invalid after a single JSON value")]
    public void A_broken_file_gives_its_line_and_what_is_wrong(string text, int line, string problem)
    {
        Assert.Equal(line, SettingsFile.Check(System.Text.Encoding.UTF8.GetBytes(text), out var found));
        Assert.NotNull(found);
        Assert.Contains(problem, found, StringComparison.Ordinal);
        // System.Text.Json appends its own position to its messages, with LineNumber counted from
        // zero, which would contradict the one-based line returned here.
        Assert.DoesNotContain("LineNumber", found, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("{ }")]
    [InlineData("\uFEFF{ // a comment\n \"CloudManifestBaseUrl\": \"http://127.0.0.1:1\", /* more */ \"TrustedScriptKey\": \"\", }")]
    public void A_sound_file_passes_as_the_settings_read_it(string text)
    {
        // The second case combines a byte order mark, both comment styles and a trailing comma,
        // none of which strict JSON allows.
        SettingsFile.Check(System.Text.Encoding.UTF8.GetBytes(text), out var problem);
        Assert.Null(problem);
        using var dir = new TempDir();
        File.WriteAllText(dir.File(SettingsFile.Name), text);
        Assert.Null(SettingsFile.Problem(dir.Path));
        // Loading must not throw either: the checker and the loader have to agree on what a sound
        // file is.
        ClientProgram.LoadSettings(dir.Path, []);
    }

    [Theory]
    [InlineData("missing.pem", "setting TrustedCaFile: The certificate file ", "cannot be read")]
    [InlineData("junk.pem", "setting TrustedCaFile: The certificate file ", "holds no PEM certificate")]
    public void A_trusted_authority_file_that_cannot_be_used_refuses_the_start_with_one_line(string name, string start, string reason)
    {
        using var dir = new TempDir();
        // Written for both rows; missing.pem is never created, so that row meets an absent file
        // and the other an existing file without a certificate.
        File.WriteAllText(dir.File("junk.pem"), "not a certificate");
        var settings = new ShellSettings { TrustedCaFile = dir.File(name) };

        var refused = Assert.Throws<FormatException>(() => ClientProgram.UseWebSettings(settings));

        Assert.StartsWith(start, refused.Message, StringComparison.Ordinal);
        Assert.Contains(reason, refused.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', refused.Message);
    }

    [Fact]
    public void The_client_names_itself_with_its_version_on_every_connection()
    {
        // The user agent is process-wide state that this call sets, so it has to come before the
        // reads below.
        ClientProgram.UseWebSettings(new ShellSettings());

        Assert.Equal(Hearth.Web.WebAgent.For(ClientCommandLine.Version), Hearth.Web.WebAgent.UserAgent);
        // The version may carry a suffix without spaces, so 1.2.3-beta passes as well as 1.2.3,
        // followed by the system and one word after the semicolon.
        Assert.Matches(@"^Quillfort/\d+\.\d+\.\d+[^ ]* \((Linux|Windows|macOS); \w+\)$", Hearth.Web.WebAgent.UserAgent);
    }
}
