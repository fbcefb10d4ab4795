/*
 * Checks how UIAdapter, UIFit, CameraFov and TransformUtility respond to the screen's size, on a
 * headless Stage. A test calls OnScreen first, since that makes the stage, then builds nodes, adds
 * the component under test and, where the work happens in a frame, runs Step before reading the
 * result. The expected numbers are worked from a design of 1080 x 1920. Panel supplies a canvas
 * and a centred rectangle to adapt, and Dispose quits the stage and resets the shell's statics.
 */
using System.Numerics;
using Hearth.Frame;
using Hearth.Presentation;
using Hearth.Scene;
using Hearth.Ui;

namespace Quillfort.Shell.Tests.UI;

/// <summary>The adapters on screens of the shapes phones have: 9:16, 9:18, 9:19.5, 9:20, 3:4, and a notch.</summary>
[Collection(TestCollections.ShellState)]
public sealed class ScreenAdaptationTests : IDisposable
{
    /// <summary>
    /// Null until OnScreen runs, and Dispose uses it without a check, so each test has to call
    /// OnScreen.
    /// </summary>
    Stage stage = null!;

    public void Dispose()
    {
        stage.Quit();
        ShellStatics.ResetForNewBoot();
    }

    void OnScreen(int width, int height) => stage = new Stage(new HeadlessBackend(width, height));

