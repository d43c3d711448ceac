using System.Numerics;

namespace Quillmere.Engine;

/// <summary>Combines several meshes, each moved by its own matrix, into one mesh.</summary>
public static class MeshMerger
{
    /// <summary>
    /// One mesh holding every part's triangles, positions transformed by the part's matrix. Texture coordinates and
    /// colours are kept when any part has them (missing ones become (0, 0) and white).
    /// </summary>
    public static Mesh Merge(IReadOnlyList<(Mesh Mesh, Matrix4x4 Transform)> parts, string name = "")
    {
        int vertices = 0, indices = 0;
        bool anyUv = false, anyColour = false;
        foreach (var (mesh, _) in parts)
        {
            if (mesh.Problem() is { } problem) throw new ArgumentException(problem + "; fix it before merging", nameof(parts));
            vertices += mesh.Positions.Length;
            indices += mesh.Indices.Length;
            anyUv |= mesh.TexCoords.Length != 0;
            anyColour |= mesh.Colours.Length != 0;
        }
        var positions = new Vector3[vertices];
        var uvs = anyUv ? new Vector2[vertices] : [];
        var colours = anyColour ? new Colour32[vertices] : [];
        var merged = new int[indices];
        int v = 0, k = 0;
        foreach (var (mesh, transform) in parts)
        {
            var n = mesh.Positions.Length;
            for (var i = 0; i < n; i++)
            {
                positions[v + i] = Vector3.Transform(mesh.Positions[i], transform);
                if (anyUv && mesh.TexCoords.Length != 0) uvs[v + i] = mesh.TexCoords[i];
                if (anyColour) colours[v + i] = mesh.Colours.Length != 0 ? mesh.Colours[i] : Colour32.White;
            }
            foreach (var index in mesh.Indices) merged[k++] = index + v;
            v += n;
        }
        return new Mesh { Name = name, Positions = positions, TexCoords = uvs, Colours = colours, Indices = merged };
    }
}
