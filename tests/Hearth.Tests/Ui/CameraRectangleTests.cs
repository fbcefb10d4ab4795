using System.Numerics;
using Hearth.Frame;
using Hearth.Presentation;
using Hearth.Scene;
using Hearth.Ui;

namespace Hearth.Tests.Ui;

/// <summary>Rectangles in the world seen through a camera: screen points meet the rectangle's plane along the camera's ray.</summary>
public sealed class CameraRectangleTests
{
    public CameraRectangleTests() => _ = new Stage(new HeadlessBackend(1080, 1920));

    static Camera Eye(bool orthographic)
    {
        var camera = new SceneNode("Eye").AddComponent<Camera>();
        camera.Orthographic = orthographic;
        camera.FieldOfView = 90f;
        return camera;
    }

    /// <summary>A 400 × 300 board standing 10 ahead of the camera, facing it, pivot in the middle, at the given scale.</summary>
    static RectPlacement Board(float scale = 1f, float z = 10f, float turnY = 0f)
    {
        var rect = new RectPlacement(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(400, 300));
        _ = new SceneNode("Board", null, rect);
        rect.Position = new Vector3(1f, 2f, z);
        rect.LocalScale = new Vector3(scale);
        rect.EulerAngles = new Vector3(0f, turnY, 0f);
        return rect;
    }

    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-2f, $"expected {expected}, got {actual}");

    [Theory]
    // The middle of the screen looks straight ahead: it meets the plane at (0, 0, 10) for either projection.
    [InlineData(false, 540f, 960f, 0f, 0f)]
    [InlineData(true, 540f, 960f, 0f, 0f)]
    // The top-right corner: 90 degrees of view at distance 10 reach y = 10 and x = 10 × 1080/1920.
    [InlineData(false, 1080f, 1920f, 5.625f, 10f)]
    // A parallel view of size 5 reaches y = 5 whatever the distance.
    [InlineData(true, 1080f, 1920f, 2.8125f, 5f)]
    [InlineData(true, 0f, 0f, -2.8125f, -5f)]
    public void A_screen_point_meets_the_rectangle_plane_where_the_projection_puts_it(bool orthographic, float sx, float sy, float wx, float wy)
    {
        var camera = Eye(orthographic);
        var board = Board(scale: 0.01f);

        Assert.True(RectangleUtility.ScreenPointToWorldPointInRectangle(board, new Vector2(sx, sy), camera, out var world));
        Near(new Vector3(wx, wy, 10f), world);
        // In the board's own units: measured from its pivot and undone by its scale of 0.01.
        Assert.True(RectangleUtility.ScreenPointToLocalPointInRectangle(board, new Vector2(sx, sy), camera, out var local));
        Near(new Vector2((wx - 1f) * 100f, (wy - 2f) * 100f), local);
        // And back: the world point is seen at the screen point it came from.
        Near(new Vector2(sx, sy), RectangleUtility.WorldToScreenPoint(camera, world));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_plane_seen_edge_on_or_behind_the_camera_is_not_hit(bool orthographic)
    {
        var camera = Eye(orthographic);

        Assert.False(RectangleUtility.ScreenPointToWorldPointInRectangle(Board(turnY: 90f), new Vector2(540, 960), camera, out _));
        Assert.False(RectangleUtility.ScreenPointToLocalPointInRectangle(Board(z: -10f), new Vector2(540, 960), camera, out var local));
        Assert.Equal(Vector2.Zero, local);
    }

    [Fact]
    public void Without_a_camera_the_conversions_are_those_of_an_overlay_canvas()
    {
        var rig = new UiRig(1080, 1920);
        var box = (RectPlacement)UiRig.Node("Box", rig.Root, (0.5f, 0.5f), (0.5f, 0.5f), (0.5f, 0.5f), (0, 0), (200, 100)).Placement;
        rig.Step();

        Assert.True(RectangleUtility.ScreenPointToLocalPointInRectangle(box, new Vector2(640, 1010), null, out var local));
        Assert.True(RectangleUtility.ScreenPointToLocalPointInRectangle(box, new Vector2(640, 1010), out var overlay));
        Assert.Equal(overlay, local);
        Assert.True(RectangleUtility.ScreenPointToWorldPointInRectangle(box, new Vector2(3, 4), null, out var world));
        Assert.Equal(new Vector2(3, 4), RectangleUtility.WorldToScreenPoint(null, world));
    }
}
