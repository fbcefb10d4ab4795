/*
 * Drives the shell's widgets on a headless stage and checks what they show, report or scale. The
 * constructor calls OnScreen, which builds a 1080 × 1920 stage with a canvas and an event system.
 * Tests then add nodes, inject pointer input through events and move the stage's clock with Step
 * or Run. The stage, event system and canvas are replaced together, so nodes made earlier belong
 * to a stage that has quit. Dispose quits the stage before the shell's statics are reset.
 */
using System.Numerics;
using Hearth.Content;
using Hearth.Frame;
using Hearth.Presentation;
using Hearth.Scene;
using Hearth.Ui;

namespace Quillfort.Shell.Tests.UI;

/// <summary>The widgets on a headless stage with a real canvas, event system and pointer; time is the stage's clock.</summary>
[Collection(TestCollections.ShellState)]
public sealed class WidgetTests : IDisposable
{
    Stage stage = null!;
    EventSystem events = null!;
    SceneNode canvas = null!;

    public WidgetTests() => OnScreen(1080, 1920);

    public void Dispose()
    {
        stage.Quit();
        ShellStatics.ResetForNewBoot();
    }

    void OnScreen(int width, int height)
    {
        // The field is still null when the constructor makes the first call; later calls must quit
        // the running stage before another one is created.
        stage?.Quit();
        stage = new Stage(new HeadlessBackend(width, height));
        canvas = new SceneNode("Canvas", null, new RectPlacement());
        canvas.AddComponent<UiCanvas>();
        canvas.AddComponent<UiRaycaster>();
        events = new SceneNode("EventSystem").AddComponent<EventSystem>();
    }

    void Step(float seconds = 0.05f) => stage.Step(seconds);

    /// <summary>
    /// Works in whole steps, so a length that is no multiple of the step overshoots: Run(0.12f)
    /// makes three steps and moves 0.15 s.
    /// </summary>
    void Run(float seconds, float step = 0.05f)
    {
        // The 1e-4 margin absorbs float rounding. A sum of steps landing just under the target
        // would otherwise add a step; 0.2 s has to be exactly four steps of 0.05.
        for (var t = 0f; t < seconds - 1e-4f; t += step)
            Step(step);
    }

    /// <summary>A 200 × 100 picture in the middle of the screen, from (440, 910) to (640, 1010).</summary>
    SceneNode Box(string name = "Box")
    {
        // The position follows from the 1080 × 1920 stage: 540 ± 100 and 960 ± 50. Repeated calls
        // give the same rectangle, so several boxes cover each other completely and only their
        // order differs.
        var rect = new RectPlacement(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(200, 100));
        var node = new SceneNode(name, canvas, rect);
        node.AddComponent<Picture>();
        return node;
    }

    /// <summary>
    /// The centre of a Box, valid only on the constructor's 1080 × 1920 stage.
    /// </summary>
    static readonly Vector2 Inside = new(540, 960);
    static readonly Vector2 Outside = new(50, 50);

    (ButtonPlus Button, List<string> Heard) LongPressButton()
    {
        var button = Box().AddComponent<ButtonPlus>();
        var heard = new List<string>();
        button.OnLongPress.AddListener(() => heard.Add("long"));
        button.OnLongLeave.AddListener(() => heard.Add("leave"));
        button.OnClick.AddListener(() => heard.Add("click"));
        // One step passes before any input, so a press never falls into the frame in which the
        // button was created.
        Step();
        return (button, heard);
    }

    [Theory]
    [InlineData(0.15f, new[] { "click" })]
    [InlineData(0.3f, new[] { "long", "leave", "click" })]
    [InlineData(2f, new[] { "long", "leave", "click" })]
    public void A_press_held_past_the_long_press_time_fires_once_then_leaves_at_release_and_still_clicks(float held, string[] expected)
    {
        var (_, heard) = LongPressButton();

        events.Pointer(PointerEvent.MouseId, Inside, PointerPhase.Down);
        Run(held);
        // Before the release only the long press may have been heard: nothing at 0.15 s, and a
        // single "long" at 0.3 s and at 2 s, however long the hold lasts.
        Assert.Equal(held > 0.2f ? ["long"] : [], heard);
        events.Pointer(PointerEvent.MouseId, Inside, PointerPhase.Up);
        // The extra time after the release would expose a late or repeated callback.
        Run(0.5f);

        Assert.Equal(expected, heard);
    }

