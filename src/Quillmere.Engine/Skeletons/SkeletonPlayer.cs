namespace Quillmere.Engine.Skeletons;

// What both skeleton components hold: the skeleton made from a data asset, its animation state and its triangles.
internal sealed class SkeletonPlayer
{
    public SkeletonPlayer(SkeletonDataAsset asset)
    {
        var data = asset.GetSkeletonData();
        Skeleton = new Skeleton(data);
        State = new AnimationState(new AnimationStateData(data));
        Skeleton.UpdateWorldTransform();
        Mesh.Build(Skeleton);
    }

    public Skeleton Skeleton { get; }

    public AnimationState State { get; }

    public SkeletonMesh Mesh { get; } = new();

    /// <summary>Advances the animations by seconds and poses the skeleton.</summary>
    public void Advance(float seconds)
    {
        Skeleton.Update(seconds);
        State.Update(seconds);
        State.Apply(Skeleton);
    }

    /// <summary>World transforms and triangles for the pose.</summary>
    public void Finish()
    {
        Skeleton.UpdateWorldTransform();
        Mesh.Build(Skeleton);
    }

    /// <summary>Submits the triangles, mapping skeleton space to screen pixels through a callback-free affine map.</summary>
    public static void Submit(SkeletonMesh mesh, DrawBatch batch, ReadOnlySpan<System.Numerics.Vector2> screen, Colour tint)
    {
        var uvs = mesh.Uvs;
        var colours = mesh.Colours;
        var indices = mesh.Indices;
        var t = Colour32.From(tint);
        var white = t == Colour32.White;
        foreach (var run in mesh.Runs)
        {
            for (int i = run.FirstIndex, end = run.FirstIndex + run.IndexCount; i + 2 < end; i += 3)
            {
                int a = indices[i], b = indices[i + 1], c = indices[i + 2];
                batch.AddTriangle(run.Texture, run.Blend, Vertex(screen, uvs, colours, a, t, white), Vertex(screen, uvs, colours, b, t, white), Vertex(screen, uvs, colours, c, t, white));
            }
        }
    }

    private static DrawVertex Vertex(ReadOnlySpan<System.Numerics.Vector2> screen, ReadOnlySpan<float> uvs, ReadOnlySpan<Colour32> colours, int i, Colour32 tint, bool white) =>
        new(screen[i].X, screen[i].Y, uvs[i * 2], uvs[i * 2 + 1], white ? colours[i] : Colour32.Multiply(colours[i], tint));
}
