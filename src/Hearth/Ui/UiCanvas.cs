using System.Numerics;
using Hearth.Logging;
using Hearth.Scene;

namespace Hearth.Ui;

/// <summary>
/// The root of a UI drawn over the screen. Its rectangle spans the screen in canvas units (pixels divided by the
/// scale factor of a <see cref="CanvasScaler"/> on the same node); higher sort orders draw on top.
/// </summary>
public sealed class UiCanvas : Behaviour
{
    internal readonly List<UiVisual> visuals = [];
    // Sprite renderers and particle emitters on the canvas's rectangles, each with the number of visuals drawn before it.
    internal readonly List<(int Slot, Behaviour Part)> scenery = [];
    int sortOrder;
    bool warned;

    /// <summary>Canvases with higher sort orders draw above lower ones; equal orders draw in hierarchy order.</summary>
    public int SortOrder
    {
        get => sortOrder;
        set
        {
            sortOrder = value;
            RectPlacement.version++;
        }
    }

    /// <summary>Screen pixels per canvas unit, as last worked out.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>The canvas rectangle, or none when the node was made without a rect placement.</summary>
    public RectPlacement? Rect => Node.Placement as RectPlacement;

    /// <summary>False for a canvas inside another one: it is drawn as part of the outer canvas.</summary>
    public bool IsTopLevel => RootCanvasOf(Node) == this;

    /// <summary>Visuals of the canvas in draw order, as of the last layout.</summary>
    public IReadOnlyList<UiVisual> Visuals => visuals;

    protected override void OnEnable()
    {
        if (Node.Placement is not RectPlacement && !warned)
        {
            warned = true;
            Log.Error($"UiCanvas on \"{Node.Path}\": the node has no rect placement, so nothing on it is drawn");
        }
        UiLayout.For(Stage).Canvases.Add(this);
        RectPlacement.version++;
    }

    protected override void OnDisable()
    {
        UiLayout.For(Stage).Canvases.Remove(this);
        RectPlacement.version++;
    }

    /// <summary>The outermost enabled canvas at or above a node, or none.</summary>
    internal static UiCanvas? RootCanvasOf(SceneNode node)
    {
        UiCanvas? found = null;
        for (var n = node; n is not null; n = n.Parent)
        {
            var components = n.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is UiCanvas { IsActiveAndEnabled: true } c)
                {
                    found = c;
                    break;
                }
            }
        }
        return found;
    }

    /// <summary>Spans the screen: pivot at the centre of the screen, one canvas unit = ScaleFactor pixels.</summary>
    internal void ApplyScreen(int width, int height)
    {
        if (Node.Placement is not RectPlacement rect)
            return;
        if (GetComponent<CanvasScaler>() is { IsActiveAndEnabled: true } scaler)
            ScaleFactor = scaler.ScaleFor(width, height);
        else
            ScaleFactor = 1f;
        var s = ScaleFactor;
        rect.DrivePivot(new Vector2(0.5f));
        rect.Drive(Vector2.Zero, Vector2.Zero, new Vector2(width / 2f, height / 2f), new Vector2(width / s, height / s));
        var scale = rect.LocalScale;
        if (scale.X != s || scale.Y != s)
            rect.LocalScale = new Vector3(s, s, 1f);
        if (rect.LocalRotation != Quaternion.Identity)
            rect.LocalRotation = Quaternion.Identity;
    }
}
