using System.Text;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Quillmere.Lua.Pb;
using static Quillmere.Lua.LuaApi;

namespace Quillmere.Lua.Tests.Pb;

/// <summary>A fresh LuaJIT state with the pb module opened, for running test chunks.</summary>
internal sealed unsafe class PbLuaState : IDisposable
{
    public PbLuaState(FileDescriptorSet? schema = null)
    {
        LuaJitLoader.EnsureLoaded();
        L = luaL_newstate();
        luaL_openlibs(L);
        PbModule.Open(L);
        Run("pb = require 'pb'");
        if (schema != null) Load(schema);
    }

    public IntPtr L { get; }

    public void Load(FileDescriptorSet schema)
    {
        SetBytes("schema", schema.ToByteArray());
        Run("assert(pb.load(schema) == true)");
    }

    public void SetBytes(string global, byte[] bytes)
    {
        lua_pushbytes(L, bytes);
        lua_setglobal(L, global);
    }

    /// <summary>Runs a chunk; returns its results (numbers as double, strings as byte[]); fails the test on a Lua error.</summary>
    public object?[] Run(string code)
    {
        var top = lua_gettop(L);
        var status = luaL_loadbuffer(L, Encoding.UTF8.GetBytes(code), "=test");
        if (status == LUA_OK) status = lua_pcall(L, 0, LUA_MULTRET, 0);
        if (status != LUA_OK)
        {
            var message = lua_tostring(L, -1);
            lua_settop(L, top);
            throw new Xunit.Sdk.XunitException("Lua failed: " + message);
        }
        var results = new object?[lua_gettop(L) - top];
        for (var i = 0; i < results.Length; i++)
        {
            var idx = top + 1 + i;
            results[i] = lua_type(L, idx) switch
            {
                LUA_TNUMBER => lua_tonumber(L, idx),
                LUA_TBOOLEAN => lua_toboolean(L, idx) != 0,
                LUA_TSTRING => lua_tobytes(L, idx),
                LUA_TNIL => null,
                var t => TypeName(t),
            };
        }
        lua_settop(L, top);
        return results;
    }

    /// <summary>The first result of a chunk as bytes.</summary>
    public byte[] Bytes(string code) => Assert.IsType<byte[]>(Run(code)[0]);

    /// <summary>The first result of a chunk as text.</summary>
    public string Text(string code) => Encoding.UTF8.GetString(Bytes(code));

    /// <summary>Runs code that must raise; returns the error message.</summary>
    public string Error(string code)
    {
        var r = Run("local ok, e = pcall(function() " + code + " end) assert(not ok, 'expected an error') return tostring(e)");
        return Encoding.UTF8.GetString((byte[])r[0]!);
    }

    public void Dispose() => lua_close(L);
}
