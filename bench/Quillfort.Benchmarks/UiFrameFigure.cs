using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hearth.Frame;
using Hearth.Scene;
using Hearth.Ui;

namespace Quillfort.Benchmarks;

/// <summary>
/// One headless frame over a canvas of 2,000 rect nodes (layout, then a raycast under the pointer), against a bare
/// depth-first walk of the same tree working the rectangles out by hand and testing the point.
/// </summary>
[MemoryDiagnoser]
public class UiFrameFigure : IQuickFigure
{
    readonly Stage stage;
    readonly SceneNode canvas;
    readonly EventSystem events;
    readonly Vector2 point = new(530, 950);
    int sink;

    public UiFrameFigure()
    {
        stage = new Stage(new HeadlessBackend(1080, 1920));
        canvas = new SceneNode("Canvas", null, new RectPlacement());
        canvas.AddComponent<UiCanvas>();
        canvas.AddComponent<UiRaycaster>();
        events = new SceneNode("EventSystem").AddComponent<EventSystem>();
        // 20 panels x 9 rows x 10 cells, plus the panels and rows themselves: 2,000 nodes under the canvas.
        var count = 0;
        for (var p = 0; p < 20; p++)
        {
            var panel = Rect("Panel" + p, canvas, new Vector2(0, 0), new Vector2(1, 1), new Vector2(p * 2, -p * 3), new Vector2(-40, -40));
            panel.AddComponent<Picture>();
            count++;
            for (var r = 0; r < 9; r++)
            {
                var row = Rect("Row" + r, panel, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -20 - r * 90), new Vector2(-20, 80));
                count++;
                for (var c = 0; c < 10; c++)
                {
                    var cell = Rect("Cell" + c, row, new Vector2(0.1f * c, 0), new Vector2(0.1f * c + 0.1f, 1), Vector2.Zero, new Vector2(-4, -4));
                    count++;
                    if (c % 2 == 0)
                        cell.AddComponent<Picture>();
                    else
                        cell.AddComponent<TextLabel>().Text = "cell";
                }
            }
        }
        if (count != 2000)
            throw new InvalidOperationException($"built {count} nodes");
        stage.Step(0.016f);
    }

    static SceneNode Rect(string name, SceneNode parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size) =>
        new(name, parent, new RectPlacement(anchorMin, anchorMax, new Vector2(0.5f), position, size));

    public string Name => "ui-frame";

    [Benchmark]
    public void Ours()
    {
        stage.Step(0.016f);
        if (events.RaycastTop(point, out var hit))
            sink += hit.Depth;
    }

    [Benchmark(Baseline = true)]
    public void Baseline()
    {
        var top = -1;
        var index = 0;
        var size = new Vector2(1080, 1920);
        var children = canvas.Children;
        for (var i = 0; i < children.Count; i++)
            Walk(children[i], Vector2.Zero, size, ref index, ref top);
        sink += top;
    }

    /// <summary>Lower-left corner and size of each rectangle from its anchors (no rotation or scale), hit-testing the point.</summary>
    void Walk(SceneNode node, Vector2 parentMin, Vector2 parentSize, ref int index, ref int top)
    {
        if (!node.ActiveInHierarchy)
            return;
        var r = (RectPlacement)node.Placement;
        var lo = parentMin + r.AnchorMin * parentSize;
        var hi = parentMin + r.AnchorMax * parentSize;
        var size = hi - lo + r.SizeDelta;
        var pivotAt = lo + (hi - lo) * r.Pivot + r.AnchoredPosition;
        var min = pivotAt - r.Pivot * size;
        if (point.X >= min.X && point.Y >= min.Y && point.X < min.X + size.X && point.Y < min.Y + size.Y)
            top = index;
        index++;
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
            Walk(children[i], min, size, ref index, ref top);
    }
}
