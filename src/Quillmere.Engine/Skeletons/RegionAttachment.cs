namespace Quillmere.Engine.Skeletons;

/// <summary>
/// An atlas region shown as a quad placed by its centre, rotation and scale in the slot bone's space. The four corners
/// go bottom-left, top-left, top-right, bottom-right.
/// </summary>
public sealed class RegionAttachment : Attachment
{
    internal RegionAttachment(string name, string path, AtlasRegion region) : base(name)
    {
        Path = path;
        Region = region;
    }

    /// <summary>The atlas key of the region.</summary>
    public string Path { get; }

    public AtlasRegion Region { get; }

    public float X, Y, Rotation, ScaleX = 1f, ScaleY = 1f, Width, Height;

    public Colour Colour { get; internal set; } = Colour.White;

    /// <summary>Corner positions in the bone's space, x and y for each of the four corners.</summary>
    public readonly float[] Offsets = new float[8];

    /// <summary>Engine texture coordinates of the four corners.</summary>
    public readonly float[] Uvs = new float[8];

    /// <summary>Index order of the quad's two triangles.</summary>
    public static readonly int[] QuadTriangles = [0, 1, 2, 2, 3, 0];

    internal void Compute()
    {
        var r = Region;
        // The quad covers only the packed part of the image; the whitespace stripped around it stays empty.
        float ow = r.OriginalWidth, oh = r.OriginalHeight;
        var left = -Width / 2f + (ow > 0 ? r.OffsetX * Width / ow : 0f);
        var bottom = -Height / 2f + (oh > 0 ? r.OffsetY * Height / oh : 0f);
        var right = left + (ow > 0 ? r.Width * Width / ow : Width);
        var top = bottom + (oh > 0 ? r.Height * Height / oh : Height);
        left *= ScaleX; right *= ScaleX;
        bottom *= ScaleY; top *= ScaleY;
        var radians = Rotation * MathF.PI / 180f;
        float cos = MathF.Cos(radians), sin = MathF.Sin(radians);
        Corner(0, left, bottom, cos, sin);
        Corner(1, left, top, cos, sin);
        Corner(2, right, top, cos, sin);
        Corner(3, right, bottom, cos, sin);
        r.Map(0f, 1f, out Uvs[0], out Uvs[1]);
        r.Map(0f, 0f, out Uvs[2], out Uvs[3]);
        r.Map(1f, 0f, out Uvs[4], out Uvs[5]);
        r.Map(1f, 1f, out Uvs[6], out Uvs[7]);
    }

    private void Corner(int i, float x, float y, float cos, float sin)
    {
        Offsets[i * 2] = x * cos - y * sin + X;
        Offsets[i * 2 + 1] = x * sin + y * cos + Y;
    }

    /// <summary>Writes the four corners in skeleton space for a bone's world transform.</summary>
    public void ComputeWorldVertices(Bone bone, Span<float> into)
    {
        for (var i = 0; i < 8; i += 2)
        {
            float x = Offsets[i], y = Offsets[i + 1];
            into[i] = bone.A * x + bone.B * y + bone.WorldX;
            into[i + 1] = bone.C * x + bone.D * y + bone.WorldY;
        }
    }
}
