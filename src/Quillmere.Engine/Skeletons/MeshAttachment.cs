namespace Quillmere.Engine.Skeletons;

/// <summary>
/// Triangles over an atlas region whose vertices follow bones. Unweighted: <see cref="Vertices"/> holds x, y per
/// vertex in the slot bone's space. Weighted: <see cref="Bones"/> holds, per vertex, a count then that many bone
/// indices, and <see cref="Vertices"/> an x, y (in that bone's setup space) and weight per bone entry.
/// </summary>
public sealed class MeshAttachment : Attachment
{
    internal MeshAttachment(string name, string path) : base(name)
    {
        Path = path;
        DeformSource = this;
    }

    /// <summary>The atlas key of the region.</summary>
    public string Path { get; }

    public AtlasRegion? Region { get; internal set; }

    /// <summary>Null for an unweighted mesh.</summary>
    public int[]? Bones { get; internal set; }

    public float[] Vertices { get; internal set; } = [];

    /// <summary>Floats of the world positions: two per vertex.</summary>
    public int WorldVerticesLength { get; internal set; }

    /// <summary>Texture coordinates over the image as exported: s right, t down, 0 to 1.</summary>
    public float[] RegionUvs { get; internal set; } = [];

    /// <summary>Engine texture coordinates, two per vertex.</summary>
    public float[] Uvs { get; internal set; } = [];

    public int[] Triangles { get; internal set; } = [];

    public int HullLength { get; internal set; }

    public Colour Colour { get; internal set; } = Colour.White;

    /// <summary>The mesh whose deform keys this one follows: itself, or a linked mesh's source.</summary>
    public MeshAttachment DeformSource { get; internal set; }

    internal MeshAttachment? ParentMesh { get; set; }

    internal void Compute()
    {
        var region = Region!;
        var uvs = new float[RegionUvs.Length];
        for (var i = 0; i + 1 < uvs.Length; i += 2) region.Map(RegionUvs[i], RegionUvs[i + 1], out uvs[i], out uvs[i + 1]);
        Uvs = uvs;
    }

    /// <summary>
    /// Writes the vertices in skeleton space: from the slot bone for an unweighted mesh, from the weighted bones for a
    /// weighted one; the slot's deform offsets, when it has some for this mesh, are added first.
    /// </summary>
    public void ComputeWorldVertices(Slot slot, Span<float> into)
    {
        var deform = slot.DeformCount > 0 ? slot.Deform.AsSpan(0, slot.DeformCount) : default;
        var vertices = Vertices;
        if (Bones == null)
        {
            var bone = slot.Bone;
            for (var i = 0; i + 1 < WorldVerticesLength; i += 2)
            {
                float x = vertices[i], y = vertices[i + 1];
                if (!deform.IsEmpty) { x += deform[i]; y += deform[i + 1]; }
                into[i] = bone.A * x + bone.B * y + bone.WorldX;
                into[i + 1] = bone.C * x + bone.D * y + bone.WorldY;
            }
            return;
        }
        var bones = slot.Skeleton.Bones;
        var ids = Bones;
        int b = 0, v = 0, f = 0;
        for (var w = 0; w < WorldVerticesLength; w += 2)
        {
            float wx = 0, wy = 0;
            var count = ids[b++];
            for (var end = b + count; b < end; b++, v += 3, f += 2)
            {
                var bone = bones[ids[b]];
                float x = vertices[v], y = vertices[v + 1], weight = vertices[v + 2];
                if (!deform.IsEmpty) { x += deform[f]; y += deform[f + 1]; }
                wx += (bone.A * x + bone.B * y + bone.WorldX) * weight;
                wy += (bone.C * x + bone.D * y + bone.WorldY) * weight;
            }
            into[w] = wx;
            into[w + 1] = wy;
        }
    }

    /// <summary>Floats a deform key holds: the setup vertex floats, x and y for each vertex or bone entry.</summary>
    public int DeformLength => Bones == null ? Vertices.Length : Vertices.Length / 3 * 2;
}
