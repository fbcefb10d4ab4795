using Hearth.Ui;

/// <summary>Plays sprite sequences on the picture of its node, one frame every <see cref="timeDist"/> seconds of game time.</summary>
public class UIAniBase : TarnBehaviour
{
    /// <summary>The idle sequence; it also stands for any state without its own.</summary>
    public List<Sprite> IdleAniSprites = [];

    /// <summary>The dying sequence; the special states play it too.</summary>
    public List<Sprite> deadAniSprites = [];

    public List<Sprite> spec1Sprites = [];

    public List<Sprite> spec2Sprites = [];

    public List<Sprite> spec3Sprites = [];

    /// <summary>Seconds between frames.</summary>
    public float timeDist = 0.2f;

    /// <summary>Start the idle loop when created.</summary>
    public bool idleDefault;

    /// <summary>Index of the frame shown.</summary>
    public int playIndex;

    /// <summary>The picture on the same node.</summary>
    public Picture? targetImage;

    /// <summary>The sprites being played.</summary>
    public List<Sprite> curGroup = [];

    /// <summary>Called when a sequence played once has shown its last frame for one step.</summary>
    public Action? OnAnimationFinish;

    protected override void OnCreate()
    {
        base.OnCreate();
        targetImage = GetComponent<Picture>();
        if (IdleAniSprites.Count > 0)
            Show(IdleAniSprites[0]);
        if (idleDefault)
            PlayAnimation(AnimationState.Idle, AnimationKind.Loop, null);
    }

    /// <summary>Plays the state's sequence from its first frame: once (then <paramref name="OnOnceFinish"/>), looping, or held.</summary>
    public void PlayAnimation(AnimationState animationState, AnimationKind animationKind, Action? OnOnceFinish)
    {
        curGroup.Clear();
        curGroup.AddRange(MappingSpriteByState(animationState));
        if (curGroup.Count == 0)
            throw new InvalidOperationException($"UIAniBase on \"{Node.Name}\": the sequence for {animationState} has no sprites");
        // One sequence plays at a time: steps left from an earlier call would advance this one too.
        CancelCallLater(nameof(InvokeLoop));
        CancelCallLater(nameof(InvokeOnce));
        Show(curGroup[0]);
        playIndex = 0;
        switch (animationKind)
        {
            case AnimationKind.Loop:
                CallLater(nameof(InvokeLoop), timeDist);
                break;
            case AnimationKind.Once:
                OnAnimationFinish = OnOnceFinish;
                CallLater(nameof(InvokeOnce), timeDist);
                break;
        }
    }

    /// <summary>The sprites of a state: the dying sequence for Dead and the special states, the idle one otherwise.</summary>
    public List<Sprite> MappingSpriteByState(AnimationState animationState) => animationState switch
    {
        AnimationState.Dead or AnimationState.Spe1 or AnimationState.Spe2 or AnimationState.Spe3 => deadAniSprites,
        _ => IdleAniSprites,
    };

    /// <summary>One step of a sequence played once.</summary>
    public void InvokeOnce()
    {
        playIndex++;
        if (playIndex >= curGroup.Count)
        {
            OnAnimationFinish?.Invoke();
            return;
        }
        Show(curGroup[playIndex]);
        CallLater(nameof(InvokeOnce), timeDist);
    }

    /// <summary>One step of a looping sequence.</summary>
    public void InvokeLoop()
    {
        if (curGroup.Count == 0)
            return;
        playIndex++;
        if (playIndex >= curGroup.Count)
            playIndex = 0;
        Show(curGroup[playIndex]);
        CallLater(nameof(InvokeLoop), timeDist);
    }

    void Show(Sprite sprite)
    {
        if (targetImage.IsAlive())
            targetImage.OverrideSprite = sprite;
    }
}
