namespace Quillmere.Engine;

/// <summary>Holds the mesh of its object, for a <see cref="MeshDrawer"/> on the same object to draw.</summary>
public sealed class MeshHolder : SceneComponent
{
    private Mesh? _mesh;
    private bool _meshIsOwn;

    /// <summary>The mesh; shared meshes may sit in several holders.</summary>
    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            _meshIsOwn = false;
        }
    }

    /// <summary>
    /// This holder's own copy of its mesh, made on first use and kept from then on, so that changing it leaves the
    /// holders that shared the mesh alone; null when there is no mesh.
    /// </summary>
    public Mesh? OwnMesh
    {
        get
        {
            if (_mesh == null || _meshIsOwn) return _mesh;
            _mesh = _mesh.Copy();
            _meshIsOwn = true;
            return _mesh;
        }
    }
}
