using System.Numerics;
using Hearth.Scene;

namespace Hearth.Ui;

/// <summary>Stacks the active children from the top down, once per frame before drawing.</summary>
public sealed class VerticalLayoutGroup : Behaviour, ILayoutDriver
{
    /// <summary>Gap between neighbouring children, in canvas units.</summary>
    public float Spacing { get; set; }

    public float PaddingLeft { get; set; }

    public float PaddingRight { get; set; }

    public float PaddingTop { get; set; }

    public float PaddingBottom { get; set; }

    /// <summary>Sets each child's height to its preferred height (a <see cref="LayoutElement"/>'s, else its own).</summary>
    public bool ChildControlHeight { get; set; } = true;

    /// <summary>Sets each child's width to its preferred width, or to the inner width when it has none.</summary>
    public bool ChildControlWidth { get; set; } = true;

    /// <summary>Height the stacked children take, padding included, as of the last layout.</summary>
    public float ContentHeight { get; private set; }

    bool ILayoutDriver.Driving => IsActiveAndEnabled;

    void ILayoutDriver.Arrange(RectPlacement own)
    {
        var parentSize = own.size;
        var inner = parentSize.X - PaddingLeft - PaddingRight;
        var y = PaddingTop;
        var placed = 0;
        var children = Node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveInHierarchy || child.Placement is not RectPlacement rect)
                continue;
            var element = child.GetComponent<LayoutElement>();
            if (element is { IsActiveAndEnabled: true, IgnoreLayout: true })
                continue;
            var useElement = element is { IsActiveAndEnabled: true };
            var current = rect.SizeIn(parentSize);
            var width = current.X;
            if (ChildControlWidth)
                width = useElement && element!.PreferredWidth >= 0 ? element.PreferredWidth : inner;
            var height = current.Y;
            if (ChildControlHeight && useElement && element!.PreferredHeight >= 0)
                height = element.PreferredHeight;
            if (placed > 0)
                y += Spacing;
            var pivot = rect.Pivot;
            var topLeft = new Vector2(0f, 1f);
            rect.Drive(topLeft, topLeft, new Vector2(PaddingLeft + pivot.X * width, -y - (1f - pivot.Y) * height), new Vector2(width, height));
            y += height;
            placed++;
        }
        ContentHeight = y + PaddingBottom;
    }
}
