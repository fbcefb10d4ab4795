using Hearth.Frame;
using Hearth.Logging;

namespace Hearth.Tweens;

/// <summary>Work that runs in the stage's tween phase after the tweens (delayed messages, for one).</summary>
internal interface ITweenPhaseWork
{
    void RunPhase(StageClock clock);
}

/// <summary>The tweens of one stage, advanced once per frame after sequences and before end-of-frame destruction.</summary>
internal sealed class TweenRunner : IStageService<TweenRunner>
{
    readonly List<Tween> tweens = [];
    readonly List<ITweenPhaseWork> work = [];

    TweenRunner(StageClock clock) => Clock = clock;

    public StageClock Clock { get; }

    public static TweenRunner For(Stage stage) => stage.Services.Get<TweenRunner>();

    static TweenRunner IStageService<TweenRunner>.Create(StageServices services) =>
        new((services.Stage ?? throw new InvalidOperationException("Tweens run on a stage; these services have none yet")).OwnClock);

    /// <summary>The stage's tween phase; a stage that never made a tween pays only the lookup.</summary>
    public static void RunFor(Stage stage) => stage.Services.Find<TweenRunner>()?.Run();

    public void Add(Tween tween)
    {
        tween.queued = true;
        tweens.Add(tween);
    }

    public void Join(ITweenPhaseWork item) => work.Add(item);

    public int PlayingCount
    {
        get
        {
            var n = 0;
            foreach (var t in tweens)
            {
                if (t.IsPlaying)
                    n++;
            }
            return n;
        }
    }

    public void KillAll(bool complete)
    {
        var count = tweens.Count;
        for (var i = 0; i < count; i++)
            tweens[i].Kill(complete);
    }

    void Run()
    {
        // Tweens started by callbacks in this phase wait for the next frame.
        var count = tweens.Count;
        var anyEnded = false;
        for (var i = 0; i < count; i++)
        {
            var t = tweens[i];
            t.Advance(Clock);
            anyEnded |= !t.InRunner;
        }
        if (anyEnded)
            Compact();
        foreach (var item in work)
        {
            try
            {
                item.RunPhase(Clock);
            }
            catch (Exception e)
            {
                Log.Error($"Tween phase work failed: {e}");
            }
        }
    }

    void Compact()
    {
        var kept = 0;
        for (var i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t.InRunner)
                tweens[kept++] = t;
            else
                t.queued = false;
        }
        tweens.RemoveRange(kept, tweens.Count - kept);
    }
}
