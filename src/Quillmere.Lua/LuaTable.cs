using static Quillmere.Lua.LuaApi;

namespace Quillmere.Lua;

/// <summary>
/// A handle to a script table (a registry reference). Reads and writes are raw: the table's metamethods never run,
/// so no script code runs inside them. Dispose (or the finalizer) queues the reference for release; the looper
/// releases it on the frame thread. Frame thread only.
/// </summary>
public sealed class LuaTable : IDisposable
{
    private readonly LuaState _state;
    private int _ref;

    internal LuaTable(LuaState state, int reference)
    {
        _state = state;
        _ref = reference;
    }

    /// <summary>The VM the table lives in.</summary>
    public LuaState State => _state;

    /// <summary>True once the handle was disposed.</summary>
    public bool IsReleased => _ref == LUA_NOREF;

    /// <summary>The value under a string key, as <see cref="LuaState.GetGlobal"/> converts values; nil is null.</summary>
    public object? this[string key]
    {
        get
        {
            var L = Begin(out var top);
            try
            {
                _state.PushString(L, key);
                lua_rawget(L, -2);
                return _state.ToObject(L, -1);
            }
            finally { lua_settop(L, top); }
        }
        set
        {
            ArgumentNullException.ThrowIfNull(key);
            var L = Begin(out var top);
            try
            {
                _state.PushString(L, key);
                _state.PushValue(L, value);
                lua_rawset(L, -3);
            }
            finally { lua_settop(L, top); }
        }
    }

    /// <summary>The value at an integer key; nil is null.</summary>
    public object? this[int index]
    {
        get
        {
            var L = Begin(out var top);
            try
            {
                lua_rawgeti(L, -1, index);
                return _state.ToObject(L, -1);
            }
            finally { lua_settop(L, top); }
        }
        set
        {
            var L = Begin(out var top);
            try
            {
                _state.PushValue(L, value);
                lua_rawseti(L, -2, index);
            }
            finally { lua_settop(L, top); }
        }
    }

    /// <summary>The table's length as the # operator sees it without metamethods.</summary>
    public int Length
    {
        get
        {
            var L = Begin(out var top);
            try { return (int)lua_objlen(L, -1); }
            finally { lua_settop(L, top); }
        }
    }

    /// <summary>The table under a string key, or null when the value there is not a table.</summary>
    public LuaTable? GetTable(string key)
    {
        var L = Begin(out var top);
        try
        {
            _state.PushString(L, key);
            lua_rawget(L, -2);
            return lua_type(L, -1) == LUA_TTABLE ? _state.RefTable(L, -1) : null;
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>
    /// Every key and value as text, in the table's traversal order: strings as they are, numbers as Lua writes them,
    /// booleans as "true" and "false", host objects by their text form, anything else by its type name. Raw: no
    /// metamethod runs.
    /// </summary>
    public List<KeyValuePair<string, string>> TextPairs()
    {
        var L = Begin(out var top);
        try
        {
            var pairs = new List<KeyValuePair<string, string>>();
            var table = lua_gettop(L);
            lua_pushnil(L);
            while (lua_next(L, table) != 0)
            {
                pairs.Add(new(TextAt(L, -2), TextAt(L, -1)));
                lua_settop(L, -2);
            }
            return pairs;
        }
        finally { lua_settop(L, top); }
    }

    // Reads a copy, since converting a number key in place would break the traversal.
    private string TextAt(IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TSTRING:
            case LUA_TNUMBER:
                lua_pushvalue(L, idx);
                var text = lua_tostring(L, -1) ?? "";
                lua_settop(L, -2);
                return text;
            case LUA_TBOOLEAN:
                return lua_toboolean(L, idx) != 0 ? "true" : "false";
            default:
                return _state.HostObjectAt(L, idx) is { } o ? o.ToString() ?? "" : TypeName(lua_type(L, idx));
        }
    }

    /// <summary>Queues the reference for release on the frame thread.</summary>
    public void Dispose()
    {
        _state.QueueRelease(Interlocked.Exchange(ref _ref, LUA_NOREF));
        GC.SuppressFinalize(this);
    }

    ~LuaTable() => _state.QueueRelease(Interlocked.Exchange(ref _ref, LUA_NOREF));

    internal void Push(IntPtr L)
    {
        if (_ref == LUA_NOREF) throw Released();
        lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);
    }

    private IntPtr Begin(out int top)
    {
        if (_ref == LUA_NOREF) throw Released();
        var L = _state.MainThread;
        top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);
        return L;
    }

    private static ObjectDisposedException Released() =>
        new(nameof(LuaTable), "LUA: the table handle was released and cannot be used");
}
