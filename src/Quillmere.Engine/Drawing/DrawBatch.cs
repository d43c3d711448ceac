namespace Quillmere.Engine;

/// <summary>
/// Gathers screen-space quads and triangles that share a texture and blend into one buffer and hands them to the draw
/// device in one call, in submission order. World drawing and the UI both submit through it. The buffer is reused
/// from frame to frame, so steady frames allocate nothing.
/// </summary>
public sealed class DrawBatch
{
    // Large runs go out in pieces so the buffer stays bounded.
    private const int MaxVertices = 1 << 16;

    private DrawVertex[] _vertices = new DrawVertex[4096];
    private int _count;
    private Texture? _texture;
    private DrawBlend _blend;
    private bool _triangles;
    private IDrawDevice? _device;

    /// <summary>Number of device calls since the batch was bound to the frame.</summary>
    public int DeviceCalls { get; private set; }

    /// <summary>Adds one quad, its four corners going round it.</summary>
    public void AddQuad(Texture? texture, DrawBlend blend, in DrawVertex a, in DrawVertex b, in DrawVertex c, in DrawVertex d)
    {
        var span = Reserve(texture, blend, false, 4);
        span[0] = a;
        span[1] = b;
        span[2] = c;
        span[3] = d;
    }

    /// <summary>Adds one triangle.</summary>
    public void AddTriangle(Texture? texture, DrawBlend blend, in DrawVertex a, in DrawVertex b, in DrawVertex c)
    {
        var span = Reserve(texture, blend, true, 3);
        span[0] = a;
        span[1] = b;
        span[2] = c;
    }

    /// <summary>Adds an axis-aligned screen rectangle (pixels, origin lower left) showing a texture area (texture coordinates).</summary>
    public void AddRect(Texture? texture, DrawBlend blend, Area screen, Area uv, Colour32 tint) =>
        AddQuad(texture, blend,
            new DrawVertex(screen.X, screen.Y, uv.X, uv.Y, tint),
            new DrawVertex(screen.Right, screen.Y, uv.Right, uv.Y, tint),
            new DrawVertex(screen.Right, screen.Top, uv.Right, uv.Top, tint),
            new DrawVertex(screen.X, screen.Top, uv.X, uv.Top, tint));

    /// <summary>Limits what follows to a rectangle of frame pixels (origin lower left).</summary>
    public void SetClip(int x, int y, int width, int height)
    {
        Flush();
        Device.SetClip(x, y, width, height);
    }

    /// <summary>Lets what follows reach the whole frame.</summary>
    public void ResetClip()
    {
        Flush();
        Device.ResetClip();
    }

    /// <summary>Hands what was gathered to the device.</summary>
    public void Flush()
    {
        if (_count == 0) return;
        var span = new ReadOnlySpan<DrawVertex>(_vertices, 0, _count);
        if (_triangles) Device.DrawTriangles(span, _texture, _blend);
        else Device.DrawQuads(span, _texture, _blend);
        DeviceCalls++;
        _count = 0;
        _texture = null;
    }

    internal void Begin(IDrawDevice device)
    {
        _device = device;
        _count = 0;
        _texture = null;
        DeviceCalls = 0;
    }

    internal void End()
    {
        Flush();
        _device = null;
    }

    private IDrawDevice Device => _device ?? throw new InvalidOperationException("DRAW: the batch is used outside the drawing of a frame; submit from a drawer's or screen layer's draw call");

    private Span<DrawVertex> Reserve(Texture? texture, DrawBlend blend, bool triangles, int count)
    {
        if (_count > 0 && (texture != _texture || blend != _blend || triangles != _triangles || _count + count > MaxVertices)) Flush();
        _texture = texture;
        _blend = blend;
        _triangles = triangles;
        if (_count + count > _vertices.Length) Array.Resize(ref _vertices, Math.Min(MaxVertices, _vertices.Length * 2));
        var span = _vertices.AsSpan(_count, count);
        _count += count;
        return span;
    }
}
