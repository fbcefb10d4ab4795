/*
 * Checks that objects, services and clocks belong to the stage they were made on, even while
 * another stage is current. Most tests make stage a, put objects on it, then make stage b, which
 * becomes current by being constructed, and act on a's objects from there. Probe notes which stage
 * was current in each callback, so the tests can compare it with the owner. Stepping a stage
 * leaves that stage current, so tests that need b again call MakeCurrent. The last test covers the
 * service registry that each stage keeps for itself.
 */
using Hearth.Frame;
using Hearth.Scene;
using Hearth.Tests.Ui;
using Hearth.Ui;

namespace Hearth.Tests.Frame;

/// <summary>
/// Two stages in one flow: whatever is done to an object is done on the object's own stage, whichever stage the
/// caller has current, and its callbacks see that stage as current.
/// </summary>
public sealed class StageOwnershipTests
{
    sealed class Probe : Behaviour
    {
        /// <summary>
        /// CurrentOrNull is recorded rather than the probe's own stage, since the point is what a
        /// callback sees as current.
        /// </summary>
        public readonly List<(string What, Stage? Current)> Calls = [];

        protected override void OnCreate() => Calls.Add(("create", Stage.CurrentOrNull));

        protected override void OnFrame() => Calls.Add(("frame", Stage.CurrentOrNull));

        protected override void OnDisable() => Calls.Add(("disable", Stage.CurrentOrNull));

        protected override void OnDestroy() => Calls.Add(("destroy", Stage.CurrentOrNull));

        /// <summary>
        /// Keeps call order and repeats, so comparing with [a] also proves that the callback ran
        /// exactly once.
        /// </summary>
        public Stage?[] On(string what) => [.. Calls.Where(c => c.What == what).Select(c => c.Current)];
    }

    [Fact]
    public void A_node_destroyed_while_another_stage_is_current_goes_at_the_end_of_its_own_stages_frame()
    {
        using var a = new Stage();
        var node = new SceneNode("on a");
        var probe = node.AddComponent<Probe>();
        var component = new SceneNode("also on a").AddComponent<Probe>();
        using var b = new Stage();
        Assert.Same(b, Stage.Current);

        HearthObject.Destroy(node);
        // Destroys a component alone, where the line before destroys a whole node; both have to
        // wait for a's frame.
        HearthObject.Destroy(component);
        // The other stage's frames leave them alone.
        b.Step(0.016f);
        b.Step(0.016f);
        Assert.False(node.IsDestroyed);
        Assert.False(component.IsDestroyed);
        Assert.Empty(probe.On("destroy"));

        a.Step(0.016f);
        Assert.True(node.IsDestroyed);
        Assert.True(component.IsDestroyed);
        Assert.Equal([a], probe.On("destroy"));
        Assert.Equal([a], component.On("destroy"));
        Assert.Equal([a], probe.On("disable"));
        // Step does not put the previous stage back: b was current before a.Step, and a is current
        // after it.
        Assert.Same(a, Stage.Current);
    }

    [Fact]
    public void Destroying_at_once_runs_the_callbacks_with_the_objects_stage_current_and_gives_the_callers_back()
    {
        using var a = new Stage();
        var probe = new SceneNode("on a").AddComponent<Probe>();
        using var b = new Stage();

        HearthObject.DestroyNow(probe.Node);
        Assert.True(probe.Node.IsDestroyed);
        Assert.Equal([a], probe.On("destroy"));
        // Unlike Step, DestroyNow switches to the object's stage only for the callbacks and then
        // restores b.
        Assert.Same(b, Stage.Current);
    }

    [Fact]
    public void A_node_made_under_another_stages_node_lives_runs_and_is_drawn_on_that_stage()
    {
        var first = new UiRig(400, 300);
        var a = first.Stage;
        var canvasOfA = first.Root;
        using var b = new Stage(new HeadlessBackend(400, 300));
        var canvasOfB = UiRig.NewCanvas("Canvas of b").Node;
        var red = new Colour(1f, 0f, 0f);

        // Made while b is current, under a's canvas: the node, its picture and its behaviour are a's.
        var child = UiRig.Box("child", canvasOfA, 0, 0, 100, 50);
        UiRig.PictureOn(child, red);
        var probe = child.AddComponent<Probe>();
        Assert.Same(a, child.Stage);
        Assert.Same(a, probe.Stage);
        // The create callback runs inside AddComponent, so a was made current for that call and b
        // was restored afterwards, as the next check shows.
        Assert.Equal([a], probe.On("create"));
        Assert.Same(b, Stage.Current);

        b.Step(0.016f);
        Assert.Empty(probe.On("frame"));
        a.Step(0.016f);
        // The step before left a current; making b current again has the second frame of a start
        // from another stage too.
        b.MakeCurrent();
        a.Step(0.016f);
        Assert.Equal([a, a], probe.On("frame"));

        // Each stage draws its own canvases, whichever is current when its backend asks.
        b.MakeCurrent();
        Assert.Contains(UiRenderer.Collect(a).AsSpan().ToArray(), i => i.Colour == red && ReferenceEquals(i.Source.Node, child));
        // Red is used only for the child's picture, so its colour alone is enough to show that
        // nothing of a leaked into b's drawing.
        Assert.DoesNotContain(UiRenderer.Collect(b).AsSpan().ToArray(), i => i.Colour == red);
        Assert.Same(child, canvasOfA.FindChild("child"));
        Assert.Null(canvasOfB.FindChild("child"));

        // A node never moves between stages.
        var error = Assert.Throws<InvalidOperationException>(() => child.SetParent(canvasOfB));
        Assert.Contains("another stage", error.Message, StringComparison.Ordinal);
        // The refused move must leave the child where it was, not detached.
        Assert.Same(canvasOfA, child.Parent);
        a.Dispose();
    }

