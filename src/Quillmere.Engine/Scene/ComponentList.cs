namespace Quillmere.Engine;

/// <summary>A growable array of components that the per-frame loops read as a span, without bounds checks or versioning.</summary>
internal sealed class ComponentList
{
    private SceneComponent[] _items = new SceneComponent[16];
    private int _count;

    public int Count => _count;

    /// <summary>The components as of now; components added later go to a new array and are not in this span.</summary>
    public ReadOnlySpan<SceneComponent> AsSpan() => new(_items, 0, _count);

    public void Add(SceneComponent component)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count++] = component;
    }

    public void RemoveDestroyed()
    {
        var kept = 0;
        for (var i = 0; i < _count; i++)
        {
            var c = _items[i];
            if (!c.IsDestroyed) _items[kept++] = c;
        }
        Array.Clear(_items, kept, _count - kept);
        _count = kept;
    }
}
