using System.Numerics;
using Hearth.Ui;

/// <summary>Moves a top bar below a notch: on a notched screen its rectangle gives up the notch's height at the top, once.</summary>
public class UIFit : Behaviour
{
    /// <summary>How a rectangle is fitted; declared for scenes, no operation reads it.</summary>
    public enum FitType
    {
        MatchWidgthOrHeight = 0,
        ModifyTop = 1,
    }

    /// <summary>The height given to the rectangle on a notched screen (negative: it shrinks from the top).</summary>
    public int top = -180;

    /// <summary>Set once the adjustment has run.</summary>
    public bool beCheck;

    RectPlacement? rectangle;

    /// <summary>The rectangle of the component's own node.</summary>
    public RectPlacement? rt => rectangle;

    protected override void OnCreate() => rectangle = Node.Placement as RectPlacement;

    protected override void OnFrame()
    {
        // A template copy gets its parent after it is created: the rectangle means something only once it has one.
        if (beCheck || Node.Parent is null)
            return;
        beCheck = true;
        Adjust();
    }

    /// <summary>On a notched screen: the anchored position moves down by half the notch height and the height becomes <see cref="top"/>.</summary>
    public void Adjust()
    {
        if (!DeviceInfo.isHasLiuHai || rectangle is null)
            return;
        var position = rectangle.AnchoredPosition;
        rectangle.AnchoredPosition = new Vector2(position.X, top / 2);
        rectangle.SizeDelta = new Vector2(rectangle.SizeDelta.X, top);
    }
}
