namespace Quillmere.Engine;

/// <summary>Holds the mesh of its object, for a <see cref="MeshDrawer"/> on the same object to draw.</summary>
public sealed class MeshHolder : SceneComponent
{
    /// <summary>The mesh; shared meshes may sit in several holders.</summary>
    public Mesh? Mesh { get; set; }
}
