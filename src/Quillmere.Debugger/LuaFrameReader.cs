using System.Globalization;
using System.Text;
using Quillmere.Lua;
using static Quillmere.Lua.LuaApi;
using static Quillmere.Lua.LuaDebugApi;

namespace Quillmere.Debugger;

/// <summary>What a variables reference stands for: a frame's locals or upvalues, the globals, a table or a host object.</summary>
internal abstract record Container;
internal sealed record FrameLocals(IntPtr Thread, int Level) : Container;
internal sealed record FrameUpvalues(IntPtr Thread, int Level) : Container;
internal sealed record GlobalsContainer : Container;
internal sealed record TableContainer(int Ref) : Container;
internal sealed record HostContainer(int Ref, IReadOnlyList<string> Fields) : Container;

/// <summary>A value as the editor shows it, and the container of its children when it has some.</summary>
internal readonly record struct ShownValue(string Text, string Type, Container? Children);

/// <summary>One frame of a thread's stack.</summary>
internal readonly record struct FrameInfo(int Level, string Name, string? Chunk, int Line, bool IsC);

/// <summary>
/// Reads a stopped VM: stack frames, locals, upvalues, globals, tables and host objects, and evaluates
/// expressions in a frame. Every call that runs Lua is a protected call without a message handler, so a
/// failure never reaches the host's error handlers (or the debugger's error stop). Frame thread only.
/// </summary>
internal sealed unsafe class LuaFrameReader
{
    private const int MaxChildren = 2000;
    private const int MaxText = 4000;

    private static ReadOnlySpan<byte> Helpers =>
        """
        local loadstring, setfenv, tostring = loadstring, setfenv, tostring
        local h = {}
        function h.index(o, k) return o[k] end
        function h.tostring(v) return tostring(v) end
        function h.compile(code, env)
          local f, e = loadstring("return " .. code, "=(evaluate)")
          if not f then f, e = loadstring(code, "=(evaluate)") end
          if not f then error(e, 0) end
          setfenv(f, env)
          return f
        end
        return h
        """u8;

    private readonly LuaState _vm;
    private readonly int _helpers;

