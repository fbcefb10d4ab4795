using Hearth.Scene;

namespace Hearth.Ui;

/// <summary>Sizes a layout group asks of its node; a negative value means "no preference".</summary>
public sealed class LayoutElement : Behaviour
{
    float preferredWidth = -1f;
    float preferredHeight = -1f;

    public float PreferredWidth { get => preferredWidth; set => Changed(ref preferredWidth, value); }

    public float PreferredHeight { get => preferredHeight; set => Changed(ref preferredHeight, value); }

    /// <summary>Leaves the node out of its parent's layout group.</summary>
    public bool IgnoreLayout { get; set; }

    static void Changed(ref float field, float value)
    {
        field = value;
        RectPlacement.version++;
    }
}
