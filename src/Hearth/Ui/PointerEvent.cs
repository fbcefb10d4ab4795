using System.Numerics;
using Hearth.Scene;

namespace Hearth.Ui;

/// <summary>What a pointer did, as a backend reports it.</summary>
public enum PointerPhase
{
    /// <summary>Moved (or stayed) without a change of buttons.</summary>
    Move,

    Down,

    Up,

    /// <summary>The pointer is gone (a touch was cancelled, the mouse left the window): no click follows.</summary>
    Cancel,
}

/// <summary>Mouse buttons; a touch counts as the left button.</summary>
public enum PointerButton
{
    Left,
    Right,
    Middle,
}

/// <summary>One pointer event as the UI delivers it. Screen positions are pixels, origin bottom-left, y up.</summary>
public sealed class PointerEvent
{
    /// <summary>The pointer id of the mouse; touches use their own ids from 0 up.</summary>
    public const int MouseId = -1;

    public int PointerId { get; set; } = MouseId;

    /// <summary>True for a touch.</summary>
    public bool IsTouch => PointerId >= 0;

    public PointerButton Button { get; set; }

    /// <summary>Where the pointer is now.</summary>
    public Vector2 Position { get; set; }

    /// <summary>How far it moved since its previous event.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>Where the current press began (the position itself when not pressed).</summary>
    public Vector2 PressPosition { get; set; }

    /// <summary>The node of the top-most visual under the pointer, or none.</summary>
    public SceneNode? Hit { get; set; }

    /// <summary>The node that took the current press, or none.</summary>
    public SceneNode? PressTarget { get; set; }
}