    public LuaFrameReader(LuaState vm)
    {
        _vm = vm;
        var L = vm.MainThread;
        var top = lua_gettop(L);
        if (luaL_loadbuffer(L, Helpers, "=debugger") != LUA_OK || lua_pcall(L, 0, 1, 0) != LUA_OK)
            throw new InvalidOperationException("DEBUGGER: the frame reader's helpers did not load: " + lua_tostring(L, -1));
        _helpers = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, top);
    }

    public LuaState Vm => _vm;

    /// <summary>Releases a reference a container holds.</summary>
    public void Release(Container container)
    {
        if (_vm.IsClosed) return;
        var r = container switch { TableContainer t => t.Ref, HostContainer h => h.Ref, _ => LUA_NOREF };
        if (r != LUA_NOREF) luaL_unref(_vm.MainThread, LUA_REGISTRYINDEX, r);
    }

    /// <summary>The frames of a thread from a level on.</summary>
    public List<FrameInfo> Frames(IntPtr thread, int fromLevel)
    {
        var frames = new List<FrameInfo>();
        lua_Debug ar;
        for (var level = fromLevel; lua_getstack(thread, level, &ar) != 0; level++)
        {
            lua_getinfo(thread, "nSl", &ar);
            var what = Text(ar.what);
            var isC = what == "C";
            var chunk = Text(ar.source);
            var name = Text(ar.name) ?? (what == "main" ? "main chunk" : isC ? "[C]" : "function");
            if (!isC && ar.linedefined > 0 && chunk != null) name += " (" + Display(chunk) + ":" + ar.linedefined + ")";
            frames.Add(new FrameInfo(level, name, isC ? null : chunk, isC ? 0 : ar.currentline, isC));
        }
        return frames;
    }

    /// <summary>The number of frames on a thread's stack.</summary>
    public static int Depth(IntPtr thread)
    {
        lua_Debug ar;
        var n = 0;
        while (lua_getstack(thread, n, &ar) != 0) n++;
        return n;
    }

    /// <summary>The level of the first frame from <paramref name="from"/> on that is neither a C function nor a base script of the binding.</summary>
    public static int FirstScriptLevel(IntPtr thread, int from)
    {
        lua_Debug ar;
        for (var level = from; lua_getstack(thread, level, &ar) != 0; level++)
        {
            lua_getinfo(thread, "S", &ar);
            var source = Text(ar.source) ?? "";
            if (Text(ar.what) != "C" && !source.StartsWith("@quillmere/", StringComparison.Ordinal)) return level;
        }
        return from;
    }

    /// <summary>The children of a container, read on the working thread <paramref name="W"/>.</summary>
    public List<(string Name, ShownValue Value)> Children(IntPtr W, Container container)
    {
        var top = lua_gettop(W);
        try
        {
            return container switch
            {
                FrameLocals f => Locals(W, f.Thread, f.Level),
                FrameUpvalues f => Upvalues(W, f.Thread, f.Level),
                GlobalsContainer => PushedTable(W, static w => lua_pushvalue(w, LUA_GLOBALSINDEX)),
                TableContainer t => PushedTable(W, w => lua_rawgeti(w, LUA_REGISTRYINDEX, t.Ref)),
                HostContainer h => HostFields(W, h),
                _ => [],
            };
        }
        finally
        {
            lua_settop(W, top);
        }
    }

    private List<(string, ShownValue)> PushedTable(IntPtr W, Action<IntPtr> push)
    {
        lua_checkstack(W, 8);
        push(W);
        return TableChildren(W, lua_gettop(W));
    }

    private List<(string, ShownValue)> Locals(IntPtr W, IntPtr T, int level)
    {
        var list = new List<(string, ShownValue)>();
        lua_Debug ar;
        if (lua_getstack(T, level, &ar) == 0) return list;
        for (var i = 1; ; i++)
        {
            lua_checkstack(T, 2);
            var name = Text(lua_getlocal(T, &ar, i));
            if (name == null) break;
            Take(T, W);
            if (!name.StartsWith('(')) list.Add((name, Describe(W, lua_gettop(W))));
            lua_pop(W, 1);
        }
        return list;
    }

    private List<(string, ShownValue)> Upvalues(IntPtr W, IntPtr T, int level)
    {
        var list = new List<(string, ShownValue)>();
        lua_Debug ar;
        if (lua_getstack(T, level, &ar) == 0) return list;
        lua_checkstack(T, 3);
        lua_getinfo(T, "f", &ar);
        Take(T, W);
        var fn = lua_gettop(W);
        if (lua_iscfunction(W, fn) != 0) return list;
        for (var i = 1; ; i++)
        {
            lua_checkstack(W, 2);
            var name = Text(lua_getupvalue(W, fn, i));
            if (name == null) break;
            list.Add((name, Describe(W, lua_gettop(W))));
            lua_pop(W, 1);
        }
        return list;
    }

    // Moves the value on top of T to the top of W.
    private static void Take(IntPtr T, IntPtr W)
    {
        if (T == W) return;
        lua_checkstack(W, 2);
        lua_xmove(T, W, 1);
    }

    private List<(string, ShownValue)> TableChildren(IntPtr W, int t)
    {
        var numbered = new List<(double, string, ShownValue)>();
        var named = new List<(string, ShownValue)>();
        lua_checkstack(W, 6);
        lua_pushnil(W);
        var count = 0;
        while (lua_next(W, t) != 0)
        {
            if (++count > MaxChildren)
            {
                lua_pop(W, 2);
                named.Add(("…", new ShownValue("more than " + MaxChildren + " entries; evaluate to see the rest", "", null)));
                break;
            }
            var value = Describe(W, lua_gettop(W));
            var keyType = lua_type(W, -2);
            if (keyType == LUA_TNUMBER)
            {
                var n = lua_tonumber(W, -2);
                numbered.Add((n, "[" + NumberText(W, -2) + "]", value));
            }
            else if (keyType == LUA_TSTRING) named.Add((lua_tostring(W, -2)!, value));
            else named.Add(("[" + Describe(W, lua_gettop(W) - 1).Text + "]", value));
            lua_pop(W, 1);
        }
        var list = new List<(string, ShownValue)>(numbered.Count + named.Count + 1);
        foreach (var (_, name, value) in numbered.OrderBy(x => x.Item1)) list.Add((name, value));
        foreach (var entry in named.OrderBy(x => x.Item1, StringComparer.Ordinal)) list.Add(entry);
        if (lua_getmetatable(W, t) != 0)
        {
            list.Add(("(metatable)", Describe(W, lua_gettop(W))));
            lua_pop(W, 1);
        }
        return list;
    }

    private List<(string, ShownValue)> HostFields(IntPtr W, HostContainer h)
    {
        var list = new List<(string, ShownValue)>();
        foreach (var field in h.Fields)
        {
            lua_checkstack(W, 6);
            lua_rawgeti(W, LUA_REGISTRYINDEX, _helpers);
            lua_getfield(W, -1, "index");
            lua_rawgeti(W, LUA_REGISTRYINDEX, h.Ref);
            lua_pushstring(W, field);
            if (lua_pcall(W, 2, 1, 0) == LUA_OK) list.Add((field, Describe(W, lua_gettop(W))));
            else list.Add((field, new ShownValue("(cannot read: " + lua_tostring(W, -1) + ")", "error", null)));
            lua_pop(W, 2);
        }
        return list;
    }

    /// <summary>Describes the value at an absolute index of <paramref name="W"/>; tables and host objects get a container.</summary>
    public ShownValue Describe(IntPtr W, int idx)
    {
        switch (lua_type(W, idx))
        {
            case LUA_TNIL: return new("nil", "nil", null);
            case LUA_TBOOLEAN: return new(lua_toboolean(W, idx) != 0 ? "true" : "false", "boolean", null);
            case LUA_TNUMBER: return new(NumberText(W, idx), "number", null);
            case LUA_TSTRING: return new(Quote(Cut(lua_tostring(W, idx) ?? "")), "string", null);
            case LUA_TTABLE:
            {
                var text = HasToString(W, idx) ? ToText(W, idx) : "table: " + Address(W, idx);
                lua_pushvalue(W, idx);
                return new(text, "table", new TableContainer(luaL_ref(W, LUA_REGISTRYINDEX)));
            }
            case LUA_TFUNCTION:
            {
                lua_Debug ar;
                lua_checkstack(W, 2);
                lua_pushvalue(W, idx);
                lua_getinfo(W, ">S", &ar);
                var where = Text(ar.what) == "C" ? "[C]" : Display(Text(ar.source) ?? "?") + ":" + ar.linedefined;
                return new("function (" + where + ")", "function", null);
            }
            case LUA_TUSERDATA:
            {
                if (_vm.DescribeHostObject(W, idx) is { } host)
                {
                    lua_pushvalue(W, idx);
                    return new(host.ClassName + (HasToString(W, idx) ? " " + ToText(W, idx) : ""), host.ClassName, new HostContainer(luaL_ref(W, LUA_REGISTRYINDEX), host.Fields));
                }
                return new("userdata: " + Address(W, idx), "userdata", null);
            }
            case LUA_TTHREAD: return new("thread: " + Address(W, idx), "thread", null);
            case LUA_TLIGHTUSERDATA: return new("light userdata: " + Address(W, idx), "userdata", null);
            default: return new("?", "unknown", null);
        }
    }

    /// <summary>
    /// Evaluates an expression (or, failing that, a statement) in a frame of <paramref name="T"/> (null: the
    /// globals only), on the working thread <paramref name="W"/>. Locals and upvalues are read as copies; globals
    /// and tables are the live ones. Returns the first result, or the error's message.
    /// </summary>
    public (bool Ok, ShownValue Value, string? Error) Evaluate(IntPtr W, string code, IntPtr T, int level, bool asCondition = false)
    {
        var top = lua_gettop(W);
        try
        {
            lua_checkstack(W, 10);
            lua_rawgeti(W, LUA_REGISTRYINDEX, _helpers);
            lua_getfield(W, -1, "compile");
            lua_pushstring(W, code);
            PushEnvironment(W, T, level);
            if (lua_pcall(W, 2, 1, 0) != LUA_OK) return (false, default, lua_tostring(W, -1));
            var before = lua_gettop(W) - 1;
            if (lua_pcall(W, 0, LUA_MULTRET, 0) != LUA_OK) return (false, default, lua_tostring(W, -1));
            if (lua_gettop(W) == before) return (true, new ShownValue(asCondition ? "false" : "", "nil", null), null);
            if (asCondition) return (true, new ShownValue(lua_toboolean(W, before + 1) != 0 ? "true" : "false", "boolean", null), null);
            return (true, Describe(W, before + 1), null);
        }
        finally
        {
            lua_settop(W, top);
        }
    }

    // A table of the frame's upvalues and then its locals (a later local of a name hides an earlier one),
    // falling back to the globals for reading and writing.
    private void PushEnvironment(IntPtr W, IntPtr T, int level)
    {
        lua_createtable(W, 0, 8);
        var env = lua_gettop(W);
        lua_Debug ar;
        if (T != IntPtr.Zero && lua_getstack(T, level, &ar) != 0)
        {
            lua_checkstack(T, 3);
            lua_getinfo(T, "f", &ar);
            Take(T, W);
            var fn = lua_gettop(W);
            if (lua_iscfunction(W, fn) == 0)
            {
                for (var i = 1; ; i++)
                {
                    lua_checkstack(W, 3);
                    var name = lua_getupvalue(W, fn, i);
                    if (name == null) break;
                    SetField(W, env, name);
                }
            }
            lua_pop(W, 1);
            for (var i = 1; ; i++)
            {
                lua_checkstack(T, 2);
                var name = lua_getlocal(T, &ar, i);
                if (name == null) break;
                Take(T, W);
                if (name[0] == (byte)'(') lua_pop(W, 1);
                else SetField(W, env, name);
            }
        }
        lua_createtable(W, 0, 2);
        lua_pushvalue(W, LUA_GLOBALSINDEX);
        lua_setfield(W, -2, "__index");
        lua_pushvalue(W, LUA_GLOBALSINDEX);
        lua_setfield(W, -2, "__newindex");
        lua_setmetatable(W, env);
    }

    // Pops the value on top into env[name].
    private static void SetField(IntPtr W, int env, byte* name)
    {
        lua_pushlstring(W, name, (nuint)Length(name));
        lua_insert(W, -2);
        lua_rawset(W, env);
    }

    private static bool HasToString(IntPtr W, int idx)
    {
        if (lua_getmetatable(W, idx) == 0) return false;
        // Raw: a metatable's own metamethods must not run (an error here would not be caught).
        lua_pushstring(W, "__tostring");
        lua_rawget(W, -2);
        var has = lua_type(W, -1) == LUA_TFUNCTION;
        lua_pop(W, 2);
        return has;
    }

    private string ToText(IntPtr W, int idx)
    {
        lua_checkstack(W, 4);
        lua_rawgeti(W, LUA_REGISTRYINDEX, _helpers);
        lua_getfield(W, -1, "tostring");
        lua_pushvalue(W, idx);
        var text = lua_pcall(W, 1, 1, 0) == LUA_OK ? lua_tostring(W, -1) ?? "" : "(tostring failed: " + lua_tostring(W, -1) + ")";
        lua_pop(W, 2);
        return text;
    }

    // The number as Lua prints it (on a copy: converting in place would break a table walk).
    private static string NumberText(IntPtr W, int idx)
    {
        lua_pushvalue(W, idx);
        var text = lua_tostring(W, -1) ?? lua_tonumber(W, -1).ToString(CultureInfo.InvariantCulture);
        lua_pop(W, 1);
        return text;
    }

    private static string Address(IntPtr W, int idx) => "0x" + ((long)lua_topointer(W, idx)).ToString("x", CultureInfo.InvariantCulture);

    // A long text is shown by its start; evaluating a part of it shows the rest.
    private static string Cut(string s) => s.Length <= MaxText ? s : s[..MaxText] + "… (" + s.Length + " characters)";

    private static string Quote(string s)
    {
        var sb = new StringBuilder(s.Length + 2).Append('"');
        foreach (var c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default: sb.Append(c); break;
            }
        }
        return sb.Append('"').ToString();
    }

    /// <summary>A chunk name as a file name: "@Logic/Game" → "Logic/Game.lua".</summary>
    public static string Display(string chunk)
    {
        if (!chunk.StartsWith('@')) return chunk;
        var name = chunk[1..];
        return name.EndsWith(".lua", StringComparison.Ordinal) ? name : name + ".lua";
    }
}
