/*
 * Instantiates the sample's Lobby.prefab on a headless stage of a given screen size and steps it
 * 60 frames. It then checks the sparkle scale twice, on the transforms and in the collected draw
 * items, and last the band's texture offset. The stage sits in a field so that Dispose quits it
 * even when an assertion fails.
 */
using Hearth.Content;
using Hearth.Frame;
using Hearth.Presentation;
using Hearth.Scene;
using Hearth.Ui;
using Quillfort.EndToEnd.Tests.Support;

namespace Quillfort.EndToEnd.Tests;

/// <summary>The sample's lobby template on screens of other shapes than the walk-through's 9:16.</summary>
[Collection(TestCollections.ShellState)]
public sealed class LobbyTemplateTests : IDisposable
{
    Stage? stage;

    public void Dispose() => stage?.Quit();

    /// <summary>
    /// The expected scales fit the screen's width over height, divided by 9:16 and capped at 1:
    /// 1080 / 2400 is 0.45, and 0.45 / 0.5625 gives 0.8, while 1536 / 2048 is 0.75 and stays at 1.
    /// </summary>
    [Theory]
    [InlineData(1080, 2400, 0.8f)]
    [InlineData(1080, 1920, 1f)]
    [InlineData(1536, 2048, 1f)]
    public void The_title_sparkles_shrink_with_a_narrow_screen_and_are_drawn_at_that_size(int width, int height, float scale)
    {
        stage = new Stage(new HeadlessBackend(width, height));
        ComponentTypes.Register(typeof(ShellSettings).Assembly);
        var file = Path.Combine(Samples.Content, "UIPrefabs", "Lobby.prefab");
        var template = Hearth.Content.Template.Parse(File.ReadAllText(file), file,
            assets: (path, type) => path.EndsWith("/LobbyBand", StringComparison.Ordinal) ? new Material(Shader.Find(Shader.SpriteName)) : null);
        var lobby = template.Instantiate()!;
        for (var i = 0; i < 60; i++)
            stage.Step(1 / 60f);

        var scaler = lobby.FindChild("Top/Header/Sparkles")!.GetComponent<UIParticleScale>()!;
        Assert.Equal(2, scaler.scaleDatas.Count);
        Assert.All(scaler.scaleDatas, d => Assert.Equal(scale, d.transform!.LocalScale.X, 4));
        var canvas = lobby.GetComponent<UiCanvas>()!;
        var emitter = lobby.FindChild("Top/Header/Sparkles/Left")!.GetComponent<ParticleEmitter>()!;
        var sparks = UiRenderer.Collect(stage).AsSpan().ToArray().Where(i => i.Kind == UiDrawKind.Particle && i.Source == emitter).ToList();
        Assert.NotEmpty(sparks);
        Assert.All(sparks, s => Assert.Equal(emitter.StartSize * canvas.ScaleFactor * scale, s.Rect.Width, 2));

        // The band drifts one step a frame, whatever the screen.
        var band = lobby.FindChild("Top/Header/Band")!.GetComponent<UIUVAnimation>()!;
        // The 60 is the number of steps run above, so the two must change together.
        Assert.Equal(-60 * band.targetSpd, band.targetMat!.MainTextureOffset.X, 4);
    }
}
