namespace Hearth.Presentation;

/// <summary>
/// Draws a character or tower model with one material per part. Effects that recolour a single model (a hit flash)
/// work on <see cref="Renderer.Materials"/>, this renderer's own copies, so other models sharing the materials stay as they are.
/// </summary>
public sealed class SkinnedRenderer : Renderer
{
}
