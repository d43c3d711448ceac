namespace Quillmere.Lua;

/// <summary>
/// The registration table of one host type or module: script names and handlers, with converters resolved when
/// the table is built. Build it once (a static field) and register it in any number of VMs with
/// <see cref="LuaState.Register"/>. A namespace becomes nested global tables; a name without one is a global.
/// </summary>
public abstract class LuaClass
{
    private protected LuaClass(string fullName, Type? hostType, string? description)
    {
        if (string.IsNullOrWhiteSpace(fullName) || fullName.StartsWith('.') || fullName.EndsWith('.'))
            throw new ArgumentException("LUA: '" + fullName + "' is not a script class name; use a dotted name such as Quillmere.Util.Thing", nameof(fullName));
        FullName = fullName;
        var dot = fullName.LastIndexOf('.');
        Namespace = dot < 0 ? "" : fullName[..dot];
        Name = dot < 0 ? fullName : fullName[(dot + 1)..];
        HostType = hostType;
        Description = description;
    }

    /// <summary>The full script name ("Quillmere.Util.Thing").</summary>
    public string FullName { get; }

    /// <summary>The namespace part ("Quillmere.Util"), empty for globals.</summary>
    public string Namespace { get; }

    /// <summary>The last part of the name ("Thing").</summary>
    public string Name { get; }

    /// <summary>The host type whose objects get this class's metatable; null for a module.</summary>
    public Type? HostType { get; }

    /// <summary>One line saying what the class is, for the API reference.</summary>
    public string? Description { get; }

    /// <summary>The enum whose named values this table holds as constants, or null.</summary>
    public Type? EnumType { get; private protected set; }

    /// <summary>The members as the API reference lists them, in registration order.</summary>
    public IReadOnlyList<LuaEntry> Entries => [.. Members.Select(LuaEntry.Of)];

    internal List<LuaMember> Members { get; } = [];

    internal HostFunction? EqualityFunction { get; private protected set; }

    /// <summary>Starts the table of a host class.</summary>
    public static LuaClass<T> For<T>(string fullName, string? description = null) where T : class => new(fullName, typeof(T), description);

    /// <summary>Starts the table of a module: a table of static functions, variables and factories only.</summary>
    public static LuaClass<object> Module(string fullName, string? description = null) => new(fullName, null, description);

    /// <summary>
    /// The table of an enum's named values, as number constants ("Engine.UiTextAlignment.MiddleCentre"); scripts
    /// pass them wherever the enum's number goes. The names are read once, here.
    /// </summary>
    public static LuaClass<object> Enum(Type enumType, string fullName, string? description = null)
    {
        if (!enumType.IsEnum) throw new ArgumentException("LUA: " + enumType.FullName + " is not an enum", nameof(enumType));
        var table = new LuaClass<object>(fullName, null, description ?? "Named values of " + enumType.Name + ", accepted wherever its number is.");
        table.EnumType = enumType;
        foreach (var name in global::System.Enum.GetNames(enumType))
        {
            var value = Convert.ToDouble(global::System.Enum.Parse(enumType, name), global::System.Globalization.CultureInfo.InvariantCulture);
            table.Constant(name, value, name + " (" + value.ToString(global::System.Globalization.CultureInfo.InvariantCulture) + ").");
        }
        return table;
    }

    /// <summary>The script name an enum gets when no table names it: Engine.X for the engine's, else its .NET name.</summary>
    public static string DefaultEnumName(Type enumType)
    {
        var full = (enumType.FullName ?? enumType.Name).Replace('+', '.');
        const string engine = "Quillmere.Engine.";
        return full.StartsWith(engine, StringComparison.Ordinal) ? "Engine." + full[engine.Length..] : full;
    }

    private protected MethodGroup Group(string name, bool isStatic, bool constructor, string? description)
    {
        foreach (var m in Members)
        {
            if (m.Name != name) continue;
            if (m.Kind == LuaMemberKind.Function && m.Function is MethodGroup g)
            {
                m.Description ??= description;
                return g;
            }
            throw new InvalidOperationException("LUA: " + FullName + "." + name + " is already registered as a " + m.Kind.ToString().ToLowerInvariant());
        }
        var group = new MethodGroup(FullName, name, constructor);
        Members.Add(new LuaMember(LuaMemberKind.Function, name, isStatic) { Function = group, Description = description });
        return group;
    }

    private protected void AddMember(LuaMember member)
    {
        foreach (var m in Members)
        {
            if (m.Name == member.Name)
                throw new InvalidOperationException("LUA: " + FullName + "." + member.Name + " is registered twice; a name can only be overloaded between functions");
        }
        Members.Add(member);
    }

    /// <summary>The full name of a member, for messages.</summary>
    private protected string Full(string name) => FullName + "." + name;
}
