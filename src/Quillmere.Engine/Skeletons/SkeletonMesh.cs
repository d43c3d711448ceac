namespace Quillmere.Engine.Skeletons;

/// <summary>
/// The triangles a skeleton draws, in skeleton space and draw order, grouped in runs of one texture and blend. Made
/// again by <see cref="Build"/> after each pose; its buffers grow to the largest pose and are then reused, so a
/// steady frame allocates nothing.
/// </summary>
public sealed class SkeletonMesh
{
    private float[] _positions = new float[256];
    private float[] _uvs = new float[256];
    private Colour32[] _colours = new Colour32[128];
    private int[] _indices = new int[384];
    private Run[] _runs = new Run[16];

    /// <summary>A stretch of triangles that draw with one texture and blend.</summary>
    public struct Run
    {
        public Texture? Texture;
        public DrawBlend Blend;
        public int FirstIndex, IndexCount;
    }

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    public int RunCount { get; private set; }

    /// <summary>x, y per vertex, skeleton units.</summary>
    public ReadOnlySpan<float> Positions => _positions.AsSpan(0, VertexCount * 2);

    /// <summary>Engine texture coordinates per vertex.</summary>
    public ReadOnlySpan<float> Uvs => _uvs.AsSpan(0, VertexCount * 2);

    public ReadOnlySpan<Colour32> Colours => _colours.AsSpan(0, VertexCount);

    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, IndexCount);

    public ReadOnlySpan<Run> Runs => _runs.AsSpan(0, RunCount);

    /// <summary>The box around the vertices, skeleton units; empty (min above max) with none.</summary>
    public float MinX, MinY, MaxX, MaxY;

    /// <summary>Collects the attachments the slots show, in draw order, posed by the bones' world transforms.</summary>
    public void Build(Skeleton skeleton)
    {
        VertexCount = IndexCount = RunCount = 0;
        MinX = MinY = float.MaxValue;
        MaxX = MaxY = float.MinValue;
        foreach (var slot in skeleton.DrawOrder)
        {
            if (!slot.Bone.Active) continue;
            Colour attachmentColour;
            AtlasRegion? region;
            int vertices;
            float[] uvs;
            int[] triangles;
            switch (slot.Attachment)
            {
                case RegionAttachment r:
                    (attachmentColour, region, vertices, uvs, triangles) = (r.Colour, r.Region, 4, r.Uvs, RegionAttachment.QuadTriangles);
                    break;
                case MeshAttachment m when m.Region != null:
                    (attachmentColour, region, vertices, uvs, triangles) = (m.Colour, m.Region, m.WorldVerticesLength / 2, m.Uvs, m.Triangles);
                    break;
                default:
                    continue;
            }
            var a = skeleton.A * slot.A * attachmentColour.A;
            if (a <= 0f) continue;
            var colour = new Colour32(Colour.ToByte(skeleton.R * slot.R * attachmentColour.R), Colour.ToByte(skeleton.G * slot.G * attachmentColour.G),
                Colour.ToByte(skeleton.B * slot.B * attachmentColour.B), Colour.ToByte(a));
            var first = VertexCount;
            Reserve(vertices, triangles.Length);
            var positions = _positions.AsSpan(first * 2, vertices * 2);
            if (slot.Attachment is RegionAttachment region4) region4.ComputeWorldVertices(slot.Bone, positions);
            else ((MeshAttachment)slot.Attachment!).ComputeWorldVertices(slot, positions);
            uvs.CopyTo(_uvs.AsSpan(first * 2));
            _colours.AsSpan(first, vertices).Fill(colour);
            for (var i = 0; i < positions.Length; i += 2)
            {
                float x = positions[i], y = positions[i + 1];
                if (x < MinX) MinX = x;
                if (x > MaxX) MaxX = x;
                if (y < MinY) MinY = y;
                if (y > MaxY) MaxY = y;
            }
            var indexStart = IndexCount;
            for (var i = 0; i < triangles.Length; i++) _indices[indexStart + i] = first + triangles[i];
            VertexCount += vertices;
            IndexCount += triangles.Length;
            AddRun(region.Page.Texture, BlendOf(slot.Data.Blend), indexStart, triangles.Length);
        }
    }

    // Screen has no blend of its own in both backends; additive is the nearest that lightens alike.
    private static DrawBlend BlendOf(SlotBlend blend) => blend switch
    {
        SlotBlend.Additive or SlotBlend.Screen => DrawBlend.Additive,
        SlotBlend.Multiply => DrawBlend.Multiply,
        _ => DrawBlend.Alpha,
    };

    private void AddRun(Texture? texture, DrawBlend blend, int firstIndex, int count)
    {
        if (RunCount > 0)
        {
            ref var last = ref _runs[RunCount - 1];
            if (last.Texture == texture && last.Blend == blend)
            {
                last.IndexCount += count;
                return;
            }
        }
        if (RunCount == _runs.Length) Array.Resize(ref _runs, _runs.Length * 2);
        _runs[RunCount++] = new Run { Texture = texture, Blend = blend, FirstIndex = firstIndex, IndexCount = count };
    }

    private void Reserve(int vertices, int indices)
    {
        var v = VertexCount + vertices;
        if (v * 2 > _positions.Length)
        {
            var size = Math.Max(v * 2, _positions.Length * 2);
            Array.Resize(ref _positions, size);
            Array.Resize(ref _uvs, size);
            Array.Resize(ref _colours, size / 2);
        }
        var n = IndexCount + indices;
        if (n > _indices.Length) Array.Resize(ref _indices, Math.Max(n, _indices.Length * 2));
    }
}
