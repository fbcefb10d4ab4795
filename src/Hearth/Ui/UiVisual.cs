using Hearth.Scene;

namespace Hearth.Ui;

/// <summary>Something a canvas draws in its node's rectangle: a picture or a text label.</summary>
public abstract class UiVisual : Behaviour
{
    // Set by a button in the layout pass when this visual shows its state.
    internal Button? stateButton;
    internal int statePass = -1;

    /// <summary>The tint (with alpha) the visual is drawn with.</summary>
    public Colour Colour { get; set; } = Colour.White;

    /// <summary>The material the visual is drawn with, or none for the canvas's default.</summary>
    public Hearth.Presentation.Material? Material { get; set; }

    /// <summary>Whether pointers can hit this visual.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The node's rectangle, or none when the node was made without a rect placement.</summary>
    public RectPlacement? Rect => Node.Placement as RectPlacement;

    protected override void OnEnable() => RectPlacement.version++;

    protected override void OnDisable() => RectPlacement.version++;
}
