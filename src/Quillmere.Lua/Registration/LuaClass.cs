namespace Quillmere.Lua;

/// <summary>
/// The registration table of one host type or module: script names and handlers, with converters resolved when
/// the table is built. Build it once (a static field) and register it in any number of VMs with
/// <see cref="LuaState.Register"/>. A namespace becomes nested global tables; a name without one is a global.
/// </summary>
public abstract class LuaClass
{
    private protected LuaClass(string fullName, Type? hostType)
    {
        if (string.IsNullOrWhiteSpace(fullName) || fullName.StartsWith('.') || fullName.EndsWith('.'))
            throw new ArgumentException("LUA: '" + fullName + "' is not a script class name; use a dotted name such as Quillmere.Util.Thing", nameof(fullName));
        FullName = fullName;
        var dot = fullName.LastIndexOf('.');
        Namespace = dot < 0 ? "" : fullName[..dot];
        Name = dot < 0 ? fullName : fullName[(dot + 1)..];
        HostType = hostType;
    }

    /// <summary>The full script name ("Quillmere.Util.Thing").</summary>
    public string FullName { get; }

    /// <summary>The namespace part ("Quillmere.Util"), empty for globals.</summary>
    public string Namespace { get; }

    /// <summary>The last part of the name ("Thing").</summary>
    public string Name { get; }

    /// <summary>The host type whose objects get this class's metatable; null for a module.</summary>
    public Type? HostType { get; }

    internal List<LuaMember> Members { get; } = [];

    internal HostFunction? EqualityFunction { get; private protected set; }

    /// <summary>Starts the table of a host class.</summary>
    public static LuaClass<T> For<T>(string fullName) where T : class => new(fullName, typeof(T));

    /// <summary>Starts the table of a module: a table of static functions, variables and factories only.</summary>
    public static LuaClass<object> Module(string fullName) => new(fullName, null);

    private protected MethodGroup Group(string name, bool isStatic, bool constructor)
    {
        foreach (var m in Members)
        {
            if (m.Name != name) continue;
            if (m.Kind == LuaMemberKind.Function && m.Function is MethodGroup g) return g;
            throw new InvalidOperationException("LUA: " + FullName + "." + name + " is already registered as a " + m.Kind.ToString().ToLowerInvariant());
        }
        var group = new MethodGroup(FullName, name, constructor);
        Members.Add(new LuaMember(LuaMemberKind.Function, name, isStatic) { Function = group });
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