    [Fact]
    public void Leaving_the_button_before_the_long_press_time_cancels_it_and_a_fired_one_still_leaves_at_release()
    {
        var (button, heard) = LongPressButton();

        events.Pointer(PointerEvent.MouseId, Inside, PointerPhase.Down);
        Run(0.1f);
        events.Pointer(PointerEvent.MouseId, Outside, PointerPhase.Move);
        // The mouse button stays down outside for 0.5 s, well past the 0.2 s threshold, so the
        // list can stay empty only because leaving cancelled the press.
        Run(0.5f);
        events.Pointer(PointerEvent.MouseId, Outside, PointerPhase.Up);
        Assert.Empty(heard);

        events.Pointer(PointerEvent.MouseId, Inside, PointerPhase.Down);
        Run(0.3f);
        events.Pointer(PointerEvent.MouseId, Outside, PointerPhase.Move);
        events.Pointer(PointerEvent.MouseId, Outside, PointerPhase.Up);
        // There is no "click" here, because the release came outside the button.
        Assert.Equal(["long", "leave"], heard);
        Assert.False(button.my_isStartPress);
        // The trigger flag stays set after the release while the start flag is cleared, so the two
        // cannot stand in for each other.
        Assert.True(button.my_longPressTrigger);
    }

    [Theory]
    [InlineData(false, PointerButton.Left)]
    [InlineData(true, PointerButton.Right)]
    [InlineData(true, PointerButton.Middle)]
    public void A_disabled_button_or_another_mouse_button_starts_no_long_press(bool interactable, PointerButton pointerButton)
    {
        var (button, heard) = LongPressButton();
        button.Interactable = interactable;

        events.Pointer(PointerEvent.MouseId, Inside, PointerPhase.Down, pointerButton);
        // One second is far beyond the threshold, so silence means that the press was never
        // started, not that it was too short.
        Run(1f);
        events.Pointer(PointerEvent.MouseId, Inside, PointerPhase.Up, pointerButton);
        Run(0.2f);

        Assert.Empty(heard);
        Assert.False(button.my_isStartPress);
        Assert.False(button.my_longPressTrigger);
    }

    [Fact]
    public void The_long_press_runs_on_game_time()
    {
        var (button, heard) = LongPressButton();
        // At half speed 0.3 s of steps gives 0.15 s of game time, short of 0.2; the next 0.2 s
        // brings it to 0.25 and the long press fires.
        Stage.Clock.TimeScale = 0.5f;

        events.Pointer(PointerEvent.MouseId, Inside, PointerPhase.Down);
        // No step lies between the press and this check: the press time is taken from the stage's
        // clock at once.
        Assert.Equal(Stage.Clock.Time, button.my_curPointDownTime);
        Run(0.3f);
        Assert.Empty(heard);
        Run(0.2f);
        Assert.Equal(["long"], heard);
    }

    /// <summary>
    /// The frames share one texture, so tests tell them apart by name alone: Idle_0, Idle_1 and so
    /// on.
    /// </summary>
    static List<Sprite> Frames(string name, int count)
    {
        var texture = Texture.Decode(name, "", TinyPng.RedGreenBlueWhite());
        return [.. Enumerable.Range(0, count).Select(i => new Sprite($"{name}_{i}", "", texture))];
    }

    UIAniBase Animated(bool idleDefault, int idle = 3, int dead = 2)
    {
        var node = Box("Hero");
        // The node stays inactive until the sprites and the idle flag are set, so whatever runs on
        // activation finds them in place.
        node.SetActive(false);
        var animation = node.AddComponent<UIAniBase>();
        animation.IdleAniSprites = Frames("Idle", idle);
        animation.deadAniSprites = Frames("Dead", dead);
        animation.idleDefault = idleDefault;
        node.SetActive(true);
        return animation;
    }

