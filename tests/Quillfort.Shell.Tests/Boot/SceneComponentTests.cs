/*
 * Checks three small scene components on a headless stage: the timed logo screen, the label
 * clearing of LanguageComp and the sibling move of AOTManager. None of these effects shows when
 * the component is added; each appears once frames are stepped, so the tests assert before and
 * after a step.
 */
using Hearth.Content;
using Hearth.Frame;
using Hearth.Scene;
using Hearth.Ui;

namespace Quillfort.Shell.Tests.Boot;

[Collection(TestCollections.ShellState)]
public class SceneComponentTests
{
    readonly Stage stage = new(new HeadlessBackend(1080, 1920));

    public SceneComponentTests()
    {
        // This is static, so a root left by an earlier test would still be there.
        BuiltIn.Root = null;
        ComponentTypes.Register(typeof(Logo).Assembly);
    }

    void Run(float seconds)
    {
        // The small margin keeps rounding in the running sum from adding a step: 0.5 seconds gives
        // five steps of 0.1.
        for (var t = 0f; t < seconds - 1e-4f; t += 0.1f)
            stage.Step(0.1f);
    }

    [Fact]
    public void The_logo_fades_from_one_second_and_opens_Login_at_two()
    {
        Assert.True(Scenes.Load("Logo"));
        stage.Step(0.1f);
        var image = SceneNode.Find("Canvas/Logo")!.GetComponent<Picture>()!;
        // Together with the first step, the frames add up to 1.1, 1.6 and 2.2 seconds: still
        // opaque, part-way through the fade, and past the switch to Login.
        Run(1.0f);
        Assert.Equal(1f, image.Colour.A, 3);
        Run(0.5f);
        Assert.InRange(image.Colour.A, 0.05f, 0.95f);
        Assert.Equal("Logo", Scenes.ActiveName);
        Run(0.6f);
        Assert.Equal("Login", Scenes.ActiveName);
        Assert.NotNull(SceneNode.Find("Canvas/Title"));
    }

    [Fact]
    public void LanguageComp_clears_its_label_before_the_first_frame()
    {
        var node = new SceneNode("label", null, new RectPlacement());
        var label = node.AddComponent<TextLabel>();
        label.Text = "placeholder";
        var comp = node.AddComponent<LanguageComp>();
        comp.MultiID = 129;
        Assert.Equal("placeholder", label.Text);
        stage.Step(0.016f);
        Assert.Equal("", label.Text);
    }

    [Fact]
    public void AOTManager_moves_its_node_first_among_its_siblings()
    {
        var parent = new SceneNode("p");
        new SceneNode("a", parent);
        new SceneNode("b", parent);
        var mover = new SceneNode("aot", parent);
        mover.AddComponent<AOTManager>();
        Assert.Equal(2, mover.SiblingIndex);
        stage.Step(0.016f);
        Assert.Equal(0, mover.SiblingIndex);
    }
}
