using System.Numerics;

namespace Quillmere.Engine;

/// <summary>
/// Triangles over shared vertices: positions, texture coordinates and colours per vertex (the last two optional:
/// empty means (0, 0) and white), and three vertex indices a triangle.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _positions = [];
    private Vector2[] _texCoords = [];
    private Colour32[] _colours = [];
    private int[] _indices = [];
    private Box3 _bounds = Box3.Empty;
    private bool _boundsStale;

    public string Name { get; set; } = "";

    public Vector3[] Positions { get => _positions; set { _positions = value ?? []; _boundsStale = true; } }

    public Vector2[] TexCoords { get => _texCoords; set => _texCoords = value ?? []; }

    public Colour32[] Colours { get => _colours; set => _colours = value ?? []; }

    /// <summary>Three indices into the vertices for each triangle.</summary>
    public int[] Indices { get => _indices; set => _indices = value ?? []; }

    /// <summary>The box around the positions, in the mesh's own space.</summary>
    public Box3 LocalBounds
    {
        get
        {
            if (!_boundsStale) return _bounds;
            var box = Box3.Empty;
            foreach (var p in _positions) box = box.Include(p);
            _bounds = box;
            _boundsStale = false;
            return box;
        }
    }

    /// <summary>A copy with arrays of its own, so that changing one leaves the other alone.</summary>
    public Mesh Copy() => new()
    {
        Name = Name,
        Positions = (Vector3[])_positions.Clone(),
        TexCoords = (Vector2[])_texCoords.Clone(),
        Colours = (Colour32[])_colours.Clone(),
        Indices = (int[])_indices.Clone(),
    };

    /// <summary>Says why the mesh cannot be drawn, or null when it can.</summary>
    public string? Problem()
    {
        var n = _positions.Length;
        if (_texCoords.Length != 0 && _texCoords.Length != n) return $"MESH: '{Name}' has {n} positions but {_texCoords.Length} texture coordinates";
        if (_colours.Length != 0 && _colours.Length != n) return $"MESH: '{Name}' has {n} positions but {_colours.Length} colours";
        if (_indices.Length % 3 != 0) return $"MESH: '{Name}' has {_indices.Length} indices, not a multiple of three";
        foreach (var i in _indices)
        {
            if ((uint)i >= (uint)n) return $"MESH: '{Name}' has index {i} for {n} vertices";
        }
        return null;
    }
}
