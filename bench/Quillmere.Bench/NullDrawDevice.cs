/*
 * Accepts the engine's draw calls and discards them, so that the frames FrameLoopBench times
 * contain no drawing work.
 */
using Quillmere.Engine;

namespace Quillmere.Bench;

/// <summary>Draws nothing, so that a benchmark measures the loop and not the renderer.</summary>
internal sealed class NullDrawDevice : IDrawDevice
{
    public void BeginFrame(Colour clear) { }
    public ITextureDevice Textures { get; } = new HeadlessTextures();
    public void DrawTriangles(ReadOnlySpan<DrawVertex> vertices, Texture? texture, DrawBlend blend) { }
    public void DrawQuads(ReadOnlySpan<DrawVertex> vertices, Texture? texture, DrawBlend blend) { }
    public DrawCounts Counts => default;
    public void SetClip(int x, int y, int width, int height) { }
    public void ResetClip() { }
    public void DrawDebugLabels(IReadOnlyList<DebugLabel> labels) { }
    public void EndFrame() { }
    /// <summary>
    /// Throws because there are no pixels to save; returning quietly would leave the caller
    /// expecting a file at pngPath.
    /// </summary>
    public void SaveScreenshot(string pngPath) => throw new InvalidOperationException("the benchmark draws nothing");
}
