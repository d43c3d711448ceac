using System.Numerics;

namespace Quillmere.Engine;

/// <summary>What a world drawer draws with for one camera: the camera's view, the batch, and projection helpers.</summary>
public sealed class WorldDrawContext
{
    private Vector4[] _scratch = new Vector4[256];

    internal WorldDrawContext(DrawBatch batch) => Batch = batch;

    /// <summary>Where the screen-space geometry goes.</summary>
    public DrawBatch Batch { get; }

    /// <summary>The camera drawing now.</summary>
    public SceneCamera Camera { get; private set; } = null!;

    /// <summary>The camera's view for this frame.</summary>
    public CameraView View => _view;

    /// <summary>The engine's glyph atlas, for drawers that show text.</summary>
    public GlyphTextureAtlas? Glyphs { get; internal set; }

    private CameraView _view;

    /// <summary>The matrix from a drawer's local space straight to homogeneous screen space.</summary>
    public Matrix4x4 ModelToScreen(in Matrix4x4 localToWorld) => localToWorld * _view.WorldToScreen;

    /// <summary>Projects a local point; false when it lies outside the camera's depth range.</summary>
    public bool Project(in Matrix4x4 modelToScreen, Vector3 local, out float x, out float y)
    {
        var h = Vector4.Transform(new Vector4(local, 1f), modelToScreen);
        x = h.X / h.W;
        y = h.Y / h.W;
        return h.Z >= _view.NearPlane && h.Z <= _view.FarPlane;
    }

    /// <summary>Projects many local points into a scratch buffer (x, y in pixels, z depth, w 1), valid until the next call.</summary>
    public ReadOnlySpan<Vector4> ProjectAll(ReadOnlySpan<Vector3> locals, in Matrix4x4 modelToScreen)
    {
        if (_scratch.Length < locals.Length) _scratch = new Vector4[Math.Max(locals.Length, _scratch.Length * 2)];
        for (var i = 0; i < locals.Length; i++)
        {
            var h = Vector4.Transform(new Vector4(locals[i], 1f), modelToScreen);
            _scratch[i] = new Vector4(h.X / h.W, h.Y / h.W, h.Z, 1f);
        }
        return new ReadOnlySpan<Vector4>(_scratch, 0, locals.Length);
    }

    /// <summary>True when a screen-space box lies wholly outside the viewport, so drawing it can be skipped.</summary>
    public bool OffViewport(float minX, float minY, float maxX, float maxY)
    {
        var p = _view.Pixels;
        return maxX < p.X || minX > p.Right || maxY < p.Y || minY > p.Top;
    }

    internal void Begin(SceneCamera camera, in CameraView view)
    {
        Camera = camera;
        _view = view;
    }
}
