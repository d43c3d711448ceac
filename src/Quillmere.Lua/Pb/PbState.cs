using System.Text;
using static Quillmere.Lua.LuaApi;

namespace Quillmere.Lua.Pb;

/// <summary>The schema registry of one opened pb module (one per Lua state), reached through the C closures' upvalue.</summary>
internal sealed unsafe class PbState
{
    /// <summary>Upvalue 1 of every pb C closure: the userdata holding this object's GC handle.</summary>
    public const int StateIndex = LUA_GLOBALSINDEX - 1;

    /// <summary>Upvalue 2: the table of interned field and enum-value name strings, indexed by slot.</summary>
    public const int NamesIndex = LUA_GLOBALSINDEX - 2;

    /// <summary>Upvalue 3: the table of per-type defaults metatables, indexed by type id.</summary>
    public const int DefaultsIndex = LUA_GLOBALSINDEX - 3;

    private readonly Dictionary<string, PbType> _types = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PbType>.AlternateLookup<ReadOnlySpan<char>> _lookup;
    private readonly Dictionary<string, int> _slots = new(StringComparer.Ordinal);
    private int _nextId;

    /// <summary>Creates an empty registry.</summary>
    public PbState() => _lookup = _types.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>Changes whenever types are added or removed, so compiled field tables know to re-resolve.</summary>
    public int Version { get; private set; }

    /// <summary>The reused output buffer of pb.encode.</summary>
    public PbWriter Writer { get; } = new();

    /// <summary>True while an encode uses <see cref="Writer"/>.</summary>
    public bool WriterBusy;

    /// <summary>Every registered type.</summary>
    public Dictionary<string, PbType>.ValueCollection Types => _types.Values;

    /// <summary>Finds a type by a UTF-8 name with or without the leading dot, without allocating.</summary>
    public PbType? Find(ReadOnlySpan<byte> utf8)
    {
        if (utf8.Length == 0) return null;
        if (utf8.Length > 1024) return Find(Encoding.UTF8.GetString(utf8));
        Span<char> chars = stackalloc char[utf8.Length + 1];
        chars[0] = '.';
        var n = Encoding.UTF8.GetChars(utf8, chars[1..]);
        var key = chars[1] == '.' ? chars.Slice(1, n) : chars[..(n + 1)];
        return _lookup.TryGetValue(key, out var t) ? t : null;
    }

    /// <summary>Finds a type by name with or without the leading dot.</summary>
    public PbType? Find(string name)
    {
        if (name.Length == 0) return null;
        return _types.GetValueOrDefault(name[0] == '.' ? name : "." + name);
    }

    /// <summary>Resolves a descriptor type reference: fully qualified, or relative to a scope searched outward.</summary>
    public PbType? Resolve(string typeRef, string scope)
    {
        if (typeRef.Length == 0) return null;
        if (typeRef[0] == '.') return _types.GetValueOrDefault(typeRef);
        while (true)
        {
            if (_types.TryGetValue(scope + "." + typeRef, out var t)) return t;
            if (scope.Length == 0) return null;
            scope = scope[..Math.Max(0, scope.LastIndexOf('.'))];
        }
    }

    /// <summary>Registers a type, replacing one of the same name (which keeps its defaults slot).</summary>
    public void Add(PbType type)
    {
        if (_types.TryGetValue(type.FullName, out var old))
        {
            type.Id = old.Id;
            type.HasDefaults = old.HasDefaults;
        }
        else
        {
            type.Id = ++_nextId;
        }
        _types[type.FullName] = type;
    }

    /// <summary>Removes a type; returns it or null.</summary>
    public PbType? Remove(string fullName)
    {
        if (!_types.Remove(fullName, out var t)) return null;
        Version++;
        return t;
    }

    /// <summary>Removes every type.</summary>
    public void Clear()
    {
        _types.Clear();
        Version++;
    }

    /// <summary>Marks the registry changed after a load.</summary>
    public void Changed() => Version++;

    /// <summary>The slot of a name's Lua string in the names upvalue, interning it on first use (inside a pb C function only).</summary>
    public int Slot(IntPtr L, string name)
    {
        if (_slots.TryGetValue(name, out var slot)) return slot;
        slot = _slots.Count + 1;
        lua_pushstring(L, name);
        lua_rawseti(L, NamesIndex, slot);
        _slots.Add(name, slot);
        return slot;
    }
}
