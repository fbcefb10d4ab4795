using Hearth.Audio;

/// <summary>A minimal looping player: its source plays the clip it was given, over and over.</summary>
public class TarnSound : TarnSingleton<TarnSound>
{
    /// <summary>The sound source on the player's own node.</summary>
    public SoundSource audioSource = null!;

    protected override void GetComp()
    {
        audioSource = GetComponent<SoundSource>() ?? AddComponent<SoundSource>();
        audioSource.Loop = true;
    }

    /// <summary>Starts the source's current clip from its beginning; the id is not used.</summary>
    public void PlaySoundBGM(int id) => audioSource.Play();

    /// <summary>Effects have no player here: nothing happens.</summary>
    public void PlaySoundFX(int id, float volScale)
    {
    }
}
