/*
 * Reflects over a component type to see which per-frame callbacks it overrides and caches the
 * answer as flags, so the lookups by method name are not repeated for each new component.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Quillmere.Engine;

/// <summary>The per-frame callbacks a component type overrides.</summary>
[Flags]
internal enum ComponentPhases
{
    None = 0,
    FixedStep = 1,
    Update = 2,
    LateUpdate = 4,
    DebugDraw = 8,
}

/// <summary>Finds, once per type, which per-frame callbacks a component type overrides.</summary>
internal static class ComponentPhasesOf
{
    private static readonly ConcurrentDictionary<Type, ComponentPhases> Cache = new();

    public static ComponentPhases Get(Type type) => Cache.GetOrAdd(type, Compute);

    private static ComponentPhases Compute(Type type)
    {
        var phases = ComponentPhases.None;
        if (Overrides(type, "OnFixedStep")) phases |= ComponentPhases.FixedStep;
        if (Overrides(type, "OnUpdate")) phases |= ComponentPhases.Update;
        if (Overrides(type, "OnLateUpdate")) phases |= ComponentPhases.LateUpdate;
        if (Overrides(type, "OnDebugDraw")) phases |= ComponentPhases.DebugDraw;
        return phases;
    }

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        // GetMethod finds the most derived version, and GetBaseDefinition goes back to where the
        // virtual method was first declared. An override in an intermediate base class therefore
        // counts, while an inherited, untouched callback or one hidden with "new" does not.
        return method != null && method.GetBaseDefinition().DeclaringType != method.DeclaringType;
    }
}
