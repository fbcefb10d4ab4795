using Hearth.Audio;
using Template;

/// <summary>
/// The game's player for music and effects, driven by the script: music is the clip of the one sound source on the
/// manager's own node, effects are one-shots over it. Both volumes are the player's settings in the preference store.
/// </summary>
public class SoundManager : TarnSingleton<SoundManager>
{
    /// <summary>The music tracks by name: playing a kind plays "BGM/" + its name.</summary>
    public enum BGMKind
    {
        BGM = 0,
        BGM2 = 1,
    }

    /// <summary>Names of the game's effects.</summary>
    public enum SEKind
    {
        Right = 0,
        Wrong = 1,
        Click = 2,
        Choose = 3,
        Spelling = 4,
        Unlock = 5,
        Cheer = 6,
        TyperClick = 7,
        TyperCancle = 8,
    }

    /// <summary>The preference key of the music volume.</summary>
    public const string BGMPref = "BGM";

    /// <summary>The preference key of the effect volume.</summary>
    public const string SEPref = "SE";

    /// <summary>The built-in effect played when the sounds bundle lacks the one asked for.</summary>
    public const string FallbackClip = "Default/ClickTip";

    /// <summary>The sound source on the manager's own node; music and effects both play on it.</summary>
    public SoundSource audioSource = null!;

    /// <summary>Music volume, 0 to 1.</summary>
    public float bgmValue = 0.5f;

    /// <summary>Effect volume, 0 to 1.</summary>
    public float seValue = 1.0f;

    // Effects play many times a second in a fight: each name is looked up in the bundle once, until its clip is
    // unloaded with its bundle.
    readonly Dictionary<string, SoundClip> effects = new(StringComparer.Ordinal);

    protected override void GetComp()
    {
        // The node the singleton makes for itself has no source yet: the manager brings its own, looping its music.
        if (GetComponent<SoundSource>() is { } placed)
        {
            audioSource = placed;
        }
        else
        {
            audioSource = AddComponent<SoundSource>();
            audioSource.Loop = true;
        }
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        if (IsDestroyed || Node.IsDestroyed)
            return;
        // The store holds both keys from the first start on.
        bgmValue = Preferences.GetFloat(BGMPref, bgmValue);
        Preferences.SetFloat(BGMPref, bgmValue);
        seValue = Preferences.GetFloat(SEPref, seValue);
        Preferences.SetFloat(SEPref, seValue);
        // Music started in the frame the manager was made must not blare at full volume until the first refresh.
        audioSource.Volume = Clamp01(bgmValue);
    }

    protected override void OnStart() => RefreshValue();

    /// <summary>Rereads both volumes from the store (an absent key reads as 0) and applies the music volume.</summary>
    public void RefreshValue()
    {
        bgmValue = Preferences.GetFloat(BGMPref, 0f);
        seValue = Preferences.GetFloat(SEPref, 0f);
        audioSource.Volume = Clamp01(bgmValue);
    }

    /// <summary>Plays the music track of the kind from its beginning.</summary>
    public void PlayBGM(BGMKind bgm) => PlayBGM(EnumText.Of(bgm));

    /// <summary>Plays the music clip "BGM/" + name from its beginning, replacing any music playing; silence when there is none.</summary>
    public void PlayBGM(string bgm)
    {
        var clip = Load("BGM/" + bgm);
        audioSource.Clip = clip;
        audioSource.Play();
    }

    /// <summary>Plays the music named by row <paramref name="_orderID"/> of the sound table.</summary>
    public void PlayBGM(int _orderID) => PlayBGM(Row(_orderID).SfxId);

    /// <summary>Stops the music (and the effects playing); the next play starts its clip from the beginning.</summary>
    public void PauseBGM() => audioSource.Stop();

    /// <summary>Plays the effect "SE/" + name once over whatever plays, or the built-in click when there is no such clip.</summary>
    public void PlaySFX(string se)
    {
        se ??= "";
        if (!effects.TryGetValue(se, out var clip) || clip.IsUnloaded)
        {
            effects.Remove(se);
            clip = ResourceProxy.LoadAsset<SoundClip>(ResourceProxy.ResourceKind.Sounds, "SE/" + se);
            if (clip is not null)
                effects[se] = clip;
        }
        clip ??= BuiltIn.Load<SoundClip>(FallbackClip);
        if (clip is null)
            return;
        audioSource.PlayOneShot(clip, Clamp01(seValue));
    }

    /// <summary>
    /// Plays the effect named by row <paramref name="_orderID"/> of the sound table; safe from any thread, as it only
    /// posts the work to the main thread. Row 0 is no effect.
    /// </summary>
    public void PlaySFX(int _orderID)
    {
        if (_orderID == 0)
            return;
        ThreadManager.PostAction(() => PlaySFX(Row(_orderID).SfxId));
    }

    static static_sfx_table Row(int orderId) =>
        static_sfx_table.GetTable(orderId)
        ?? throw new KeyNotFoundException($"static_sfx_table holds no row {orderId}");

    // A clip the bundle lacks is no error to the bundle, but music that stays silent needs a line that says why.
    static SoundClip? Load(string name)
    {
        var clip = ResourceProxy.LoadAsset<SoundClip>(ResourceProxy.ResourceKind.Sounds, name);
        if (clip is null)
        {
            var path = ResourceProxy.GetResourceFormat(ResourceProxy.ResourceKind.Sounds, name);
            var bundle = ResourceBundle.GameBundle.GetValueOrDefault(nameof(ResourceProxy.ResourceKind.Sounds).ToLowerInvariant());
            if (bundle is { IsUnloaded: false, IsDamaged: false } && !bundle.Contains(path))
                GameDebug.LogError(name + " 不在声音包中  请审核" + path + "是否存在");
        }
        return clip;
    }

    // The store is outside input: a volume beyond 0..1 (or not a number) must not reach the mixer as it is.
    static float Clamp01(float value) => float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
}
