using System.Numerics;

namespace Quillmere.Engine;

/// <summary>Draws the mesh of the <see cref="MeshHolder"/> on its object with a material, triangles in index order, both sides.</summary>
public sealed class MeshDrawer : WorldDrawer
{
    private MeshHolder? _holder;
    private Mesh? _warned;

    /// <summary>Tint, texture and blend; white untextured alpha-blended when null.</summary>
    public Material? Material { get; set; }

    /// <inheritdoc/>
    public override Box3 WorldBounds => Holder?.Mesh is { } mesh ? mesh.LocalBounds.Transformed(Transform.WorldMatrix) : Box3.Empty;

    private MeshHolder? Holder
    {
        get
        {
            if (_holder == null || _holder.IsDestroyed || _holder.Owner != Owner) _holder = Owner.GetComponent<MeshHolder>();
            return _holder;
        }
    }

    /// <inheritdoc/>
    protected internal override void Draw(WorldDrawContext context)
    {
        var mesh = Holder?.Mesh;
        if (mesh == null || mesh.Indices.Length == 0) return;
        if (mesh.Problem() is { } problem)
        {
            // Bad data is the content's fault: say so once per mesh, draw nothing.
            if (_warned != mesh) Engine.Log.Warning(problem + "; '" + Owner.Name + "' does not draw it");
            _warned = mesh;
            return;
        }
        var texture = Material?.MainTexture;
        var blend = Material?.Blend ?? DrawBlend.Alpha;
        var tint = Colour32.From(Material?.Tint ?? Colour.White);
        var projected = context.ProjectAll(mesh.Positions, context.ModelToScreen(Transform.WorldMatrix));
        var uvs = mesh.TexCoords;
        var colours = mesh.Colours;
        var indices = mesh.Indices;
        var near = context.View.NearPlane;
        var far = context.View.FarPlane;
        for (var t = 0; t + 2 < indices.Length; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            // Triangles reaching past the near or far plane are left out rather than clipped.
            if (!InRange(projected[a].Z, near, far) || !InRange(projected[b].Z, near, far) || !InRange(projected[c].Z, near, far)) continue;
            context.Batch.AddTriangle(texture, blend, Vertex(projected, uvs, colours, tint, a), Vertex(projected, uvs, colours, tint, b), Vertex(projected, uvs, colours, tint, c));
        }
    }

    private static bool InRange(float depth, float near, float far) => depth >= near && depth <= far;

    private static DrawVertex Vertex(ReadOnlySpan<Vector4> p, Vector2[] uvs, Colour32[] colours, Colour32 tint, int i)
    {
        var uv = uvs.Length == 0 ? Vector2.Zero : uvs[i];
        var colour = colours.Length == 0 ? tint : Colour32.Multiply(colours[i], tint);
        return new DrawVertex(p[i].X, p[i].Y, uv.X, uv.Y, colour);
    }
}
