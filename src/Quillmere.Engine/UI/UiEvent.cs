namespace Quillmere.Engine;

/// <summary>
/// A widget's event: listeners run in the order they were added; one added or removed while it fires takes effect
/// from the next firing. A failing listener is logged and the others still run.
/// </summary>
public sealed class UiEvent
{
    private readonly SceneComponent? _owner;
    private readonly string _name;
    private Action[] _listeners = [];

    /// <summary>An event; a widget names itself and the event, for messages about its listeners.</summary>
    public UiEvent(SceneComponent? owner = null, string name = "event")
    {
        _owner = owner;
        _name = name;
    }

    /// <summary>The widget's type, the event and the object, as in "UiButton.clicked of 'Play'".</summary>
    public string Describe() => UiEventNames.Describe(_owner, _name);

    public int Count => _listeners.Length;

    public void Add(Action listener) => _listeners = [.. _listeners, listener ?? throw new ArgumentNullException(nameof(listener))];

    public void Remove(Action listener)
    {
        var i = Array.IndexOf(_listeners, listener);
        if (i >= 0) _listeners = [.. _listeners[..i], .. _listeners[(i + 1)..]];
    }

    public void RemoveAll() => _listeners = [];

    public void Invoke(EngineLog? log)
    {
        foreach (var listener in _listeners)
        {
            try { listener(); }
            catch (Exception e) when (log != null) { log.Exception(e); }
        }
    }
}

/// <summary>A widget's event with a value; see <see cref="UiEvent"/>.</summary>
public sealed class UiEvent<T>
{
    private readonly SceneComponent? _owner;
    private readonly string _name;
    private Action<T>[] _listeners = [];

    /// <summary>An event; a widget names itself and the event, for messages about its listeners.</summary>
    public UiEvent(SceneComponent? owner = null, string name = "event")
    {
        _owner = owner;
        _name = name;
    }

    /// <summary>The widget's type, the event and the object, as in "UiSlider.changed of 'Volume'".</summary>
    public string Describe() => UiEventNames.Describe(_owner, _name);

    public int Count => _listeners.Length;

    public void Add(Action<T> listener) => _listeners = [.. _listeners, listener ?? throw new ArgumentNullException(nameof(listener))];

    public void Remove(Action<T> listener)
    {
        var i = Array.IndexOf(_listeners, listener);
        if (i >= 0) _listeners = [.. _listeners[..i], .. _listeners[(i + 1)..]];
    }

    public void RemoveAll() => _listeners = [];

    public void Invoke(T value, EngineLog? log)
    {
        foreach (var listener in _listeners)
        {
            try { listener(value); }
            catch (Exception e) when (log != null) { log.Exception(e); }
        }
    }
}

internal static class UiEventNames
{
    public static string Describe(SceneComponent? owner, string name) =>
        owner == null ? name : owner.GetType().Name + "." + name + (owner.Owner is { } obj ? " of '" + obj.Name + "'" : "");
}
