using System.Numerics;
using System.Runtime.InteropServices;
using Quillmere.Engine;
using static Quillmere.Lua.LuaApi;

namespace Quillmere.Lua;

public sealed unsafe partial class LuaState
{
    // Host userdata: a marker and the object's handle. The marker tells ours from other libraries' userdata.
    [StructLayout(LayoutKind.Sequential)]
    private struct HostBox
    {
        public int Magic;
        public int Handle;
    }

    private const int BoxMagic = 0x51554C4C;

    /// <summary>Pushes a host object as its one userdata (made on first use), or nil.</summary>
    internal void PushObject(IntPtr L, object? o)
    {
        if (o == null)
        {
            lua_pushnil(L);
            return;
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, _weakRef);
        if (Objects.TryGetHandle(o, out var handle))
        {
            lua_rawgeti(L, -1, handle);
            if (lua_type(L, -1) == LUA_TUSERDATA)
            {
                lua_remove(L, -2);
                return;
            }
            lua_pop(L, 1);
        }
        else
        {
            handle = Objects.Add(o);
        }
        // Counted before the allocation: a collection inside it may finalize an older userdata of this handle.
        Objects.AddUserdata(handle);
        var box = (HostBox*)lua_newuserdata(L, (nuint)sizeof(HostBox));
        box->Magic = BoxMagic;
        box->Handle = handle;
        lua_rawgeti(L, LUA_REGISTRYINDEX, MetaRefOf(o.GetType()));
        lua_setmetatable(L, -2);
        lua_pushvalue(L, -1);
        lua_rawseti(L, -3, handle);
        lua_remove(L, -2);
    }

    /// <summary>The text of the string at an index (the caller checked the type); short ones come from a cache.</summary>
    internal string ReadString(IntPtr L, int idx) => _strings.Read(L, idx);

    /// <summary>Pushes a text; short ones that crossed the boundary recently are pushed from a cache.</summary>
    internal void PushString(IntPtr L, string? text)
    {
        if (text == null) lua_pushnil(L);
        else _strings.Push(L, text);
    }

    /// <summary>The host object of the userdata at an index, or null.</summary>
    internal object? HostObjectAt(IntPtr L, int idx) => lua_type(L, idx) == LUA_TUSERDATA ? HostObjectOfUserdata(L, idx) : null;

    /// <summary>The host object of a full userdata at an index (the caller checked the type), or null.</summary>
    internal object? HostObjectOfUserdata(IntPtr L, int idx)
    {
        var box = (HostBox*)lua_touserdata(L, idx);
        return box->Magic == BoxMagic ? Objects.Get(box->Handle) : null;
    }

    /// <summary>Pushes a managed value: numbers, booleans, strings, byte arrays (as strings), value tables, functions, host objects, nil.</summary>
    internal void PushValue(IntPtr L, object? value)
    {
        switch (value)
        {
            case null: lua_pushnil(L); break;
            case bool b: lua_pushboolean(L, b ? 1 : 0); break;
            case double d: lua_pushnumber(L, d); break;
            case float f: lua_pushnumber(L, f); break;
            case int i: lua_pushnumber(L, i); break;
            case long l: lua_pushnumber(L, l); break;
            case uint u: lua_pushnumber(L, u); break;
            case short s: lua_pushnumber(L, s); break;
            case ushort us: lua_pushnumber(L, us); break;
            case byte by: lua_pushnumber(L, by); break;
            case sbyte sb: lua_pushnumber(L, sb); break;
            case ulong ul: lua_pushnumber(L, ul); break;
            case string str: _strings.Push(L, str); break;
            case byte[] bytes: lua_pushbytes(L, bytes); break;
            case Vector2 v2: LuaConverter<Vector2>.Default.Push(this, L, v2); break;
            case Vector3 v3: LuaConverter<Vector3>.Default.Push(this, L, v3); break;
            case Vector4 v4: LuaConverter<Vector4>.Default.Push(this, L, v4); break;
            case Quaternion q: LuaConverter<Quaternion>.Default.Push(this, L, q); break;
            case Colour c: LuaConverter<Colour>.Default.Push(this, L, c); break;
            case RectF r: LuaConverter<RectF>.Default.Push(this, L, r); break;
            case LuaFunction fn: fn.Push(L); break;
            case LuaTable table: table.Push(L); break;
            case Enum e: lua_pushnumber(L, Convert.ToInt64(e)); break;
            case IntPtr p: lua_pushlightuserdata(L, (void*)p); break;
            default: PushObject(L, value); break;
        }
    }

