using System.Collections;
using System.Globalization;
using Hearth.Content;
using Hearth.Logging;
using Hearth.Prefs;
using Hearth.Scene;
using Hearth.Ui;
using MERODA;
using Template;

namespace IL;

/// <summary>
/// The player's sound settings and the settings panel of the lobby: the music and effect volumes live in the store
/// under the sound player's own keys and take effect at once; the music and sound switches live in the game's
/// settings; the panel also tells when the last battle was, when the daily reset comes and what the first level gives.
/// </summary>
static class Settings
{
    /// <summary>How far one press of − or + moves a volume.</summary>
    const float Step = 0.1f;

    /// <summary>When the last battle ended, in milliseconds from 1970 (the sample's own key in the store).</summary>
    public const string LastBattleKey = "IL.LastBattleAt";

    /// <summary>The level whose reward the panel shows: the sample's one battle.</summary>
    public const int RewardLevel = 1;

    /// <summary>The fill of a volume bar, and of one whose sound is switched off.</summary>
    public const string VolumeColour = "#3C7BE0", VolumeOffColour = "#46536A";

    /// <summary>How loud the ambience plays, against the music's volume.</summary>
    const float AmbienceShare = 0.3f;

    /// <summary>The music of the scene now open, played again from its start when the music is switched back on.</summary>
    static Action? sceneMusic;

    /// <summary>The quiet loop under the scene's music, if it has one (a music clip's name).</summary>
    static string? sceneAmbience;

    public static bool MusicOn
    {
        get => PlayerprefManager.GetDataInt(PlayerprefManager.PlayerPrefIntType.Music, 1) != 0;
        set => PlayerprefManager.SetDataInt(PlayerprefManager.PlayerPrefIntType.Music, value ? 1 : 0);
    }

    public static bool SoundOn
    {
        get => PlayerprefManager.GetDataInt(PlayerprefManager.PlayerPrefIntType.Sound, 1) != 0;
        set => PlayerprefManager.SetDataInt(PlayerprefManager.PlayerPrefIntType.Sound, value ? 1 : 0);
    }

    /// <summary>Applies the stored volumes to the players, and the sound switch to the effects.</summary>
    public static void Apply()
    {
        var sound = SoundManager.Instance;
        sound.RefreshValue();
        // Switched off, effects play at no volume; the stored volume stays for when they are switched on again.
        if (!SoundOn)
            sound.seValue = 0f;
        TarnSound.Instance.audioSource.Volume = sound.bgmValue * AmbienceShare;
    }

    /// <summary>
    /// Makes the music (and the quiet loop under it, if any) the scene's own and plays it, unless the music is
    /// switched off; the loop of the scene before stops.
    /// </summary>
    public static void PlaySceneMusic(Action play, string? ambience = null)
    {
        sceneMusic = play;
        sceneAmbience = ambience;
        var starting = !SoundManager.IsBuild;
        TarnSound.Instance.audioSource.Stop();
        Apply();
        // A sound player made just now rereads the stored volumes before its first frame, which would undo the sound
        // switch: the switch is applied again once that has happened.
        if (starting)
        {
            var domain = ILManager.Appdomain ?? throw new InvalidOperationException("the script runs without a script domain");
            SoundManager.Instance.StartSequence(domain.Adapt<IEnumerator>(ApplyAfterStart()));
        }
        if (MusicOn)
            StartMusic();
    }

    static IEnumerator ApplyAfterStart()
    {
        yield return null;
        Apply();
    }

    static void StartMusic()
    {
        sceneMusic?.Invoke();
        if (sceneAmbience is null)
            return;
        var ambience = TarnSound.Instance;
        ambience.audioSource.Clip = ResourceProxy.LoadAsset<SoundClip>(ResourceProxy.ResourceKind.Sounds, "BGM/" + sceneAmbience);
        ambience.PlaySoundBGM(0);
    }

    static void StopMusic()
    {
        SoundManager.Instance.PauseBGM();
        TarnSound.Instance.audioSource.Stop();
    }

    /// <summary>An effect by name, unless the sound is switched off.</summary>
    public static void PlayEffect(string name)
    {
        if (SoundOn)
            SoundManager.Instance.PlaySFX(name);
    }

    /// <summary>Remembers that a battle has just ended.</summary>
    public static void BattleEnded() =>
        Preferences.SetString(LastBattleKey, TarnAlgo.DateToTicks(DateTime.UtcNow).ToString(CultureInfo.InvariantCulture));

    /// <summary>Opens the settings panel over the lobby; none, with a tip, when its template is missing.</summary>
    public static SceneNode? Open()
    {
        var panel = View.Open("Settings");
        if (panel is null)
        {
            UIManager.Instance.ShowTip("设置界面无法加载", TipTitleKind.Error, TipButtonKind.Confirm, null);
            return null;
        }
        Volume(panel, "Music", SoundManager.BGMPref);
        Volume(panel, "Effects", SoundManager.SEPref);
        View.OnClick(panel, "Box/MusicSwitch", () =>
        {
            MusicOn = !MusicOn;
            if (MusicOn)
                StartMusic();
            else
                StopMusic();
            Show(panel);
        }, click: false);
        View.OnClick(panel, "Box/SoundSwitch", () =>
        {
            SoundOn = !SoundOn;
            Apply();
            PlayEffect("click");
            Show(panel);
        }, click: false);
        View.OnClick(panel, "Box/Close", () => HearthObject.Destroy(panel), click: false);
        View.SetText(panel, "Box/Reward", RewardText());
        Show(panel);
        Log.Info("[IL] 设置已打开");
        return panel;
    }

