using System.Numerics;
using Hearth.Frame;
using Hearth.Logging;
using Hearth.Scene;

namespace Hearth.Ui;

/// <summary>
/// Routes pointers to the UI: the top-most visual under the pointer is hit, and each event goes to the nearest
/// node at or above it that takes that kind of event. Backends report pointers through <see cref="Pointer"/>;
/// screen positions are pixels, origin bottom-left, y up.
/// </summary>
public sealed class EventSystem : Behaviour
{
    readonly Dictionary<int, PointerState> pointers = [];

    /// <summary>The event system of the running stage (the one enabled last), or none.</summary>
    public static EventSystem? Current
    {
        get
        {
            var stage = Stage.CurrentOrNull;
            if (stage is null)
                return null;
            var list = UiLayout.For(stage).EventSystems;
            return list.Count == 0 ? null : list[^1];
        }
    }

    /// <summary>Where a pointer (the mouse or the latest touch) was last reported.</summary>
    public Vector2 PointerPosition { get; private set; }

    protected override void OnEnable() => UiLayout.For(Stage).EventSystems.Add(this);

    protected override void OnDisable()
    {
        UiLayout.For(Stage).EventSystems.Remove(this);
        foreach (var id in pointers.Keys.ToArray())
            Pointer(id, pointers[id].Position, PointerPhase.Cancel);
        pointers.Clear();
    }

    /// <summary>True while the pointer is over a visual of a canvas that takes pointers.</summary>
    public bool IsPointerOverUi(int pointerId = PointerEvent.MouseId) =>
        pointers.TryGetValue(pointerId, out var p) && p.Hovered is not null;

    /// <summary>The node of the top-most visual the pointer was last over, or none.</summary>
    public SceneNode? HoveredNode(int pointerId = PointerEvent.MouseId) =>
        pointers.TryGetValue(pointerId, out var p) ? p.Hovered : null;

    /// <summary>Every raycast-target visual under the screen point, top-most first, over all canvases with a raycaster.</summary>
    public void RaycastAll(Vector2 screenPosition, List<UiHit> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        var ui = UiLayout.For(Stage);
        ui.EnsureCurrent();
        for (var i = ui.Ordered.Count - 1; i >= 0; i--)
        {
            var canvas = ui.Ordered[i];
            if (HasRaycaster(canvas))
                UiRaycaster.Collect(canvas, screenPosition, results, firstOnly: false);
        }
    }

    /// <summary>The top-most hit under the screen point, if any.</summary>
    public bool RaycastTop(Vector2 screenPosition, out UiHit hit)
    {
        var ui = UiLayout.For(Stage);
        ui.EnsureCurrent();
        for (var i = ui.Ordered.Count - 1; i >= 0; i--)
        {
            var canvas = ui.Ordered[i];
            if (HasRaycaster(canvas) && UiRaycaster.Collect(canvas, screenPosition, null, firstOnly: true, out hit))
                return true;
        }
        hit = default;
        return false;
    }

    static bool HasRaycaster(UiCanvas canvas) => canvas.GetComponent<UiRaycaster>() is { IsActiveAndEnabled: true };

    /// <summary>
    /// Reports a pointer: the mouse (<see cref="PointerEvent.MouseId"/>) or a touch (ids from 0). A touch that ends
    /// (Up or Cancel) leaves; the mouse keeps hovering after Up.
    /// </summary>
    public void Pointer(int pointerId, Vector2 screenPosition, PointerPhase phase, PointerButton button = PointerButton.Left)
    {
        if (!pointers.TryGetValue(pointerId, out var state))
        {
            if (phase == PointerPhase.Cancel)
                return;
            pointers[pointerId] = state = new PointerState { Position = screenPosition };
        }
        var e = new PointerEvent
        {
            PointerId = pointerId,
            Button = button,
            Position = screenPosition,
            Delta = screenPosition - state.Position,
            PressPosition = state.Pressed ? state.PressPosition : screenPosition,
            PressTarget = state.PressReceiver,
        };
        state.Position = screenPosition;
        PointerPosition = screenPosition;
        SceneNode? hitNode = null;
        if (phase != PointerPhase.Cancel && RaycastTop(screenPosition, out var hit))
            hitNode = hit.Node;
        e.Hit = hitNode;
        Hover(state, hitNode, e);
        switch (phase)
        {
            case PointerPhase.Down when !state.Pressed:
                state.Pressed = true;
                state.Button = button;
                state.PressPosition = screenPosition;
                e.PressPosition = screenPosition;
                state.PressReceiver = Nearest<IPointerPressReceiver>(hitNode);
                state.ClickReceiver = Nearest<IPointerClickReceiver>(hitNode);
                e.PressTarget = state.PressReceiver;
                Send<IPointerPressReceiver>(state.PressReceiver, e, static (r, ev) => r.PointerPressed(ev));
                break;
            case PointerPhase.Up when state.Pressed && state.Button == button:
                Release(state, e, click: true);
                break;
            case PointerPhase.Cancel:
                if (state.Pressed)
                    Release(state, e, click: false);
                break;
        }
        if (phase == PointerPhase.Cancel || (pointerId != PointerEvent.MouseId && phase == PointerPhase.Up))
        {
            e.Hit = null;
            Hover(state, null, e);
            pointers.Remove(pointerId);
        }
    }

