/*
 * Checks that MeshHolder copies a mesh on demand: the first read of OwnMesh swaps the shared mesh
 * for a copy, and later reads return that copy until Mesh is assigned again.
 */
using System.Numerics;
using Quillmere.Engine;

namespace Quillmere.Engine.Tests.Drawing;

public sealed class MeshHolderTests
{
    [Fact]
    public void Own_mesh_is_a_copy_made_once_that_leaves_the_shared_mesh_alone()
    {
        using var test = new TestEngine();
        var shared = new Mesh { Name = "quad", Positions = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)], TexCoords = [new(0, 0), new(1, 0), new(0, 1)], Indices = [0, 1, 2] };
        var a = test.Scene.CreateObject("a").AddComponent<MeshHolder>();
        var b = test.Scene.CreateObject("b").AddComponent<MeshHolder>();
        a.Mesh = b.Mesh = shared;

        var own = a.OwnMesh!;
        // This writes into the copy's own array. The shared mesh must still hold (1, 0) at index
        // 1, so copying the Mesh object without its arrays would fail.
        own.TexCoords[1] = new Vector2(0.5f, 0.5f);
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Mesh);
        Assert.Same(own, a.OwnMesh);
        Assert.Equal(new Vector2(1, 0), shared.TexCoords[1]);
        Assert.Same(shared, b.Mesh);
        Assert.Equal("quad", own.Name);
        Assert.Equal(shared.Indices, own.Indices);
        Assert.NotSame(shared.Indices, own.Indices);

        // A mesh given again is shared again until the next own copy.
        a.Mesh = shared;
        Assert.NotSame(own, a.OwnMesh);
        // A holder without a mesh has nothing to copy.
        Assert.Null(test.Scene.CreateObject("c").AddComponent<MeshHolder>().OwnMesh);
    }
}
