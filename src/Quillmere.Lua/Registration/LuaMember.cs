namespace Quillmere.Lua;

/// <summary>What a member of a class table is.</summary>
internal enum LuaMemberKind
{
    Function,
    Property,
    Constant,
    Event,
    Indexer,
    Factory,
}

/// <summary>One entry of a class table: its script name, kind and handlers.</summary>
internal sealed class LuaMember(LuaMemberKind kind, string name, bool isStatic)
{
    public LuaMemberKind Kind { get; } = kind;
    public string Name { get; } = name;
    public bool IsStatic { get; } = isStatic;

    /// <summary>The function, the getter or the event's adder.</summary>
    public HostFunction? Function { get; init; }

    /// <summary>The setter (null: read-only) or the event's remover.</summary>
    public HostFunction? Second { get; init; }

    /// <summary>The value of a constant.</summary>
    public object? Value { get; init; }

    /// <summary>Results the Lua wrapper of a function passes on; -1 for any number.</summary>
    public int Results { get; init; }

    /// <summary>One line for the API reference; a function's first form that gives one sets it.</summary>
    public string? Description { get; set; }

    /// <summary>The argument list of a function that reads its own arguments, for the API reference.</summary>
    public string? Signature { get; init; }

    /// <summary>The value type of a variable or indexer, the delegate type of an event or a factory.</summary>
    public Type? ValueType { get; init; }

    /// <summary>A value variable's number forms, which its script getter and setter go through; null for others.</summary>
    public NumberForms? Numbers { get; init; }
}

/// <summary>
/// The number forms of a value variable (vector, quaternion, colour): a getter that pushes the fields as numbers,
/// a setter that takes them (null: read-only), and the value table's kind, field names and defaults.
/// </summary>
internal sealed record NumberForms(HostFunction Get, HostFunction? Set, ValueKind Kind, string[] Keys, float[] Defaults);