    void Release(PointerState state, PointerEvent e, bool click)
    {
        var pressReceiver = state.PressReceiver;
        var clickReceiver = state.ClickReceiver;
        state.Pressed = false;
        state.PressReceiver = null;
        state.ClickReceiver = null;
        Send<IPointerPressReceiver>(pressReceiver, e, static (r, ev) => r.PointerReleased(ev));
        if (click && clickReceiver is not null && ReferenceEquals(Nearest<IPointerClickReceiver>(e.Hit), clickReceiver))
            Send<IPointerClickReceiver>(clickReceiver, e, static (r, ev) => r.PointerClicked(ev));
    }

    /// <summary>Leaves the nodes of the old chain that are not above the new hit, then enters the new ones.</summary>
    void Hover(PointerState state, SceneNode? hitNode, PointerEvent e)
    {
        var old = state.Hovered;
        if (ReferenceEquals(old, hitNode))
            return;
        var common = CommonAncestor(old, hitNode);
        // A handler may switch this system off mid-route, and that ends the hover from where the route has got to:
        // a node that has heard it is left no longer counts as hovered, and an overtaken route goes no further.
        for (var n = old; n is not null && !ReferenceEquals(n, common);)
        {
            var above = n.Parent;
            state.Hovered = above;
            SendAll<IPointerHoverReceiver>(n, e, static (r, ev) => r.PointerLeft(ev));
            if (Overtaken(state, above, e.PointerId))
                return;
            n = above;
        }
        state.Hovered = hitNode;
        for (var n = hitNode; n is not null && !ReferenceEquals(n, common); n = n.Parent)
        {
            SendAll<IPointerHoverReceiver>(n, e, static (r, ev) => r.PointerEntered(ev));
            if (Overtaken(state, hitNode, e.PointerId))
                return;
        }
    }

    bool Overtaken(PointerState state, SceneNode? hovered, int pointerId) =>
        !ReferenceEquals(state.Hovered, hovered) || !pointers.TryGetValue(pointerId, out var live) || !ReferenceEquals(live, state);

    static SceneNode? CommonAncestor(SceneNode? a, SceneNode? b)
    {
        for (var x = a; x is not null; x = x.Parent)
        {
            for (var y = b; y is not null; y = y.Parent)
            {
                if (ReferenceEquals(x, y))
                    return x;
            }
        }
        return null;
    }

    static bool Takes<T>(Component c) where T : class =>
        c is T && !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled);

    /// <summary>The nearest node at or above the hit with a live component of kind T.</summary>
    static SceneNode? Nearest<T>(SceneNode? from) where T : class
    {
        for (var n = from; n is not null; n = n.Parent)
        {
            if (!n.ActiveInHierarchy)
                continue;
            var components = n.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (Takes<T>(components[i]))
                    return n;
            }
        }
        return null;
    }

    static void Send<T>(SceneNode? node, PointerEvent e, Action<T, PointerEvent> call) where T : class
    {
        if (node is not null && !node.IsDestroyed)
            SendAll(node, e, call);
    }

    static void SendAll<T>(SceneNode node, PointerEvent e, Action<T, PointerEvent> call) where T : class
    {
        foreach (var c in node.Components.ToArray())
        {
            if (!Takes<T>(c))
                continue;
            try
            {
                call((c as T)!, e);
            }
            catch (Exception ex)
            {
                Log.Error($"{c.GetType().Name} on \"{node.Path}\" failed on a pointer event: {ex}");
            }
        }
    }

    sealed class PointerState
    {
        public Vector2 Position;
        public Vector2 PressPosition;
        public bool Pressed;
        public PointerButton Button;
        public SceneNode? Hovered;
        public SceneNode? PressReceiver;
        public SceneNode? ClickReceiver;
    }
}
