namespace Quillmere.Engine;

/// <summary>
/// Sort and sweep along x: shapes sorted by their left edge, each tested only against the following shapes that start
/// before it ends. 2D and 3D shapes are swept apart, since they never touch. The arrays are kept between steps.
/// </summary>
internal sealed class ContactBroadPhase
{
    private ContactShape2D[] _flat = new ContactShape2D[64];
    private float[] _flatStart = new float[64];
    private int[] _flatOrder = new int[64];
    private int _flatCount;
    private ContactShape3D[] _solid = new ContactShape3D[64];
    private float[] _solidStart = new float[64];
    private int[] _solidOrder = new int[64];
    private int _solidCount;

    public void Clear()
    {
        Array.Clear(_flat, 0, _flatCount);
        Array.Clear(_solid, 0, _solidCount);
        _flatCount = 0;
        _solidCount = 0;
    }

    /// <summary>Adds a shape whose <see cref="ContactShape2D.Geometry"/> is placed for this step.</summary>
    public void Add(ContactShape2D shape)
    {
        if (_flatCount == _flat.Length) Grow(ref _flat, ref _flatStart, ref _flatOrder);
        _flatStart[_flatCount] = shape.Geometry.Bounds.Min.X;
        _flatOrder[_flatCount] = _flatCount;
        _flat[_flatCount++] = shape;
    }

    /// <summary>Adds a shape whose <see cref="ContactShape3D.Geometry"/> is placed for this step.</summary>
    public void Add(ContactShape3D shape)
    {
        if (_solidCount == _solid.Length) Grow(ref _solid, ref _solidStart, ref _solidOrder);
        _solidStart[_solidCount] = shape.Geometry.Bounds.Min.X;
        _solidOrder[_solidCount] = _solidCount;
        _solid[_solidCount++] = shape;
    }

    /// <summary>Appends every overlapping pair, unordered.</summary>
    public void FindPairs(List<ContactPair> into)
    {
        Array.Sort(_flatStart, _flatOrder, 0, _flatCount);
        for (var i = 0; i < _flatCount; i++)
        {
            var a = _flat[_flatOrder[i]];
            var end = a.Geometry.Bounds.Max.X;
            for (var j = i + 1; j < _flatCount && _flatStart[j] <= end; j++)
            {
                var b = _flat[_flatOrder[j]];
                if (a.Owner == b.Owner) continue;
                var (first, second) = a.Serial < b.Serial ? (a, b) : (b, a);
                var trigger = first.IsTrigger || second.IsTrigger;
                if (!FlatNarrowPhase.Test(first.Geometry, second.Geometry, !trigger, out var overlap)) continue;
                into.Add(new ContactPair { Key = new PairKey(first.Serial, second.Serial), A = first, B = second, Trigger = trigger, Overlap = overlap });
            }
        }

        Array.Sort(_solidStart, _solidOrder, 0, _solidCount);
        for (var i = 0; i < _solidCount; i++)
        {
            var a = _solid[_solidOrder[i]];
            var end = a.Geometry.Bounds.Max.X;
            for (var j = i + 1; j < _solidCount && _solidStart[j] <= end; j++)
            {
                var b = _solid[_solidOrder[j]];
                if (a.Owner == b.Owner) continue;
                var (first, second) = a.Serial < b.Serial ? (a, b) : (b, a);
                if (!SolidNarrowPhase.Test(first.Geometry, second.Geometry, out var overlap)) continue;
                into.Add(new ContactPair { Key = new PairKey(first.Serial, second.Serial), A = first, B = second, Trigger = first.IsTrigger || second.IsTrigger, Overlap = overlap });
            }
        }
    }

    private static void Grow<T>(ref T[] shapes, ref float[] starts, ref int[] order)
    {
        var size = shapes.Length * 2;
        Array.Resize(ref shapes, size);
        Array.Resize(ref starts, size);
        Array.Resize(ref order, size);
    }
}
