using System.Text.Json;
using Hearth.Frame;
using Hearth.Platform;
using Hearth.Prefs;
using static PlayerprefManager;

namespace Quillfort.Shell.Tests.Util;

/// <summary>The game's named settings in the engine's preference store, read back from its file as a new run would.</summary>
public sealed class PlayerprefManagerTests : IDisposable
{
    readonly TempDir dir = new();
    // This test's own engine state, so its store and folders are nobody else's.
    readonly StageServices services = new();

    public PlayerprefManagerTests() => AppPaths.Configure(persistent: dir.File("device"));

    public void Dispose()
    {
        services.Dispose();
        dir.Dispose();
    }

    /// <summary>Writes the store and has it read its file again, as the next start of the game does.</summary>
    void Restart()
    {
        Preferences.Save();
        AppPaths.Configure(persistent: dir.File("elsewhere"));
        // The store loads lazily: a look while elsewhere makes it let go of what it held.
        Assert.False(Preferences.HasKey("Music"));
        AppPaths.Configure(persistent: dir.File("device"));
    }

    [Fact]
    public void A_fresh_installation_gives_zero_the_default_or_the_empty_text()
    {
        Assert.Equal(0, GetDataInt(PlayerPrefIntType.GameLanguage));
        Assert.Equal(2, GetDataInt(PlayerPrefIntType.GameLanguage, 2));
        Assert.Equal(0f, GetDataFloat((PlayerPrefFloatType)0));
        Assert.Equal("", GetDataString(PlayerPrefStringType.QuestionOrder));
    }

    [Fact]
    public void Values_survive_a_restart_under_the_names_of_their_enumeration_values()
    {
        SetDataInt(PlayerPrefIntType.Music, 1);
        SetDataInt(PlayerPrefIntType.CloudCheck, -3);
        SetDataString(PlayerPrefStringType.QuestionOrder, "3,1,2");
        SetDataFloat((PlayerPrefFloatType)7, 0.25f);
        Restart();

        Assert.Equal(1, GetDataInt(PlayerPrefIntType.Music));
        Assert.Equal(-3, GetDataInt(PlayerPrefIntType.CloudCheck, 9));
        Assert.Equal("3,1,2", GetDataString(PlayerPrefStringType.QuestionOrder));
        // No float setting has a name yet, so one cast from a number is stored under its digits.
        Assert.Equal(0.25f, GetDataFloat((PlayerPrefFloatType)7));
        using var file = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppPaths.Persistent, Preferences.FileName)));
        var keys = file.RootElement.GetProperty("values").EnumerateObject().Select(p => p.Name).Order(StringComparer.Ordinal);
        Assert.Equal(["7", "CloudCheck", "Music", "QuestionOrder"], keys);
    }

    [Fact]
    public void Keys_are_case_sensitive_and_shared_with_other_users_of_the_store()
    {
        Preferences.SetInt("music", 5);
        Assert.Equal(0, GetDataInt(PlayerPrefIntType.Music));
        Preferences.SetInt("Sound", 4);
        Assert.Equal(4, GetDataInt(PlayerPrefIntType.Sound));
        SetDataInt((PlayerPrefIntType)42, 8);
        Assert.Equal(8, Preferences.GetInt("42"));
    }

    [Fact]
    public void Deleting_a_setting_removes_it_for_good()
    {
        SetDataString(PlayerPrefStringType.QuestionOrder, "1,2");
        SetDataInt(PlayerPrefIntType.GameMode, 2);
        Restart();
        DeleteData(PlayerPrefStringType.QuestionOrder);
        DeleteData(PlayerPrefIntType.GameMode);
        Assert.Equal("", GetDataString(PlayerPrefStringType.QuestionOrder));
        Restart();
        Assert.Equal("", GetDataString(PlayerPrefStringType.QuestionOrder));
        Assert.Equal(-1, GetDataInt(PlayerPrefIntType.GameMode, -1));
        Assert.False(Preferences.HasKey("QuestionOrder"));
    }
}
