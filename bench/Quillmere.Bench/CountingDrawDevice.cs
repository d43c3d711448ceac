using Quillmere.Engine;

namespace Quillmere.Bench;

/// <summary>A draw device that only counts what it is given, so a benchmark measures the engine's submission and no rendering.</summary>
internal sealed class CountingDrawDevice : IDrawDevice
{
    public ITextureDevice Textures { get; } = new HeadlessTextures();

    /// <summary>Frames begun.</summary>
    public long Frames { get; private set; }

    /// <summary>DrawTriangles and DrawQuads calls.</summary>
    public long DrawCalls { get; private set; }

    /// <summary>Vertices given in those calls.</summary>
    public long Vertices { get; private set; }

    /// <summary>Quads drawn (four vertices each).</summary>
    public long Quads { get; private set; }

    /// <summary>Triangles drawn (three vertices each).</summary>
    public long Triangles { get; private set; }

    /// <summary>SetClip and ResetClip calls.</summary>
    public long Clips { get; private set; }

    /// <summary>Debug labels given.</summary>
    public long Labels { get; private set; }

    // Read like a device reads it, so the copy the engine hands over is not free to skip.
    private float _checksum;

    public void BeginFrame(Colour clear) => Frames++;

    public void DrawTriangles(ReadOnlySpan<DrawVertex> vertices, Texture? texture, DrawBlend blend)
    {
        if (texture != null) texture.DeviceHandle(Textures);
        DrawCalls++;
        Vertices += vertices.Length;
        Triangles += vertices.Length / 3;
        if (vertices.Length > 0) _checksum += vertices[^1].X;
    }

    public void DrawQuads(ReadOnlySpan<DrawVertex> vertices, Texture? texture, DrawBlend blend)
    {
        if (texture != null) texture.DeviceHandle(Textures);
        DrawCalls++;
        Vertices += vertices.Length;
        Quads += vertices.Length / 4;
        if (vertices.Length > 0) _checksum += vertices[^1].X;
    }

    public DrawCounts Counts => new(DrawCalls, Triangles + Quads * 2);

    public void SetClip(int x, int y, int width, int height) => Clips++;

    public void ResetClip() => Clips++;

    public void DrawDebugLabels(IReadOnlyList<DebugLabel> labels) => Labels += labels.Count;

    public void EndFrame() { }

    public void SaveScreenshot(string pngPath) => throw new InvalidOperationException($"the counting device keeps no pixels; '{pngPath}' cannot be written (checksum {_checksum})");

    public void Reset() => (Frames, DrawCalls, Vertices, Quads, Triangles, Clips, Labels) = (0, 0, 0, 0, 0, 0, 0);
}
