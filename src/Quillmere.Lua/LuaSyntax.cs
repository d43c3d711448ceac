using static Quillmere.Lua.LuaApi;

namespace Quillmere.Lua;

/// <summary>Compiles a chunk with LuaJIT without running it, as the host's loader would, to find syntax errors early.</summary>
public static class LuaSyntax
{
    /// <summary>
    /// Null when the chunk (source or LuaJIT bytecode) compiles; otherwise LuaJIT's message, which begins with
    /// the chunk name and the line ("Logic/Game.lua:12: '=' expected near 'x'"). Throws
    /// <see cref="DllNotFoundException"/> when LuaJIT cannot be loaded.
    /// </summary>
    public static string? Check(ReadOnlySpan<byte> chunk, string fileName)
    {
        LuaJitLoader.EnsureLoaded();
        return Compile(chunk, fileName);
    }

    // Separate from the load above, so that the imports are bound once the library is there.
    private static string? Compile(ReadOnlySpan<byte> chunk, string fileName)
    {
        var L = luaL_newstate();
        if (L == IntPtr.Zero) throw new OutOfMemoryException("LUA: could not create a Lua state; the process is out of memory");
        try
        {
            return luaL_loadbuffer(L, chunk, "@" + fileName) == LUA_OK ? null : lua_tostring(L, -1) ?? "unknown error";
        }
        finally
        {
            lua_close(L);
        }
    }
}