    static string? Shown(UIAniBase animation) => animation.GetComponent<Picture>()!.OverrideSprite?.Name;

    [Fact]
    public void The_idle_loop_shows_a_frame_every_time_step_and_wraps()
    {
        var animation = Animated(idleDefault: true);
        // The first frame is already showing before any step is made.
        var shown = new List<string?> { Shown(animation) };
        for (var i = 0; i < 4; i++)
        {
            // One time step of the animation is 0.2 s. With three frames the third advance wraps
            // from Idle_2 to Idle_0.
            Run(0.2f);
            shown.Add(Shown(animation));
        }

        Assert.Equal(["Idle_0", "Idle_1", "Idle_2", "Idle_0", "Idle_1"], shown);
    }

    [Fact]
    public void Without_the_idle_default_the_first_idle_frame_is_shown_and_held()
    {
        var animation = Animated(idleDefault: false);
        Run(1f);

        Assert.Equal("Idle_0", Shown(animation));
        Assert.Same(animation.GetComponent<Picture>(), animation.targetImage);
    }

    [Theory]
    [InlineData(AnimationState.Dead, 2)]
    [InlineData(AnimationState.Spe2, 2)]
    [InlineData(AnimationState.Idle, 1)]
    public void A_sequence_played_once_calls_back_once_a_time_step_after_its_last_frame(AnimationState state, int frames)
    {
        var animation = Animated(idleDefault: false, idle: 1, dead: 2);
        var calls = new List<float>();
        animation.PlayAnimation(state, AnimationKind.Once, () => calls.Add(Stage.Clock.Time));
        var start = Stage.Clock.Time;
        // Runs a full second past the expected end, so a second callback would be caught by
        // Assert.Single.
        Run(0.2f * frames + 1f);

        Assert.Equal(state == AnimationState.Idle ? "Idle_0" : "Dead_1", Shown(animation));
        var at = Assert.Single(calls);
        // The last frame is held for its whole time too: two frames end 0.4 s after the start. The
        // tolerance leaves room for one stage step of 0.05 s.
        Assert.Equal(start + 0.2f * frames, at, 0.06f);
    }

    [Fact]
    public void A_new_sequence_replaces_the_one_playing_and_an_empty_one_is_refused()
    {
        var animation = Animated(idleDefault: true, idle: 3, dead: 3);
        Run(0.2f);
        var finished = 0;
        animation.PlayAnimation(AnimationState.Dead, AnimationKind.Once, () => finished++);
        // The new sequence shows its first frame at the call itself, without waiting for a step.
        var shown = new List<string?> { Shown(animation) };
        for (var i = 0; i < 4; i++)
        {
            Run(0.2f);
            shown.Add(Shown(animation));
        }

        // One frame a step, and the last one stays: the idle loop no longer advances it.
        Assert.Equal(["Dead_0", "Dead_1", "Dead_2", "Dead_2", "Dead_2"], shown);
        Assert.Equal(1, finished);

        animation.PlayAnimation(AnimationState.Idle, AnimationKind.PingPong, null);
        Run(1f);
        // PingPong holds the first frame; after these five time steps a loop of three would stand
        // at Idle_2.
        Assert.Equal("Idle_0", Shown(animation));

        animation.deadAniSprites = [];
        // The refusal comes from the call itself, not from a later frame.
        Assert.Throws<InvalidOperationException>(() => animation.PlayAnimation(AnimationState.Dead, AnimationKind.Loop, null));
    }

    [Theory]
    [InlineData(AnimationState.Idle, "Idle")]
    [InlineData(AnimationState.Dead, "Dead")]
    [InlineData(AnimationState.Spe1, "Dead")]
    [InlineData(AnimationState.Spe3, "Dead")]
    [InlineData((AnimationState)9, "Idle")]
    public void Each_state_maps_to_the_idle_or_the_dying_sequence(AnimationState state, string sequence)
    {
        var animation = Animated(idleDefault: false);
        // The first frame's name tells which list was returned. The special states share the dying
        // sequence, and a number outside the enumeration falls back to idle.
        Assert.StartsWith(sequence, animation.MappingSpriteByState(state)[0].Name, StringComparison.Ordinal);
    }

