/*
 * Follows a model from .glb bytes to moved vertices. Bundle packs a generated skinned triangle, a
 * state graph and, if given, a template into an archive in a temporary folder, from which tests
 * load the model or instantiate a figure. Other tests decode the bytes directly, set a ModelPose
 * with Sample and read the vertices with Deform. The animator test moves time on in steps of 0.1 s
 * through Play, and its expected clip times are worked out from those steps. The last test reads
 * the sample models of the repository instead.
 */
using System.Numerics;
using Hearth.Content;
using Hearth.Frame;
using Hearth.Presentation;
using Hearth.Scene;
using Hearth.Tests.Support;

namespace Hearth.Tests.Presentation;

/// <summary>Models read from a bundle's .glb entry, posed by clips, and played by an animator's states.</summary>
public sealed class ModelTests : IDisposable
{
    readonly Stage stage = new();
    readonly TempDir dir = new();

    public void Dispose()
    {
        stage.Dispose();
        dir.Dispose();
    }

    /// <summary>
    /// Both states use the one-second clip, but one lasts 2 s and the other 0.5 s, so clip time and
    /// state time differ. The event's 0.25 is in seconds of the state, where the clip is already at
    /// 0.5. Fall does not ask to loop.
    /// </summary>
    const string Graph = """
        { "defaultState": "Idle",
          "states": [ { "name": "Idle", "clip": "wave", "duration": 2.0, "loop": true },
                      { "name": "Fall", "clip": "wave", "duration": 0.5,
                        "events": [ { "time": 0.25, "method": "OnHalfway" } ] } ],
          "transitions": [ { "from": "*", "to": "Fall", "trigger": "Die" } ] }
        """;

    /// <summary>
    /// Without a template the archive holds only the model and the graph, which is enough for tests
    /// that load the model by itself.
    /// </summary>
    BundleArchive Bundle(byte[] glb, string template = "")
    {
        var path = dir.File("models");
        var writer = new BundleArchiveWriter()
            .Add("Assets/Bundle/Models/Figure.glb", glb)
            .Add("Assets/Bundle/Models/Figure.controller", System.Text.Encoding.UTF8.GetBytes(Graph));
        if (template.Length > 0)
            writer.Add("Assets/Bundle/Models/Figure.prefab", System.Text.Encoding.UTF8.GetBytes(template));
        writer.Write(path);
        return BundleArchive.Open(path) ?? throw new InvalidOperationException("bundle did not open");
    }

    void Play(int frames)
    {
        for (var i = 0; i < frames; i++)
            stage.Step(0.1f);
    }

    /// <summary>
    /// The graph is named without its .controller extension, while the model is named with .glb.
    /// </summary>
    const string FigureTemplate = """
        { "name": "Figure", "components": [
            { "type": "Animator", "graph": { "asset": "Assets/Bundle/Models/Figure" } },
            { "type": "SkinnedRenderer", "model": { "asset": "Assets/Bundle/Models/Figure.glb" } } ] }
        """;

    [Fact]
    public void A_glb_entry_loads_from_the_bundle_bytes_with_its_mesh_colours_texture_skin_and_clip()
    {
        var png = TinyPng.RedGreenBlueWhite();
        var model = Bundle(GlbFixture.SkinnedTriangle(png: png)).Load<Model>("Assets/Bundle/Models/Figure.glb");

        Assert.NotNull(model);
        var part = Assert.Single(model.Parts);
        // The file is right-handed; the engine mirrors z.
        Assert.Equal([new Vector3(0, 0, -1), new Vector3(1, 0, -1), new Vector3(1, 1, -1)], part.Positions);
        Assert.Equal(new Vector3(0, 0, -1), part.Normals[0]);
        Assert.Equal([0, 1, 2], part.Indices);
        Assert.Equal(new Vector4(1, 0, 0, 1), part.Colours![0]);
        Assert.Equal(new Colour(0.5f, 1, 1, 1), part.BaseColour);
        Assert.True(part.Skinned);
        Assert.Equal(2, part.Texture!.Width);
        Assert.Equal(["Base", "Tip"], model.Nodes.Select(n => n.Name).Take(2));
        Assert.Equal(2, model.Joints.Count);
        var clip = Assert.Single(model.Clips);
        Assert.Equal("wave", clip.Name);
        Assert.Equal(1f, clip.Length);
        Assert.Same(clip, model.FindClip("wave"));
        // Clip names are matched with regard to case.
        Assert.Null(model.FindClip("Wave"));
    }

