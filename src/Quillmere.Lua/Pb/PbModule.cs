using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using static Quillmere.Lua.LuaApi;

namespace Quillmere.Lua.Pb;

/// <summary>
/// The protocol-buffers module "pb" for Lua scripts. The C functions never raise Lua errors: on failure they return a
/// sentinel light userdata and the message, and small Lua closures around them turn that into error(msg, 2).
/// pb.defaults(type, table) gives every table decoded as that type a metatable whose __index is the table, so
/// absent fields read as the defaults while the decoded table itself holds only what was on the wire.
/// </summary>
public static unsafe class PbModule
{
    // Upvalues of the wrappers: the sentinel, then the C functions in the order PushFunctions pushes them.
    private static ReadOnlySpan<byte> Wrapper => """
        local S, c_load, c_encode, c_decode, c_clear, c_type, c_types, c_field, c_fieldnames, c_enum, c_defaults = ...
        local error, select = error, select
        local pb = {}
        function pb.load(data)
          local a, b = c_load(data)
          if a == S then error(b, 2) end
          if a then return true end
          return false, b
        end
        function pb.encode(t, value)
          local a, b = c_encode(t, value)
          if a == S then error(b, 2) end
          return a
        end
        function pb.decode(t, data, into)
          local a, b = c_decode(t, data, into)
          if a == S then error(b, 2) end
          return a
        end
        function pb.clear(t)
          local a, b = c_clear(t)
          if a == S then error(b, 2) end
        end
        function pb.type(name)
          local a, b, c = c_type(name)
          if a == S then error(b, 2) end
          if a == nil then return nil end
          return a, b, c
        end
        function pb.types()
          local list, e = c_types()
          if list == S then error(e, 2) end
          local i = -2
          return function()
            i = i + 3
            return list[i], list[i + 1], list[i + 2]
          end
        end
        function pb.field(t, name)
          local a, b, c, d, e, f = c_field(t, name)
          if a == S then error(b, 2) end
          if a == nil then return nil end
          return a, b, c, d, e, f
        end
        function pb.fields(t)
          local names, e = c_fieldnames(t)
          if names == S then error(e, 2) end
          local i = 0
          return function()
            i = i + 1
            local n = names and names[i]
            if n == nil then return nil end
            local a, b, c, d, e2, f = c_field(t, n)
            if a == S then error(b, 2) end
            return a, b, c, d, e2, f
          end
        end
        function pb.enum(t, v)
          local a, b = c_enum(t, v)
          if a == S then error(b, 2) end
          return a
        end
        function pb.defaults(t, ...)
          local a, b = c_defaults(t, select('#', ...), (...))
          if a == S then error(b, 2) end
          return a
        end
        return pb
        """u8;

    /// <summary>The native opener: builds the module table and leaves it on the stack (called by Lua, in a protected call).</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int luaopen_pb(IntPtr L)
    {
        var host = LuaState.BeginHostCode(L);
        int results;
        try
        {
            results = OpenCore(L);
        }
        catch (Exception e)
        {
            lua_pushnil(L);
            lua_pushstring(L, "PB: opening the pb module failed: " + e.Message);
            results = 2;
        }
        host.End();
        return results;
    }

    /// <summary>Opens the module into a state and stores it in package.loaded["pb"]; throws when that fails.</summary>
    public static void Open(IntPtr L)
    {
        LuaJitLoader.EnsureLoaded();
        var top = lua_gettop(L);
        try
        {
            const string store = "local open = ... local pb, e = open('pb') if pb == nil then error(e, 0) end package.loaded.pb = pb";
            if (luaL_loadbuffer(L, Encoding.UTF8.GetBytes(store), "=pb.open") != LUA_OK || Push(L) != LUA_OK)
                throw new InvalidOperationException("PB: opening the pb module failed: " + lua_tostring(L, -1) + "; open the package library (luaL_openlibs) first");
        }
        finally
        {
            lua_settop(L, top);
        }

        static int Push(IntPtr L)
        {
            lua_pushcclosure(L, &luaopen_pb, 0);
            return lua_pcall(L, 1, 0, 0);
        }
    }

    private static int OpenCore(IntPtr L)
    {
        var top = lua_gettop(L);
        if (lua_checkstack(L, 40) == 0) throw new PbException("PB: no Lua stack left to open the module");
        var state = new PbState();
        var handle = (IntPtr*)lua_newuserdata(L, (nuint)sizeof(IntPtr));
        *handle = GCHandle.ToIntPtr(GCHandle.Alloc(state));
        // The collector frees the handle when the state closes or the module is dropped.
        lua_createtable(L, 0, 1);
        lua_pushcclosure(L, &PbFunctions.Collect, 0);
        lua_setfield(L, -2, "__gc");
        lua_setmetatable(L, -2);
        lua_newtable(L);
        lua_newtable(L);
        var upvalues = top + 1;

        if (luaL_loadbuffer(L, Wrapper, "=pb") != LUA_OK) return Failed(L, top);
        lua_pushlightuserdata(L, (void*)PbFunctions.Sentinel);
        PushFunction(L, upvalues, &PbFunctions.Load);
        PushFunction(L, upvalues, &PbFunctions.Encode);
        PushFunction(L, upvalues, &PbFunctions.Decode);
        PushFunction(L, upvalues, &PbFunctions.Clear);
        PushFunction(L, upvalues, &PbFunctions.Type);
        PushFunction(L, upvalues, &PbFunctions.Types);
        PushFunction(L, upvalues, &PbFunctions.Field);
        PushFunction(L, upvalues, &PbFunctions.FieldNames);
        PushFunction(L, upvalues, &PbFunctions.Enum);
        PushFunction(L, upvalues, &PbFunctions.Defaults);
        if (lua_pcall(L, 11, 1, 0) != LUA_OK) return Failed(L, top);
        lua_replace(L, top + 1);
        lua_settop(L, top + 1);
        return 1;
    }

    private static void PushFunction(IntPtr L, int upvalues, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        lua_pushvalue(L, upvalues);
        lua_pushvalue(L, upvalues + 1);
        lua_pushvalue(L, upvalues + 2);
        lua_pushcclosure(L, fn, 3);
    }

    private static int Failed(IntPtr L, int top)
    {
        var message = lua_tostring(L, -1);
        lua_settop(L, top);
        lua_pushnil(L);
        lua_pushstring(L, "PB: the module's Lua part failed to load: " + message);
        return 2;
    }
}