    [Fact]
    public void The_pointer_name_is_the_top_most_element_of_the_canvas_under_the_pointer()
    {
        Box("Lower");
        Box("Upper");
        var label = Box("Label");
        // Label is created last and covers the others, but it takes no raycasts, so the lookup has
        // to pass through it to Upper.
        label.GetComponent<Picture>()!.RaycastTarget = false;
        Step();

        events.Pointer(PointerEvent.MouseId, Outside, PointerPhase.Move);
        // With nothing under the pointer the name is empty, not null.
        Assert.Equal("", EventProxy.Instance.GetPointName());
        events.Pointer(PointerEvent.MouseId, Inside, PointerPhase.Move);
        Assert.Equal("Upper", EventProxy.Instance.GetPointName());
        Assert.Equal(Inside, EventProxy.Instance.pointerEventData!.Position);
    }

    [Theory]
    [InlineData(UVDict.Y, 0.01f)]
    [InlineData(UVDict.X, 0.5f)]
    public void The_scrolling_texture_moves_a_fixed_step_each_frame_whatever_the_frame_time(UVDict axis, float frameTime)
    {
        var node = new SceneNode("Water");
        var renderer = node.AddComponent<SpriteRenderer>();
        renderer.SharedMaterial = new Material((Shader?)null);
        node.SetActive(false);
        var uv = node.AddComponent<UIUVAnimation>();
        uv.vDict = axis;
        node.SetActive(true);
        for (var i = 0; i < 4; i++)
            Step(frameTime);

        // Each of the four frames moves the texture by one step (the first one right after the start).
        var step = axis == UVDict.X ? new Vector2(0.005f, 0) : new Vector2(0, 0.005f);
        Assert.Same(renderer.Material, uv.targetMat);
        Assert.True(Vector2.Distance(-4 * step, renderer.Material!.MainTextureOffset) < 1e-6f, renderer.Material.MainTextureOffset.ToString());
        // Only the renderer's own material scrolls; the shared one keeps its default offset, so
        // other users of it do not move.
        Assert.Equal(new Material((Shader?)null).MainTextureOffset, renderer.SharedMaterial!.MainTextureOffset);
    }

    [Theory]
    [InlineData(1080, 2400, 0.8f)]
    [InlineData(1080, 2340, 0.82051283f)]
    [InlineData(1080, 1920, 1f)]
    [InlineData(1440, 1920, 1f)]
    public void Particle_effects_shrink_on_screens_narrower_than_9_16(int width, int height, float factor)
    {
        // The factor is the screen's aspect over 9:16, capped at 1: 1080/2400 is 0.45, and
        // 0.45/0.5625 is 0.8. The wider 1440 × 1920 gives 0.75, above 0.5625, and stays at 1.
        OnScreen(width, height);
        var root = new SceneNode("Effects");
        var spark = new SceneNode("Spark", root);
        spark.AddComponent<ParticleEmitter>();
        spark.Placement.LocalScale = new Vector3(2, 2, 2);
        var hidden = new SceneNode("Hidden", root);
        hidden.AddComponent<ParticleEmitter>();
        hidden.SetActive(false);
        var gone = new SceneNode("Gone", root);
        gone.AddComponent<ParticleEmitter>();
        var scale = root.AddComponent<UIParticleScale>();
        // Destroyed once the scaler has been added but before the step: it still counts among the
        // three entries, and scaling must get past it.
        HearthObject.Destroy(gone);
        Step();

        Assert.Equal(3, scale.scaleDatas.Count);
        Assert.Equal(2 * factor, spark.Placement.LocalScale.X, 4);
        Assert.Equal(factor, hidden.Placement.LocalScale.Y, 4);
        // The scale from before the shrinking is kept beside the node, so the factor applies to 2
        // and not to an already reduced value.
        Assert.Equal(new Vector3(2, 2, 2), scale.scaleDatas[0].beginScale);
    }
}
