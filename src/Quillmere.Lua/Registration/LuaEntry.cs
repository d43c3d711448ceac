namespace Quillmere.Lua;

/// <summary>What a member of a script class is, as the API reference names it.</summary>
public enum LuaEntryKind
{
    /// <summary>New(...), through the class table.</summary>
    Constructor,

    /// <summary>Class.Name(...).</summary>
    StaticFunction,

    /// <summary>obj:Name(...).</summary>
    InstanceFunction,

    /// <summary>Class.name, read (and written unless read-only).</summary>
    StaticVariable,

    /// <summary>obj.name, read (and written unless read-only).</summary>
    InstanceVariable,

    /// <summary>Class.NAME, a number or boolean that cannot be assigned.</summary>
    Constant,

    /// <summary>Class.ev = Class.ev + handler (or - handler).</summary>
    StaticEvent,

    /// <summary>obj.ev = obj.ev + handler (or - handler).</summary>
    InstanceEvent,

    /// <summary>obj[i], by number from 0.</summary>
    Indexer,

    /// <summary>Class.Name(f[, self]) makes a host callback of a script function.</summary>
    DelegateFactory,
}

/// <summary>
/// One member of a registration table as the API reference shows it: name, kind, whether it can be assigned, its
/// description and what gives its signature (the handlers of a function's forms, the value type of a variable).
/// </summary>
public sealed record LuaEntry(
    string Name,
    LuaEntryKind Kind,
    bool ReadOnly,
    string? Description,
    IReadOnlyList<Delegate> Forms,
    string? Signature,
    Type? ValueType,
    object? Value)
{
    internal static LuaEntry Of(LuaMember m) => m.Kind switch
    {
        LuaMemberKind.Function when m.Function is MethodGroup { IsConstructor: true } g =>
            new(m.Name, LuaEntryKind.Constructor, true, m.Description, g.Sources, null, null, null),
        LuaMemberKind.Function =>
            new(m.Name, m.IsStatic ? LuaEntryKind.StaticFunction : LuaEntryKind.InstanceFunction, true, m.Description,
                m.Function is MethodGroup g ? g.Sources : [], m.Signature, null, null),
        LuaMemberKind.Property =>
            new(m.Name, m.IsStatic ? LuaEntryKind.StaticVariable : LuaEntryKind.InstanceVariable, m.Second == null, m.Description, [], null, m.ValueType, null),
        LuaMemberKind.Constant => new(m.Name, LuaEntryKind.Constant, true, m.Description, [], null, m.Value?.GetType(), m.Value),
        LuaMemberKind.Event =>
            new(m.Name, m.IsStatic ? LuaEntryKind.StaticEvent : LuaEntryKind.InstanceEvent, false, m.Description, [], null, m.ValueType, null),
        LuaMemberKind.Indexer => new(m.Name, LuaEntryKind.Indexer, m.Second == null, m.Description, [], null, m.ValueType, null),
        _ => new(m.Name, LuaEntryKind.DelegateFactory, true, m.Description, [], null, m.ValueType, null),
    };
}