    /// <summary>
    /// The top corner starts at (1, 1) and turns about the tip at (1, 0). Half a second is 45
    /// degrees, so x = 1 - sin 45° = 0.29289 and y = cos 45° = 0.70711. At 1 s the quarter turn
    /// ends at (0, 0), and 3 s must give the same, since sampling past the end holds the last pose.
    /// The test adds the translation of 10 to x.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f)]
    [InlineData(0.5f, 0.29289f, 0.70711f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(3f, 0f, 0f)]
    public void A_clip_poses_the_skinned_vertices_at_its_time_and_holds_its_ends(float time, float x, float y)
    {
        var model = Model.Decode("Figure", "Figure.glb", GlbFixture.SkinnedTriangle());
        var pose = new ModelPose(model);
        pose.Sample(model.FindClip("wave"), time);
        var positions = new Vector3[3];
        var normals = new Vector3[3];

        pose.Deform(model.Parts[0], Matrix4x4.CreateTranslation(10, 0, 0), positions, normals);

        // The root joint's corner stays; the tip joint's top corner swings about the tip a quarter turn in a second.
        Assert.Equal(new Vector3(10, 0, -1), positions[0]);
        Assert.Equal(10 + x, positions[2].X, 4);
        Assert.Equal(y, positions[2].Y, 4);
        Assert.Equal(-1, positions[2].Z, 4);
    }

    [Fact]
    public void A_stepped_clip_holds_each_key_until_the_next()
    {
        var model = Model.Decode("Figure", "Figure.glb", GlbFixture.SkinnedTriangle(stepped: true));
        var pose = new ModelPose(model);
        var positions = new Vector3[3];
        var normals = new Vector3[3];
        // Just before the end of the clip the corner must still be where it started; smooth
        // interpolation would have turned it by about 89 degrees.
        pose.Sample(model.Clips[0], 0.99f);
        pose.Deform(model.Parts[0], Matrix4x4.Identity, positions, normals);
        Assert.Equal(new Vector3(1, 1, -1), positions[2]);
    }

    [Fact]
    public void The_renderer_shows_the_clip_its_animator_state_names_stretched_over_the_state_and_events_keep_their_times()
    {
        var bundle = Bundle(GlbFixture.SkinnedTriangle(), FigureTemplate);
        var figure = bundle.Load<Template>("Assets/Bundle/Models/Figure.prefab")!.Instantiate()!;
        var renderer = figure.GetComponent<SkinnedRenderer>()!;
        var animator = figure.GetComponent<Animator>()!;
        // The graph names its event method as text, so the figure needs a component with a method
        // of that name to receive it.
        var halfway = figure.AddComponent<Halfway>();
        Assert.NotNull(renderer.Model);

        // Idle plays the one-second clip over its two-second duration, looping.
        Play(5);
        Assert.Equal("wave", renderer.PlayingClip().Clip?.Name);
        // Five steps are 0.5 s of the state's 2 s, a quarter of the way, which is 0.25 s in the
        // clip.
        Assert.Equal(0.25f, renderer.PlayingClip().Time, 3);
        Play(20);
        // Twenty more steps are 2 s, one whole loop, so the clip time comes back to the same
        // place.
        Assert.Equal(0.25f, renderer.PlayingClip().Time, 3);

        // Fall plays the same clip over half a second, once, and stays at its end; its event comes at 0.25 s.
        animator.SetTrigger("Die");
        // The transition is taken at the end of the first frame; the fall plays from the next.
        Play(3);
        // One of the three frames goes to the transition, which leaves 0.2 s of falling, short of
        // the event at 0.25 s.
        Assert.Equal(0, halfway.Calls);
        stage.Step(0.1f);
        Assert.Equal(1, halfway.Calls);
        // 0.3 s out of 0.5 s is 0.6 of the one-second clip.
        Assert.Equal(0.6f, renderer.PlayingClip().Time, 3);
        Play(30);
        Assert.Equal(1f, renderer.PlayingClip().Time);
        // Brings the pose to the clip time just checked, so that Deform works on the end of the
        // fall.
        renderer.UpdatePose();
        var positions = new Vector3[3];
        var normals = new Vector3[3];
        renderer.Pose!.Deform(renderer.Model!.Parts[0], Matrix4x4.Identity, positions, normals);
        Assert.Equal(0f, positions[2].X, 4);
    }

    [Fact]
    public void A_model_that_cannot_be_read_logs_one_line_naming_it_and_leaves_the_renderer_without_a_mesh()
    {
        var broken = GlbFixture.SkinnedTriangle();
        // Cutting 40 bytes off the end keeps the start of the file intact, so the entry is found
        // and the failure comes from reading it.
        Array.Resize(ref broken, broken.Length - 40);
        var bundle = Bundle(broken, FigureTemplate);
        var log = new LogCapture();

        Assert.Null(bundle.Load<Model>("Assets/Bundle/Models/Figure.glb"));
        var figure = bundle.Load<Template>("Assets/Bundle/Models/Figure.prefab")!.Instantiate()!;

        Assert.Null(figure.GetComponent<SkinnedRenderer>()!.Model);
        Assert.Null(figure.GetComponent<SkinnedRenderer>()!.Pose);
        var lines = log.Errors.ToList();
        // The model is asked for twice, by the direct load and by the template's renderer, hence
        // two lines.
        Assert.Equal(2, lines.Count);
        Assert.All(lines, l => Assert.Contains("Figure.glb", l, StringComparison.Ordinal));
        Assert.Contains("not a readable binary glTF model", lines[0], StringComparison.Ordinal);
    }

    [Fact]
    public void The_sample_figures_carry_the_clips_their_state_graphs_name()
    {
        // Climbs from the test binaries to the folder that holds the solution file. Parent is null
        // at the top of the drive, which ends the search with an exception instead of a loop
        // without end.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(root.FullName, "Quillfort.slnx")))
            root = root.Parent ?? throw new InvalidOperationException("the repository is not above the test's folder");
        var folder = Path.Combine(root.FullName, "samples", "content", "Models");
        foreach (var file in Directory.GetFiles(folder, "*.glb"))
        {
            var model = Model.Decode(Path.GetFileNameWithoutExtension(file), file, File.ReadAllBytes(file));
            // Only Tower.glb needs "shoot" in place of "attack"; a new sample model is held to the
            // second list.
            string[] wanted = Path.GetFileName(file) == "Tower.glb" ? ["idle", "shoot", "hit", "death"] : ["idle", "attack", "hit", "death"];
            Assert.All(wanted, c => Assert.NotNull(model.FindClip(c)));
            Assert.True(model.Parts.All(p => p.Skinned && p.Colours is not null), file);
            // Standing on the ground, about a figure's height.
            Assert.InRange(model.BoundsMin.Y, -0.01f, 0.01f);
            Assert.InRange(model.BoundsMax.Y, 1.2f, 3f);
        }
    }
}

/// <summary>Counts the clip event the test graph sends halfway through its fall.</summary>
public sealed class Halfway : Behaviour
{
    public int Calls { get; private set; }

    public void OnHalfway() => Calls++;
}