    [Fact]
    public void A_camera_projects_onto_its_own_stages_screen_whichever_stage_is_current()
    {
        using var a = new Stage(new HeadlessBackend(400, 300));
        var camera = new SceneNode("camera of a").AddComponent<Hearth.Presentation.Camera>();
        camera.Orthographic = true;
        using var b = new Stage(new HeadlessBackend(1080, 1920));
        Assert.Same(b, Stage.Current);

        // Straight ahead is the middle of a's 400 x 300 screen, and a's top right corner maps back to a's edge.
        var middle = camera.WorldToScreenPoint(new System.Numerics.Vector3(0, 0, 10));
        Assert.Equal((200f, 150f), (middle.X, middle.Y));
        var corner = camera.ScreenToWorldPoint(new System.Numerics.Vector3(400, 300, 10));
        // The view reaches 5 units up from the centre, and the width follows a's screen: 5 × 400 /
        // 300 is about 6.667. With b's 1080 x 1920 screen the result would differ.
        Assert.Equal(5f * 400 / 300, corner.X, 3);
        Assert.Equal(5f, corner.Y, 3);
        var ray = camera.ScreenPointToRay(new System.Numerics.Vector2(400, 0));
        // Screen y counts from the bottom: 0 maps to -5 here, and 300 mapped to 5 above.
        Assert.Equal(-5f, ray.Origin.Y, 3);
    }

    [Fact]
    public void A_sound_started_while_another_stage_is_current_is_timed_by_its_own_stages_clock()
    {
        using var a = new Stage();
        var device = new Hearth.Audio.HeadlessAudioDevice();
        a.Services.Audio.Device = device;
        var speaker = new SceneNode("speaker on a").AddComponent<Hearth.Audio.SoundSource>();
        for (var i = 0; i < 10; i++)
            a.Step(0.1f);
        using var b = new Stage();
        for (var i = 0; i < 50; i++)
            b.Step(0.1f);

        // Half a second long: on a's clock it has ended after 0.5 s of a, whatever b's clock says.
        speaker.PlayOneShot(new Hearth.Content.SoundClip("half", "", Hearth.Content.SoundFormat.Wav, [], 1, 1000, 500));
        // The clock of a stands at 10 × 0.1 = 1 s and that of b at 50 × 0.1 = 5 s, so a start time
        // of 1 shows whose clock was read.
        Assert.Equal(1f, Assert.Single(device.Played).Time, 3);
        Assert.Equal(1, speaker.OneShotsPlaying);
        // Six steps add 0.6 s to a's clock, just past the clip's half second.
        for (var i = 0; i < 6; i++)
            a.Step(0.1f);
        // Makes b current so that the count is asked for from the wrong stage and must still
        // follow a's clock.
        b.MakeCurrent();
        Assert.Equal(0, speaker.OneShotsPlaying);
        Assert.False(device.IsPlaying(device.Played[0].Voice));
    }

    [Fact]
    public void The_registry_makes_each_service_once_finds_it_by_type_and_refuses_a_second_registration()
    {
        using var stage = new Stage();
        var services = stage.Services;
        Assert.Same(services.Log, services.Get<Hearth.Logging.LogService>());
        Assert.Null(services.Find<Owned>());
        var owned = new Owned();
        services.Register(owned);
        Assert.Same(owned, services.Find<Owned>());
        Assert.Throws<InvalidOperationException>(() => services.Register(new Owned()));
        // The existing instance comes back and the factory's new Owned is not used.
        Assert.Same(owned, services.GetOrRegister(static _ => new Owned()));

        using var other = new Stage();
        Assert.Null(other.Services.Find<Owned>());

        // Made once even when many threads ask at the same moment.
        var tally = new Counted.Tally();
        other.Services.Register(tally);
        // Counted does not override equality, so Distinct compares references and a count of 1
        // means that all 16 calls got the same object.
        var made = Enumerable.Range(0, 16).AsParallel().Select(_ => other.Services.Get<Counted>()).Distinct().Count();
        Assert.Equal(1, made);
        // Distinct results alone would miss a spare instance that was made and thrown away; the
        // tally counts creations as well.
        Assert.Equal(1, tally.Made);

        // Disposing the stage disposes the services registered on it. The using declaration
        // disposes it again at the end of the test, so Dispose has to bear a second call.
        stage.Dispose();
        Assert.True(owned.Disposed);
        Assert.Throws<ObjectDisposedException>(() => services.Register(new Counted.Marker()));
    }

    sealed class Owned : IDisposable
    {
        public bool Disposed { get; private set; }

        public void Dispose() => Disposed = true;
    }

    sealed class Counted : IStageService<Counted>
    {
        public sealed class Marker;

        /// <summary>How many times the stage it is registered on made a <see cref="Counted"/>.</summary>
        public sealed class Tally
        {
            public int Made;
        }

        static Counted IStageService<Counted>.Create(StageServices services)
        {
            // The tally is optional: on a stage without one, a Counted is made uncounted. The
            // increment is atomic because a faulty registry could run Create on several threads at
            // once, and those calls must all be counted.
            if (services.Find<Tally>() is { } tally)
                Interlocked.Increment(ref tally.Made);
            return new Counted();
        }
    }
}
