using System.Collections;
using System.Numerics;
using Hearth;
using Hearth.Frame;
using Hearth.Presentation;
using Hearth.Scene;
using Hearth.Ui;

namespace MERODA;

/// <summary>
/// The mission-complete banner: it pops in, flashes white while its particle effect plays, folds its row away and
/// destroys the row. Reward markers come from <see cref="uiItemGetSpawner"/>.
/// </summary>
public class UIFX_MissionComplete : Behaviour
{
    /// <summary>The banner content, scaled while it pops in and hidden after.</summary>
    public SceneNode? content;

    /// <summary>The banner's row: its preferred height folds, and its node is destroyed at the end.</summary>
    public LayoutElement? rootLayout;

    /// <summary>The white flash, shown after the pop-in.</summary>
    public Picture? whiteMask;

    public float anim1Duration = 0.3f;
    public Curve? anim1ScaleCurve;
    public float anim2Duration = 0.1f;
    public Curve? anim2ScaleCurve;
    public Curve? anim2OpacityCurve;

    /// <summary>The particle effect, off at the start and on from the flash.</summary>
    public SceneNode? particleFX;

    /// <summary>How much longer than the flash the fold runs, in seconds.</summary>
    public float foldHeightExtraDuration = 0.9f;
    public Curve? foldHeightCurve;

    public SceneNode? uiItemGetSpawnPoint1, uiItemGetSpawnPoint2, uiItemGetSpawnPoint3;
    public bool getItem1, getItem2, getItem3;
    public string item1Name = "", item2Name = "", item3Name = "";
    public int item1Count, item2Count, item3Count;

    /// <summary>The reward-marker spawner the script uses.</summary>
    public UIFX_MissionCompleteItemGetSpawner? uiItemGetSpawner;

    /// <summary>The running banner sequence, if any.</summary>
    public Hearth.Frame.Sequence? CR_Sequence;

    /// <summary>Starts the banner sequence unless one is running.</summary>
    public void StartSequence()
    {
        // A sequence the engine stopped (the banner was switched off mid-way) is over too.
        if (CR_Sequence is { IsDone: false })
            return;
        var running = StartSequence(Sequence());
        // With no pop-in, flash or fold time the sequence ends inside the call and has cleared the field already.
        CR_Sequence = running.IsDone ? null : running;
    }

    // Switching the banner off stops its sequence: it can be started again.
    protected override void OnDisable() => CR_Sequence = null;

    /// <summary>The reference screen height over the screen's height in pixels.</summary>
    public float GetScreenSizeScale() => 1920f / Screen.Height;

    IEnumerator Sequence()
    {
        particleFX?.SetActive(false);
        var timer = 0f;
        while (timer < anim1Duration)
        {
            var s = Value(anim1ScaleCurve, Clamp01(timer / anim1Duration), 1f);
            if (content.IsAlive())
                content.Placement.LocalScale = new Vector3(s, s, 1f);
            yield return null;
            timer += Stage.Clock.DeltaTime;
        }
        content?.SetActive(false);
        whiteMask?.Node.SetActive(true);
        particleFX?.SetActive(true);
        var height = rootLayout.IsAlive() ? rootLayout.PreferredHeight : 0f;
        timer = 0f;
        var fold = anim2Duration + foldHeightExtraDuration;
        while (timer < anim2Duration)
        {
            var f = Clamp01(timer / anim2Duration);
            if (whiteMask.IsAlive())
            {
                var m = Value(anim2ScaleCurve, f, 1f);
                whiteMask.Node.Placement.LocalScale = new Vector3(m, m, 1f);
                whiteMask.Colour = new Colour(1f, 1f, 1f, Value(anim2OpacityCurve, f, 1f - f));
            }
            Fold(height, timer / fold);
            yield return null;
            timer += Stage.Clock.DeltaTime;
        }
        // The loop stops short of the flash's end: its last look (usually fully faded) is set once more, or a faint
        // band of the last frame's white would stay for the rest of the fold.
        if (whiteMask.IsAlive() && anim2Duration > 0f)
        {
            var m = Value(anim2ScaleCurve, 1f, 1f);
            whiteMask.Node.Placement.LocalScale = new Vector3(m, m, 1f);
            whiteMask.Colour = new Colour(1f, 1f, 1f, Value(anim2OpacityCurve, 1f, 0f));
        }
        while (timer < fold)
        {
            Fold(height, Clamp01(timer / fold));
            yield return null;
            timer += Stage.Clock.DeltaTime;
        }
        if (rootLayout.IsAlive())
            Destroy(rootLayout.Node);
        CR_Sequence = null;
    }

    void Fold(float height, float at)
    {
        if (rootLayout.IsAlive())
            rootLayout.PreferredHeight = height * Value(foldHeightCurve, at, 1f - at);
    }

    // A curve the set-up left out falls back to the plain shape of its phase.
    static float Value(Curve? curve, float t, float fallback) => curve?.Evaluate(t) ?? fallback;

    static float Clamp01(float v) => Math.Clamp(v, 0f, 1f);
}
