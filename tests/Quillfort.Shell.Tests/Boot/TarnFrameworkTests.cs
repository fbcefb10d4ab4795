/*
 * Checks the base classes the shell builds on: the set-up hooks of TarnBehaviour, the single
 * instance kept by TarnSingleton, the message pool and the creation of named nodes. Small probe
 * components record which hooks ran and how often, and the tests compare those records after
 * adding components, loading scenes or stepping frames. Singletons belong to the current stage, so
 * each test starts with none, whereas the message pool is static and is compared by differences
 * instead of fixed sizes.
 */
using Hearth.Frame;
using Hearth.Messaging;
using Hearth.Scene;

namespace Quillfort.Shell.Tests.Boot;

/// <summary>A singleton that counts how often its own creation code ran.</summary>
public sealed class ProbeManager : TarnSingleton<ProbeManager>
{
    /// <summary>
    /// Static, so it adds up over all instances; the test class sets it back to zero before each
    /// test.
    /// </summary>
    public static int CreationCodeRuns;

    protected override void OnCreate()
    {
        base.OnCreate();
        CreationCodeRuns++;
    }
}

/// <summary>A singleton that no scene carries and nothing else touches.</summary>
public sealed class UntouchedManager : TarnSingleton<UntouchedManager>
{
}

/// <summary>Notes the order of the set-up hooks and whether the placement was cached by then.</summary>
public sealed class HookProbe : TarnBehaviour
{
    public List<string> Journal { get; } = [];

    /// <summary>
    /// The entry depends on mTrans at the moment of the call, so a hook that ran before the
    /// placement was cached would leave a different text in the journal.
    /// </summary>
    protected override void GetComp() => Journal.Add(mTrans is null ? "GetComp:no placement" : "GetComp");

    protected override void AddListener() => Journal.Add("AddListener");
}

[Collection(TestCollections.ShellState)]
public sealed class TarnFrameworkTests
{
    readonly Stage stage = new();

    public TarnFrameworkTests()
    {
        ProbeManager.CreationCodeRuns = 0;
    }

    [Fact]
    public void CreationCachesThePlacementThenLooksUpComponentsThenSubscribes()
    {
        var node = new SceneNode("n");
        var probe = node.AddComponent<HookProbe>();

        Assert.Same(node.Placement, probe.mTrans);
        // AddComponent runs the hooks itself, so the journal is complete without a frame.
        Assert.Equal(["GetComp", "AddListener"], probe.Journal);
    }

    [Fact]
    public void FirstReadCreatesAHiddenHolderThatLaterReadsAndSceneLoadsKeep()
    {
        Scenes.Register("Other", () => new SceneNode("other-root"));

        var first = ProbeManager.Instance;

        Assert.Same(first, ProbeManager.Instance);
        Assert.True(ProbeManager.IsBuild);
        Assert.Equal((HideFlags)61, first.Node.HideFlags);
        Assert.Equal("", first.Node.Name);
        Assert.Equal(1, ProbeManager.CreationCodeRuns);

        Scenes.Load("Other");
        stage.Step(0.1f);

        Assert.False(first.IsDestroyed);
        Assert.Same(first, ProbeManager.Instance);
        // A scene load clears away ordinary roots, so being listed here shows that the holder was
        // kept on purpose.
        Assert.Contains(first.Node, Scenes.Roots);
    }

    [Fact]
    public void IsBuildNeverCreates()
    {
        Assert.False(UntouchedManager.IsBuild);
        // Asked twice, because a first read that created an instance would turn the second answer
        // to true.
        Assert.False(UntouchedManager.IsBuild);
        Assert.Null(Scenes.FindFirst<UntouchedManager>());
    }

    [Fact]
    public void AnInstancePlacedInTheSceneIsTheOneReturned()
    {
        var placed = new SceneNode("managers").AddComponent<ProbeManager>();

        Assert.Same(placed, ProbeManager.Instance);
        // A holder made by the singleton itself carries hide flags; None shows that the placed
        // node was taken over as it is.
        Assert.Equal(HideFlags.None, placed.Node.HideFlags);
    }

    [Fact]
    public void ASecondInstanceRemovesItsWholeSceneObjectAfterTheFrameAndTheFirstStaysRegistered()
    {
        // Read first so that an instance is registered before the scene brings in its copy.
        var first = ProbeManager.Instance;
        SceneNode? copyNode = null;
        ProbeManager? copy = null;
        HookProbe? neighbour = null;
        Scenes.Register("WithCopy", () =>
        {
            copyNode = new SceneNode("copy-holder");
            // Sits on the same node only to show that the whole node goes, not just the surplus
            // component.
            neighbour = copyNode.AddComponent<HookProbe>();
            copy = copyNode.AddComponent<ProbeManager>();
        });

        Scenes.Load("WithCopy");
        stage.Step(0.1f);

        Assert.True(copy!.IsDestroyed);
        Assert.True(copyNode!.IsDestroyed);
        Assert.True(neighbour!.IsDestroyed);
        Assert.Same(first, ProbeManager.Instance);
        // The copy's own creation code still ran.
        Assert.Equal(2, ProbeManager.CreationCodeRuns);
    }

