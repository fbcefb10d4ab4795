/*
 * Checks how a Camera maps world points to screen points and back, how its screen rays run, which
 * camera counts as the main one and which fields of view it refuses. The constructor puts up a
 * headless stage of 1080 by 1920, and the expected pixel values are worked out from that size.
 * Make builds a node, places it and adds the camera under test, while Near compares vectors by
 * distance, since the projections round.
 */
using System.Numerics;
using Hearth.Frame;
using Hearth.Presentation;
using Hearth.Scene;

namespace Hearth.Tests.Presentation;

public sealed class CameraTests
{
    /// <summary>
    /// xUnit builds the class anew for each test case, so each starts on a fresh stage. The main
    /// camera test relies on this when it expects no camera at first.
    /// </summary>
    public CameraTests() => _ = new Stage(new HeadlessBackend(1080, 1920));

    static Camera Make(bool orthographic, Vector3 position = default, Vector3 euler = default)
    {
        var node = new SceneNode("Cam");
        node.Placement.Position = position;
        node.Placement.EulerAngles = euler;
        var camera = node.AddComponent<Camera>();
        camera.Orthographic = orthographic;
        return camera;
    }

    /// <summary>
    /// The tolerance is in the unit of the vectors compared: pixels and depth for screen points,
    /// world units otherwise.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Theory]
    // Straight ahead lands in the middle of the screen, at its distance.
    [InlineData(false, 0f, 0f, 10f, 540f, 960f, 10f)]
    [InlineData(true, 0f, 0f, 10f, 540f, 960f, 10f)]
    // Orthographic size 5 is half the view height: y = 5 is the top edge, x = 5 * 1080/1920 the right edge.
    [InlineData(true, 2.8125f, 5f, 3f, 1080f, 1920f, 3f)]
    [InlineData(true, -2.8125f, -5f, 3f, 0f, 0f, 3f)]
    // Perspective with 90 degrees: at distance 4 the top edge is y = 4, the right edge x = 4 * 1080/1920.
    [InlineData(false, 2.25f, 4f, 4f, 1080f, 1920f, 4f)]
    public void World_points_land_where_the_projection_puts_them(bool ortho, float x, float y, float z, float sx, float sy, float sz)
    {
        var camera = Make(ortho);
        // Orthographic rows get the angle too, but their expected values follow from size 5 alone.
        // Screen y grows upwards: y = 5 lands on 1920 and y = -5 on 0.
        camera.FieldOfView = 90f;
        Near(new Vector3(sx, sy, sz), camera.WorldToScreenPoint(new Vector3(x, y, z)));
    }

    public static TheoryData<bool, Vector3, Vector3, Vector3> Placements => new()
    {
        { false, Vector3.Zero, Vector3.Zero, new Vector3(1.5f, -2f, 12f) },
        { true, Vector3.Zero, Vector3.Zero, new Vector3(1.5f, -2f, 12f) },
        { false, new Vector3(0.25f, 20.5f, -17.6f), new Vector3(40f, 0f, 0f), new Vector3(3f, 0f, 2f) },
        { true, new Vector3(0.25f, 20.5f, -17.6f), new Vector3(40f, 0f, 0f), new Vector3(3f, 0f, 2f) },
        { false, new Vector3(-4f, 2f, 1f), new Vector3(10f, 135f, 5f), new Vector3(-9f, 1f, -6f) },
        { true, new Vector3(-4f, 2f, 1f), new Vector3(10f, 135f, 5f), new Vector3(-9f, 1f, -6f) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void World_to_screen_and_back_is_the_same_point(bool ortho, Vector3 position, Vector3 euler, Vector3 world)
    {
        var camera = Make(ortho, position, euler);
        // Z carries the depth along the view, which ScreenToWorldPoint needs to undo the
        // projection; X and Y alone would fix just a ray.
        var screen = camera.WorldToScreenPoint(world);
        Assert.True(screen.Z > 0, "the point is in front of the camera");
        Near(world, camera.ScreenToWorldPoint(screen));

        // The ray through that screen point passes through the world point, at its depth along the view.
        var ray = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        // The dot product gives the distance along the ray to the spot nearest the world point,
        // provided Direction has unit length, so the next check measures how far the ray misses
        // it.
        var along = Vector3.Dot(world - ray.Origin, ray.Direction);
        Near(world, ray.GetPoint(along));
        Assert.True(Vector3.Dot(ray.Direction, camera.Forward) > 0);
    }

    [Fact]
    public void Points_behind_the_camera_have_a_negative_depth_and_rays_meet_planes()
    {
        var camera = Make(false);
        Assert.True(camera.WorldToScreenPoint(new Vector3(0, 0, -5)).Z < 0);

        // The centre of the screen, so from an unturned camera at the origin the ray runs along
        // +Z.
        var ray = camera.ScreenPointToRay(new Vector2(540, 960));
        // The plane's equation is z - 20 = 0, so the hit is at z = 20. With +20 it lies behind the
        // ray, and the plane x = 0 runs parallel to it; both count as a miss.
        Assert.True(ray.Intersects(new Plane(0, 0, 1, -20), out var d));
        Near(new Vector3(0, 0, 20), ray.GetPoint(d));
        Assert.False(ray.Intersects(new Plane(0, 0, 1, 20), out _));
        Assert.False(ray.Intersects(new Plane(1, 0, 0, 0), out _));
    }

    [Fact]
    public void The_main_camera_is_the_first_enabled_one_marked_main()
    {
        Assert.Null(Camera.Main);
        var plain = Make(false);
        Assert.Null(Camera.Main);

        // The disabled and the hidden camera are made before the expected one, so they must be
        // skipped for it to win; the later one shows that the first match is kept.
        var disabled = Make(false);
        disabled.IsMain = true;
        disabled.Enabled = false;
        var hidden = Make(false);
        hidden.IsMain = true;
        hidden.Node.SetActive(false);
        var main = Make(true);
        main.IsMain = true;
        var later = Make(false);
        later.IsMain = true;
        Assert.Same(main, Camera.Main);

        // Enabling the earliest camera again puts it back in front, so the choice follows the
        // present state and not an earlier answer.
        disabled.Enabled = true;
        Assert.Same(disabled, Camera.Main);
        Assert.NotSame(plain, Camera.Main);
    }

    /// <summary>
    /// Both ends of the range are excluded. NaN needs its own row because it compares false with
    /// every number, so a plain "too small or too large" test would let it pass.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(180f)]
    [InlineData(float.NaN)]
    public void A_field_of_view_outside_0_to_180_is_refused(float fov) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Make(false).FieldOfView = fov);
}
