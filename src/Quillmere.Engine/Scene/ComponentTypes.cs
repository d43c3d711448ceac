namespace Quillmere.Engine;

/// <summary>
/// The component types that scene documents may name, each with a factory. A type is found by the name it was
/// registered under or by its full .NET name.
/// </summary>
public sealed class ComponentTypes
{
    private readonly Dictionary<string, (Type Type, Func<SceneComponent> Create)> _byName = new(StringComparer.Ordinal);

    /// <summary>Registers T under its full name, its short name and any extra names.</summary>
    public void Register<T>(params string[] extraNames) where T : SceneComponent, new()
    {
        var entry = (typeof(T), (Func<SceneComponent>)(static () => new T()));
        _byName[typeof(T).FullName!] = entry;
        _byName.TryAdd(typeof(T).Name, entry);
        foreach (var name in extraNames) _byName[name] = entry;
        Version++;
    }

    // Counts registrations, so a template that resolved its type names once knows when to look again.
    internal int Version { get; private set; }

    /// <summary>The factory of the type registered under a name, or null.</summary>
    internal Func<SceneComponent>? FactoryOf(string name) => _byName.TryGetValue(name, out var entry) ? entry.Create : null;

    /// <summary>Creates a component of a registered type, or returns null when the name is unknown.</summary>
    public SceneComponent? Create(string name) => _byName.TryGetValue(name, out var entry) ? entry.Create() : null;

    /// <summary>The type registered under a name, or null.</summary>
    public Type? Find(string name) => _byName.TryGetValue(name, out var entry) ? entry.Type : null;
}