    void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
            stage.Step(1 / 60f);
    }

    /// <summary>The scene's "Canvas" (one canvas unit per pixel) with a panel of the given size under it.</summary>
    static RectPlacement Panel(Vector2 size, SceneNode? parent = null)
    {
        // A second panel in the same test shares the canvas already in the scene, and UiCanvas is
        // added only when it is missing.
        var canvas = SceneNode.Find("Canvas") ?? new SceneNode("Canvas", null, new RectPlacement());
        if (canvas.GetComponent<UiCanvas>() is null)
            canvas.AddComponent<UiCanvas>();
        // Both anchors sit at the centre, so SizeDelta is the panel's size itself and the tests
        // can compare it directly.
        var rect = new RectPlacement(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, size);
        _ = new SceneNode("Panel", parent ?? canvas, rect);
        return rect;
    }

    [Theory]
    [InlineData(1080, 1920, 1f, 900f)]
    [InlineData(1080, 2160, 1.125f, 1012.5f)]
    [InlineData(1080, 2340, 1.21875f, 1096.875f)]
    [InlineData(1080, 2400, 1.25f, 1125f)]
    // Wider than the design: the ratio is worked out, the panel left alone.
    [InlineData(1440, 1920, 0.75f, 900f)]
    public void Normal_stretches_the_panel_height_on_screens_taller_than_the_design(int width, int height, float ratio, float panelHeight)
    {
        // The ratio is the screen's height over width divided by the design's: for 1080 x 2160, 2
        // / 1.7778 = 1.125, and the height becomes 900 * 1.125 = 1012.5. At 1440 x 1920 it is
        // 0.75, below 1, so the height stays 900.
        OnScreen(width, height);
        var panel = Panel(new Vector2(1000, 900));
        var adapter = panel.Node.AddComponent<UIAdapter>();
        adapter.Mode = UIAdapter.AdapterMode.Normal;
        Step();

        Assert.Equal(ratio, adapter.ratio, 5);
        Assert.Equal(new Vector2(1000, panelHeight), panel.SizeDelta);
        // The stretch must happen once: applied again each frame, the height would keep growing.
        Step(3);
        Assert.Equal(new Vector2(1000, panelHeight), panel.SizeDelta);
    }

    [Theory]
    [InlineData(1080, 1920, 1f)]
    [InlineData(1440, 1920, 1f)]
    [InlineData(1080, 2340, 0f)]
    [InlineData(1080, 2400, 0f)]
    public void Canvas_mode_scales_with_the_screen_matching_width_on_tall_screens_and_height_otherwise(int width, int height, float match)
    {
        OnScreen(width, height);
        var node = new SceneNode("Lobby", null, new RectPlacement());
        node.AddComponent<UiCanvas>();
        var scaler = node.AddComponent<CanvasScaler>();
        // The scaler starts with another mode and match, so the values asserted below can only
        // have come from the adapter. The adapter's own Mode is left unset: canvas mode is its
        // default.
        scaler.Mode = CanvasScaleMode.ConstantPixelSize;
        scaler.ScreenMatch = ScreenMatch.Expand;
        var adapter = node.AddComponent<UIAdapter>();
        adapter.width = 1080;
        adapter.height = 1920;
        Step();

        Assert.Same(scaler, adapter.scaler);
        Assert.Equal((CanvasScaleMode.ScaleWithScreenSize, new Vector2(1080, 1920), ScreenMatch.MatchWidthOrHeight, match),
            (scaler.Mode, scaler.ReferenceResolution, scaler.ScreenMatch, scaler.MatchWidthOrHeight));
        // Matching the width keeps 1080 canvas units across; matching the height keeps 1920 up.
        var canvas = ((RectPlacement)node.Placement).Rect;
        // At 1080 x 2340 the match is 0 and the scale 1080 / 1080 = 1, so the canvas is 1080 wide;
        // at 1440 x 1920 the match is 1 and the canvas is 1920 high.
        Assert.Equal(match == 0f ? 1080f : 1920f, match == 0f ? canvas.Width : canvas.Height, 2);
    }

    [Fact]
    public void Canvas_mode_without_a_scaler_names_the_node_and_leaves_the_layout_alone()
    {
        OnScreen(1080, 2340);
        var log = new LogCapture();
        var panel = Panel(new Vector2(1000, 900));
        // No CanvasScaler is on this node, so the default mode has nothing to set: one error with
        // the node's name, and the size untouched.
        panel.Node.AddComponent<UIAdapter>();
        Step();

        Assert.Equal("Panel can no ScreenFitter", Assert.Single(log.Errors));
        Assert.Equal(new Vector2(1000, 900), panel.SizeDelta);
    }

    [Theory]
    // Taller than the design: by the height. Wider too: the width wins.
    [InlineData(1080, 2340, 1f)]
    [InlineData(1440, 2560, 1.3333334f)]
    [InlineData(1200, 1920, 1.1111112f)]
    // Smaller both ways: no factor, and the panel keeps its size instead of vanishing.
    [InlineData(720, 1280, 0f)]
    public void Overall_scales_the_whole_panel_by_the_canvas_growth_half_a_second_after_the_start(int width, int height, float ratio)
    {
        // The nonzero rows are the screen's width over 1080: 1440 / 1080 = 1.3333, and 1080 / 1080
        // = 1 even where the height is 2340.
        OnScreen(width, height);
        var log = new LogCapture();
        var panel = Panel(new Vector2(300, 200));
        var adapter = panel.Node.AddComponent<UIAdapter>();
        adapter.Mode = UIAdapter.AdapterMode.Overall;
        Step();
        Assert.Equal(new Vector2(300, 200), panel.SizeDelta);

        // The delay runs on real time, so the loop sleeps between frames until the adapter logs
        // its ratio, for ten seconds at most. The invariant culture keeps the decimal point
        // whatever the machine's language.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!log.Lines.Any(l => l == ratio.ToString(System.Globalization.CultureInfo.InvariantCulture)) && DateTime.UtcNow < until)
        {
            Thread.Sleep(20);
            Step();
        }

        Assert.Equal(ratio, adapter.ratio, 5);
        // A ratio of 0 means no scaling, so the expected size is then the original one.
        var factor = ratio > 0f ? ratio : 1f;
        Assert.Equal(300 * factor, panel.SizeDelta.X, 3);
        Assert.Equal(200 * factor, panel.SizeDelta.Y, 3);
    }

    [Theory]
    [InlineData(1080, 1920, false, false)]
    [InlineData(1080, 2340, false, true)]
    [InlineData(2340, 1080, false, false)]
    // The client's notch setting makes any screen notched.
    [InlineData(1080, 1920, true, true)]
    [InlineData(540, 1170, true, true)]
    public void The_top_fit_moves_its_rectangle_below_a_notch_once_the_first_frame_it_has_a_parent(int width, int height, bool setting, bool moves)
    {
        OnScreen(width, height);
        ShellSettings.Current = new ShellSettings { NotchedScreen = setting };
        // Stretched over its parent, so SizeDelta is the difference from the parent's size and
        // zero fills it.
        var rect = new RectPlacement(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(0, 12), Vector2.Zero);
        var top = new SceneNode("Top", null, rect);
        var fit = top.AddComponent<UIFit>();
        Assert.Same(rect, fit.rt);
        // Without a parent the check stays pending, however many frames pass.
        Step(2);
        Assert.False(fit.beCheck);
        Assert.Equal(new Vector2(0, 12), rect.AnchoredPosition);

        top.SetParent(Panel(new Vector2(1080, 1920)).Node, keepWorldPlacement: false);
        Step();

        Assert.True(fit.beCheck);
        // The position is set, not added to: 12 becomes -90. With the pivot in the middle, -90 and
        // a height change of -180 lower the top edge by 180 and leave the bottom edge where it
        // was.
        Assert.Equal(moves ? new Vector2(0, -90) : new Vector2(0, 12), rect.AnchoredPosition);
        Assert.Equal(moves ? new Vector2(0, -180) : Vector2.Zero, rect.SizeDelta);
        // Once only: what the game changes afterwards stays.
        rect.AnchoredPosition = new Vector2(5, 5);
        Step(2);
        Assert.Equal(new Vector2(5, 5), rect.AnchoredPosition);
    }

    [Theory]
    [InlineData(1080, 1920, 1f, 7.7f)]
    [InlineData(1080, 2340, 1.21875f, 9.384375f)]
    [InlineData(1080, 2400, 1.25f, 9.625f)]
    public void The_camera_fit_sizes_a_parallel_camera_and_moves_a_perspective_main_camera(int width, int height, float ratio, float size)
    {
        OnScreen(width, height);
        // The count is static, so only its growth during this test is compared.
        var lightings = Lighting.UpdateCount;
        var flat = new SceneNode("Flat").AddComponent<Camera>();
        flat.Orthographic = true;
        var flatFit = flat.Node.AddComponent<CameraFov>();
        Assert.Same(flatFit, CameraFov.instance);

        var main = new SceneNode("Main").AddComponent<Camera>();
        // Set before CameraFov is added: no frame is stepped here, so the fit happens as the
        // component is added and must already see a main camera.
        main.IsMain = true;
        var deepFit = main.Node.AddComponent<CameraFov>();

        Assert.Equal(ratio, flatFit.ratio, 5);
        // The size is 7.7 times the ratio: 7.7 * 1.21875 = 9.384375.
        Assert.Equal(size, flat.OrthographicSize, 4);
        var position = main.Placement.LocalPosition;
        Assert.Equal(0.25f, position.X, 4);
        // Height and distance grow with the ratio, while X stays at 0.25.
        Assert.Equal(20.5f * ratio, position.Y, 4);
        Assert.Equal(-17.6f * ratio, position.Z, 4);
        // The newest fitter is the one that answers, and each fit refreshed the lighting.
        Assert.Same(deepFit, CameraFov.instance);
        Assert.Equal(ratio, CameraFov.Ratio, 5);
        Assert.False(deepFit.oneTime);
        Assert.Equal(lightings + 2, Lighting.UpdateCount);
    }

    [Fact]
    public void The_conversions_go_through_the_default_cameras_and_children_are_destroyed_all()
    {
        OnScreen(1080, 1920);
        var world = new SceneNode("World").AddComponent<Camera>();
        world.Orthographic = true;
        world.Placement.Position = new Vector3(0, 0, -10);
        TransformUtility.ScenceCamera = world;
        TransformUtility.UGUICamera = null;
        try
        {
            Assert.Equal(new Vector2(540, 960), TransformUtility.WorldToScreenPoint(Vector3.Zero));
            // The camera shows 5 units above its centre, so a unit is 960 / 5 = 192 pixels and
            // 2.8125 * 192 = 540: this point is the top right corner.
            Assert.Equal(new Vector2(1080, 1920), TransformUtility.WorldToScreenPoint(new Vector3(2.8125f, 5f, 0f)));
            // The UI camera is none: the canvas is drawn over the screen, whose world units are pixels.
            var panel = Panel(new Vector2(200, 100));
            Step();
            Assert.True(TransformUtility.ScreenPointToLocalPointInRectangle(panel, new Vector2(640, 1010), out var local));
            // Local points count from the panel's centre at (540, 960): 640 - 540 = 100 and 1010 -
            // 960 = 50.
            Assert.Equal(new Vector2(100, 50), local);
            Assert.True(TransformUtility.ScreenPointToWorldPointInRectangle(panel, new Vector2(7, 8), out var point));
            Assert.Equal(new Vector2(7, 8), new Vector2(point.X, point.Y));

            for (var i = 0; i < 4; i++)
                _ = new SceneNode("Child" + i, panel.Node);
            TransformUtility.DestroyChildren(panel);
            // The children are counted only after a frame has carried out the destruction.
            Step();
            Assert.Equal(0, panel.Node.ChildCount);
        }
        finally
        {
            // The camera is static and would otherwise outlive this test's stage.
            TransformUtility.ScenceCamera = null;
        }
    }
}
