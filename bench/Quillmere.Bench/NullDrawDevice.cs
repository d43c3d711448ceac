using Quillmere.Engine;

namespace Quillmere.Bench;

/// <summary>Draws nothing, so that a benchmark measures the loop and not the renderer.</summary>
internal sealed class NullDrawDevice : IDrawDevice
{
    public void BeginFrame(Colour clear) { }
    public void DrawDebugLabels(IReadOnlyList<DebugLabel> labels) { }
    public void EndFrame() { }
    public void SaveScreenshot(string pngPath) => throw new InvalidOperationException("the benchmark draws nothing");
}