    /// <summary>The − and + buttons and the track of one volume; a tap on the track sets the volume where it was.</summary>
    static void Volume(SceneNode panel, string prefix, string key)
    {
        void Set(float value)
        {
            Preferences.SetFloat(key, (float)Math.Round(Math.Clamp(value, 0f, 1f), 2));
            Apply();
            Show(panel);
            // Trying the new volume out: the music is heard already, an effect is played.
            if (key == SoundManager.SEPref)
                PlayEffect("click");
        }
        View.OnClick(panel, $"Box/{prefix}Down", () => Set(Preferences.GetFloat(key, 0f) - Step), click: false);
        View.OnClick(panel, $"Box/{prefix}Up", () => Set(Preferences.GetFloat(key, 0f) + Step), click: false);
        if (panel.FindChild($"Box/{prefix}Volume") is { } track && track.Placement is RectPlacement rect)
        {
            View.OnClick(panel, $"Box/{prefix}Volume", () =>
            {
                var area = rect.ScreenRect;
                if (EventSystem.Current is { } events && area.Width > 0)
                    Set((events.PointerPosition.X - area.X) / area.Width);
            }, click: false);
        }
    }

    /// <summary>Shows the stored settings and the times as they are now.</summary>
    static void Show(SceneNode panel)
    {
        foreach (var (prefix, key) in new[] { ("Music", SoundManager.BGMPref), ("Effects", SoundManager.SEPref) })
        {
            var value = Preferences.GetFloat(key, 0f);
            if (panel.FindChild($"Box/{prefix}Volume")?.GetComponent<Slider>() is { } slider)
                slider.SetValueWithoutNotify(value);
            View.SetText(panel, $"Box/{prefix}Value", $"{Math.Round(value * 100)}%");
        }
        Switch(panel, "Box/MusicSwitch", MusicOn);
        Switch(panel, "Box/SoundSwitch", SoundOn);
        // A volume that is switched off is kept, and shown dimmed.
        View.SetColour(panel, "Box/MusicVolume/Fill", MusicOn ? VolumeColour : VolumeOffColour);
        View.SetColour(panel, "Box/EffectsVolume/Fill", SoundOn ? VolumeColour : VolumeOffColour);
        var now = TarnAlgo.DateToTicks(DateTime.UtcNow);
        View.SetText(panel, "Box/LastBattle", "上次战斗: " + LastBattleText(now));
        View.SetText(panel, "Box/DailyReset", "每日重置: " + DailyResetText(now));
    }

    static void Switch(SceneNode panel, string path, bool on)
    {
        View.SetText(panel, path + "/Caption", on ? "开" : "关");
        View.SetColour(panel, path, on ? "#3C9A5A" : "#5A6478");
    }

    /// <summary>When the last battle ended, on the player's clock, and how long ago.</summary>
    public static string LastBattleText(long now)
    {
        var stored = Preferences.GetString(LastBattleKey, "");
        if (!long.TryParse(stored, NumberStyles.None, CultureInfo.InvariantCulture, out var last) || last > now)
            return "还没有打过";
        var when = TarnAlgo.IsInToday(last) ? "今天 " + TarnAlgo.TimestampToDateString(last, "HH:mm") : TarnAlgo.TimestampToDateString(last, "M月d日 HH:mm");
        var minutes = (now - last) / 60_000;
        var ago = !TarnAlgo.TimeSpansDistance(now, last, 1) ? "刚刚"
            : minutes < 60 ? $"{minutes} 分钟前"
            : minutes < 24 * 60 ? $"{minutes / 60} 小时前"
            : $"{minutes / (24 * 60)} 天前";
        return $"{when} ({ago})";
    }

    /// <summary>The next local midnight, when the daily offers renew, and how long until then.</summary>
    public static string DailyResetText(long now)
    {
        var reset = DateTime.SpecifyKind(TarnAlgo.TicksToDate(now).Date.AddDays(1), DateTimeKind.Unspecified);
        // Where summer time begins at midnight, the day begins an hour later.
        if (TimeZoneInfo.Local.IsInvalidTime(reset))
            reset = reset.AddHours(1);
        var resetAt = TarnAlgo.DateToTicks(TimeZoneInfo.ConvertTimeToUtc(reset, TimeZoneInfo.Local));
        var minutes = Math.Max(0, (resetAt - now + 59_999) / 60_000);
        return $"{TarnAlgo.TimestampToDateString(resetAt, "M月d日 HH:mm")} (还有 {minutes / 60} 小时 {minutes % 60} 分)";
    }

    /// <summary>What the level gives, from its reward cell ("kind,count|kind,count").</summary>
    public static string RewardText()
    {
        if (static_level_adventure.GetTable(RewardLevel) is not { } level)
            return $"第 {RewardLevel} 关奖励: 未知";
        try
        {
            var parts = new List<string>();
            foreach (var (kind, count) in TarnAlgo.ParseTableArray(level.GetItem))
                parts.Add($"{RewardName(kind)} ×{count}");
            return $"第 {RewardLevel} 关奖励: {string.Join(" · ", parts)}";
        }
        catch (FormatException e)
        {
            Log.Warning($"[IL] 第 {RewardLevel} 关的奖励无法读取: {e.Message}");
            return $"第 {RewardLevel} 关奖励: 未知";
        }
    }

    static string RewardName(int kind) => kind switch
    {
        1 => "金币",
        2 => "宝石",
        _ => $"物品 {kind}",
    };
}
