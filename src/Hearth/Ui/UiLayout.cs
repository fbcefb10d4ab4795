using System.Numerics;
using Hearth.Frame;
using Hearth.Scene;

namespace Hearth.Ui;

/// <summary>The UI of one stage: its canvases, event systems, and the once-per-frame layout pass.</summary>
internal sealed class UiLayout : IStageService<UiLayout>
{
    readonly Stage stage;
    int laidOutFrame = -1;
    int laidOutVersion = -1;

    UiLayout(Stage stage)
    {
        this.stage = stage;
    }

    /// <summary>Enabled canvases, in the order they were enabled.</summary>
    public List<UiCanvas> Canvases { get; } = [];

    /// <summary>Top-level canvases in draw order (sort order, then hierarchy), as of the last layout.</summary>
    public List<UiCanvas> Ordered { get; } = [];

    /// <summary>Enabled event systems; the last one is current.</summary>
    public List<EventSystem> EventSystems { get; } = [];

    public UiDrawList DrawList { get; } = new();

    /// <summary>Counts layout passes, so per-pass marks (button states on pictures) can be told apart.</summary>
    public int Pass { get; private set; }

    public static UiLayout For(Stage stage) => stage.Services.Get<UiLayout>();

    static UiLayout IStageService<UiLayout>.Create(StageServices services) =>
        new(services.Stage ?? throw new InvalidOperationException("The interface is laid out on a stage; these services have none yet"));

    public static int ScreenWidth(SceneNode? node) => (node?.stage ?? Stage.Current).Backend.ScreenWidth;

    public static int ScreenHeight(SceneNode? node) => (node?.stage ?? Stage.Current).Backend.ScreenHeight;

    /// <summary>The stage's per-frame hook, called before the backend draws.</summary>
    public static void Run(Stage stage)
    {
        stage.Services.Find<UiLayout>()?.LayOut();
    }

    /// <summary>Lays out again unless nothing changed since this frame's pass.</summary>
    public void EnsureCurrent()
    {
        if (laidOutFrame != stage.OwnClock.FrameCount || laidOutVersion != RectPlacement.version)
            LayOut();
    }

    public void LayOut()
    {
        laidOutFrame = stage.OwnClock.FrameCount;
        Pass++;
        Ordered.Clear();
        foreach (var canvas in Canvases)
        {
            if (canvas.IsActiveAndEnabled && canvas.IsTopLevel && canvas.Node.Placement is RectPlacement)
                Insert(canvas);
        }
        var width = stage.Backend.ScreenWidth;
        var height = stage.Backend.ScreenHeight;
        foreach (var canvas in Ordered)
        {
            canvas.visuals.Clear();
            canvas.scenery.Clear();
            canvas.ApplyScreen(width, height);
            var rect = (RectPlacement)canvas.Node.Placement;
            var local = rect.Compute(Vector2.Zero, Vector2.Zero, out var size, out var rotated);
            rect.Store(local, size, rotated);
            Visit(canvas, canvas.Node, rect);
            Walk(canvas, canvas.Node, size, rect.Pivot, local, rotated);
        }
        laidOutVersion = RectPlacement.version;
    }

    /// <summary>Stable insertion by sort order; equal orders keep hierarchy order.</summary>
    void Insert(UiCanvas canvas)
    {
        var i = Ordered.Count;
        while (i > 0 && Compare(Ordered[i - 1], canvas) > 0)
            i--;
        Ordered.Insert(i, canvas);
    }

    static int Compare(UiCanvas a, UiCanvas b)
    {
        if (a.SortOrder != b.SortOrder)
            return a.SortOrder.CompareTo(b.SortOrder);
        return HierarchyOrder(a.Node, b.Node);
    }

    /// <summary>Negative when a comes before b in a depth-first walk of the scene.</summary>
    internal static int HierarchyOrder(SceneNode a, SceneNode b)
    {
        if (ReferenceEquals(a, b))
            return 0;
        var da = Depth(a);
        var db = Depth(b);
        var x = a;
        var y = b;
        while (da > db)
        {
            x = x.Parent!;
            da--;
        }
        while (db > da)
        {
            y = y.Parent!;
            db--;
        }
        if (ReferenceEquals(x, y))
            return ReferenceEquals(x, a) ? -1 : 1;
        while (!ReferenceEquals(x.Parent, y.Parent))
        {
            x = x.Parent!;
            y = y.Parent!;
        }
        return x.SiblingIndex.CompareTo(y.SiblingIndex);
    }

    static int Depth(SceneNode n)
    {
        var d = 0;
        for (var p = n.Parent; p is not null; p = p.Parent)
            d++;
        return d;
    }

    void Walk(UiCanvas canvas, SceneNode node, Vector2 size, Vector2 pivot, Matrix3x2 world, bool rotated)
    {
        // The lists themselves: a layout pass visits every node of every canvas each frame.
        var children = node.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveInHierarchy)
                continue;
            if (child.Placement is RectPlacement rect)
            {
                var local = rect.Compute(size, pivot, out var childSize, out var childRotated);
                var childWorld = local * world;
                var anyRotation = rotated || childRotated;
                rect.Store(childWorld, childSize, anyRotation);
                Visit(canvas, child, rect);
                Walk(canvas, child, childSize, rect.Pivot, childWorld, anyRotation);
            }
            else
            {
                // A plain node inside a canvas passes its parent's rectangle on, moved by its own placement.
                var p = child.Placement.LocalPosition;
                var local = RectPlacement.LocalAffine(child.Placement, new Vector2(p.X, p.Y), out var childRotated);
                Walk(canvas, child, size, pivot, local * world, rotated || childRotated);
            }
        }
    }

    void Visit(UiCanvas canvas, SceneNode node, RectPlacement rect)
    {
        var components = node.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case UiVisual { IsActiveAndEnabled: true } visual:
                    canvas.visuals.Add(visual);
                    break;
                case Hearth.Presentation.SpriteRenderer or Hearth.Presentation.ParticleEmitter:
                    canvas.scenery.Add((canvas.visuals.Count, (Behaviour)components[i]));
                    break;
                case ILayoutDriver driver when driver.Driving:
                    driver.Arrange(rect);
                    break;
            }
        }
    }
}

/// <summary>A component that sets rectangles in the layout pass, after its own node's rectangle is known.</summary>
internal interface ILayoutDriver
{
    bool Driving { get; }

    void Arrange(RectPlacement own);
}