    [Fact]
    public void ADestroyedInstanceIsReplacedOnTheNextRead()
    {
        var first = ProbeManager.Instance;
        HearthObject.Destroy(first.Node);
        stage.Step(0.1f);

        // A destroyed instance counts as not built, so the next read makes a new one instead of
        // handing out the dead one.
        Assert.False(ProbeManager.IsBuild);
        var second = ProbeManager.Instance;

        Assert.NotSame(first, second);
        Assert.False(second.IsDestroyed);
    }

    [Fact]
    public void EachStageHasItsOwnInstance()
    {
        var first = ProbeManager.Instance;

        // Constructing a stage makes it the current one, so the instance of the previous stage is
        // no longer found.
        _ = new Stage();

        Assert.False(ProbeManager.IsBuild);
        Assert.NotSame(first, ProbeManager.Instance);
    }

    [Fact]
    public void MessagesComeFromThePoolCleanAndGoBackClearedAndMarked()
    {
        var message = TarnMessage.Allocate();
        Assert.False(message.IsSent);
        Assert.False(message.IsHandled);
        var target = new SceneNode("target").Placement;
        message.Type = "hit";
        message.Data = 5;
        message.tarTrans = target;
        Placement? seen = null;
        // The target is noted during dispatch, because releasing the message clears it and it
        // could not be read afterwards.
        MessageDispatcher.AddListener("hit", m => seen = ((TarnMessage)m).tarTrans);

        MessageDispatcher.SendMessage(message);
        // Counted after sending and just before the release, so the difference of one comes from
        // the release alone.
        var available = TarnMessage.sPool.Available;
        TarnMessage.Release(message);

        Assert.Same(target, seen);
        Assert.Null(message.tarTrans);
        Assert.Null(message.Data);
        Assert.Equal("", message.Type);
        // Released messages stay marked as sent and handled, while a newly allocated one is
        // unmarked, as checked above. A message must therefore not be used again after its
        // release.
        Assert.True(message.IsSent);
        Assert.True(message.IsHandled);
        Assert.Equal(available + 1, TarnMessage.sPool.Available);
    }

    [Fact]
    public void ReleasingAForeignMessageClearsAndMarksItWithoutGrowingThePool()
    {
        var foreign = new Message { Type = "other", Data = "payload" };
        var count = TarnMessage.sPool.Count;
        var available = TarnMessage.sPool.Available;

        TarnMessage.Release(foreign);
        // The casts choose between the two overloads; both accept null and do nothing.
        TarnMessage.Release((Message?)null);
        TarnMessage.Release((TarnMessage?)null);

        Assert.Null(foreign.Data);
        Assert.Equal("", foreign.Type);
        Assert.True(foreign.IsSent);
        Assert.True(foreign.IsHandled);
        Assert.Equal(count, TarnMessage.sPool.Count);
        Assert.Equal(available, TarnMessage.sPool.Available);
    }

    [Fact]
    public void ADryPoolGrowsByTen()
    {
        var pool = TarnMessage.sPool;
        Assert.True(pool.Count >= 40);
        var taken = new List<TarnMessage>();
        // Read at run time because the pool is static and other tests may already have made it
        // grow beyond 40.
        var before = pool.Count;
        // Take every free message, then one more: that one makes the pool grow.
        while (pool.Available > 0)
            taken.Add(TarnMessage.Allocate());
        Assert.Equal(before, pool.Count);
        taken.Add(TarnMessage.Allocate());

        Assert.Equal(before + 10, pool.Count);
        // Ten new messages were added and one of them was handed out at once, which leaves nine.
        Assert.Equal(9, pool.Available);
        // Gives back everything taken, so that the shared pool is full again for later tests.
        foreach (var m in taken)
            TarnMessage.Release(m);
        Assert.Equal(pool.Count, pool.Available);
    }

    [Fact]
    public void SoleCreationRefusesANameAnActiveObjectAlreadyHas()
    {
        var existing = TarnCommon.CreateSceneNode("Canvas");
        var roots = Scenes.Roots.Count;

        // A name already in use gives null, not the existing node, so callers have to handle null.
        Assert.Null(TarnCommon.CreateSceneNodeSole("Canvas"));
        Assert.Equal(roots, Scenes.Roots.Count);

        // Only active nodes block a name. Once this one is inactive, a second "Canvas" is made
        // beside it, so names are not unique across the whole scene.
        existing.SetActive(false);
        var made = TarnCommon.CreateSceneNodeSole("Canvas");
        Assert.NotNull(made);
        Assert.NotSame(existing, made);
        Assert.Equal("Canvas", made.Name);

        var fresh = TarnCommon.CreateSceneNodeSole("Fresh");
        Assert.Equal("Fresh", fresh!.Name);
        Assert.Contains(fresh, Scenes.Roots);
    }
}
