using System.Drawing;
using System.Numerics;
using Hearth.Frame;
using Hearth.Scene;
using Hearth.Ui;

namespace Hearth.Tests.Ui;

/// <summary>A headless stage of a given screen size with a canvas ("Canvas", raycaster on) and an event system.</summary>
public sealed class UiRig
{
    public UiRig(int width = 1080, int height = 1920, int sortOrder = 0)
    {
        Backend = new HeadlessBackend(width, height);
        Stage = new Stage(Backend);
        Canvas = NewCanvas("Canvas", sortOrder);
        Events = new SceneNode("EventSystem").AddComponent<EventSystem>();
    }

    public HeadlessBackend Backend { get; }

    public Stage Stage { get; }

    public UiCanvas Canvas { get; }

    public SceneNode Root => Canvas.Node;

    public EventSystem Events { get; }

    public static UiCanvas NewCanvas(string name, int sortOrder = 0, bool raycaster = true)
    {
        var node = new SceneNode(name, null, new RectPlacement());
        var canvas = node.AddComponent<UiCanvas>();
        canvas.SortOrder = sortOrder;
        if (raycaster)
            node.AddComponent<UiRaycaster>();
        return canvas;
    }

    /// <summary>A rect node: anchors, pivot, anchored position and size, as a file would give them.</summary>
    public static SceneNode Node(string name, SceneNode parent, (float, float) anchorMin, (float, float) anchorMax,
        (float, float) pivot, (float, float) position, (float, float) size) =>
        new(name, parent, new RectPlacement(V(anchorMin), V(anchorMax), V(pivot), V(position), V(size)));

    /// <summary>A centred rect node of the given size at an offset from the parent's centre.</summary>
    public static SceneNode Box(string name, SceneNode parent, float x, float y, float width, float height) =>
        Node(name, parent, (0.5f, 0.5f), (0.5f, 0.5f), (0.5f, 0.5f), (x, y), (width, height));

    public static Picture PictureOn(SceneNode node, Colour? colour = null)
    {
        var p = node.AddComponent<Picture>();
        p.Colour = colour ?? Colour.White;
        return p;
    }

    public static RectPlacement Rect(SceneNode node) => (RectPlacement)node.Placement;

    /// <summary>A screen point (origin bottom-left, y up) from a window point (origin top-left, y down).</summary>
    public Vector2 At(float x, float yFromTop) => new(x, Backend.ScreenHeight - yFromTop);

    public void Step() => Stage.Step(0.016f);

    public void Click(Vector2 at, int pointer = PointerEvent.MouseId)
    {
        Events.Pointer(pointer, at, PointerPhase.Down);
        Events.Pointer(pointer, at, PointerPhase.Up);
    }

    static Vector2 V((float X, float Y) v) => new(v.X, v.Y);

    public static void Near(RectangleF expected, RectangleF actual, float tolerance = 0.01f)
    {
        var ok = Math.Abs(expected.X - actual.X) <= tolerance && Math.Abs(expected.Y - actual.Y) <= tolerance
            && Math.Abs(expected.Width - actual.Width) <= tolerance && Math.Abs(expected.Height - actual.Height) <= tolerance;
        Assert.True(ok, $"expected {expected}, got {actual}");
    }
}