    /// <summary>
    /// The value at an index as a managed value: nil → null, boolean, number → double, string, value tables →
    /// Vector2/3/4, Quaternion, Colour, RectF, function → <see cref="LuaFunction"/>, host userdata → the object,
    /// other tables → <see cref="LuaTable"/>; threads and foreign userdata come back as null.
    /// </summary>
    internal object? ToObject(IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TBOOLEAN: return lua_toboolean(L, idx) != 0;
            case LUA_TNUMBER: return lua_tonumber(L, idx);
            case LUA_TSTRING: return _strings.Read(L, idx);
            case LUA_TFUNCTION: return RefFunction(L, idx, LUA_NOREF);
            case LUA_TUSERDATA: return HostObjectAt(L, idx);
            case LUA_TLIGHTUSERDATA: return (IntPtr)lua_touserdata(L, idx);
            case LUA_TTABLE:
                return ValueKindAt(L, idx) switch
                {
                    ValueKind.Vector2 => LuaConverter<Vector2>.Default.Get(this, L, idx),
                    ValueKind.Vector3 => LuaConverter<Vector3>.Default.Get(this, L, idx),
                    ValueKind.Vector4 => LuaConverter<Vector4>.Default.Get(this, L, idx),
                    ValueKind.Quaternion => LuaConverter<Quaternion>.Default.Get(this, L, idx),
                    ValueKind.Colour => LuaConverter<Colour>.Default.Get(this, L, idx),
                    ValueKind.Rect => LuaConverter<RectF>.Default.Get(this, L, idx),
                    _ => RefTable(L, idx),
                };
            default: return null;
        }
    }

    /// <summary>What a value is, for type errors: the host class's script name, the value type's name or the Lua type.</summary>
    internal string DescribeValue(IntPtr L, int idx)
    {
        var type = lua_type(L, idx);
        if (type == LUA_TUSERDATA && HostObjectAt(L, idx) is { } o) return ScriptNameOf(o.GetType());
        if (type == LUA_TTABLE && ValueKindAt(L, idx) is { } kind) return ValueGlobals[(int)kind];
        return TypeName(type);
    }

    /// <summary>True when the value at an index is a table with the metatable of a value kind.</summary>
    internal bool IsValueTable(IntPtr L, int idx, ValueKind kind)
    {
        if (lua_type(L, idx) != LUA_TTABLE || lua_getmetatable(L, idx) == 0) return false;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _valueMeta[(int)kind]);
        var same = lua_rawequal(L, -1, -2) != 0;
        lua_pop(L, 2);
        return same;
    }

    private ValueKind? ValueKindAt(IntPtr L, int idx)
    {
        if (lua_getmetatable(L, idx) == 0) return null;
        ValueKind? found = null;
        for (var i = 0; i < _valueMeta.Length && found == null; i++)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _valueMeta[i]);
            if (lua_rawequal(L, -1, -2) != 0) found = (ValueKind)i;
            lua_pop(L, 1);
        }
        lua_pop(L, 1);
        return found;
    }

    /// <summary>Pushes a table of two number fields with a value kind's metatable.</summary>
    internal void PushValueTable(IntPtr L, ValueKind kind, ReadOnlySpan<byte> k1, float v1, ReadOnlySpan<byte> k2, float v2)
    {
        lua_createtable(L, 0, 2);
        RawSetField(L, k1, v1);
        RawSetField(L, k2, v2);
        SetValueMeta(L, kind);
    }

    /// <summary>Pushes a table of three number fields with a value kind's metatable.</summary>
    internal void PushValueTable(IntPtr L, ValueKind kind, ReadOnlySpan<byte> k1, float v1, ReadOnlySpan<byte> k2, float v2, ReadOnlySpan<byte> k3, float v3)
    {
        lua_createtable(L, 0, 3);
        RawSetField(L, k1, v1);
        RawSetField(L, k2, v2);
        RawSetField(L, k3, v3);
        SetValueMeta(L, kind);
    }

    /// <summary>Pushes a table of four number fields with a value kind's metatable.</summary>
    internal void PushValueTable(IntPtr L, ValueKind kind, ReadOnlySpan<byte> k1, float v1, ReadOnlySpan<byte> k2, float v2, ReadOnlySpan<byte> k3, float v3, ReadOnlySpan<byte> k4, float v4)
    {
        lua_createtable(L, 0, 4);
        RawSetField(L, k1, v1);
        RawSetField(L, k2, v2);
        RawSetField(L, k3, v3);
        RawSetField(L, k4, v4);
        SetValueMeta(L, kind);
    }

    /// <summary>Pushes field <paramref name="key"/> of the table at an absolute index, without metamethods.</summary>
    internal static void RawGetField(IntPtr L, int idx, ReadOnlySpan<byte> key)
    {
        fixed (byte* p = key) lua_pushlstring(L, p, (nuint)key.Length);
        lua_rawget(L, idx);
    }

    private static void RawSetField(IntPtr L, ReadOnlySpan<byte> key, float value)
    {
        fixed (byte* p = key) lua_pushlstring(L, p, (nuint)key.Length);
        lua_pushnumber(L, value);
        lua_rawset(L, -3);
    }

    private void SetValueMeta(IntPtr L, ValueKind kind)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, _valueMeta[(int)kind]);
        lua_setmetatable(L, -2);
    }

    /// <summary>A handle to the function at an index, bound to a registry reference of a self value or not.</summary>
    internal LuaFunction RefFunction(IntPtr L, int idx, int selfRef, string name = "function")
    {
        lua_pushvalue(L, idx);
        return new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX), selfRef) { Name = name };
    }

    /// <summary>True for a table that is not a value table (vector, quaternion, colour, rectangle).</summary>
    internal bool IsPlainTable(IntPtr L, int idx) => lua_type(L, idx) == LUA_TTABLE && ValueKindAt(L, idx) == null;

    /// <summary>A handle to the table at an index.</summary>
    internal LuaTable RefTable(IntPtr L, int idx)
    {
        lua_pushvalue(L, idx);
        return new LuaTable(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    /// <summary>The body of a delegate factory: (function[, self]) → a host delegate made by <paramref name="create"/>.</summary>
    internal int CreateDelegate<D>(IntPtr L, string factory, Func<LuaFunction, D> create) where D : Delegate
    {
        if (lua_type(L, 1) != LUA_TFUNCTION) throw LuaArgumentException.At(this, L, 1, "function");
        var selfRef = LUA_NOREF;
        if (lua_gettop(L) >= 2 && !lua_isnil(L, 2))
        {
            lua_pushvalue(L, 2);
            selfRef = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        var function = RefFunction(L, 1, selfRef, factory);
        PushObject(L, create(function));
        return 1;
    }
}
