using Quillmere.Lua;
using static Quillmere.Lua.LuaApi;

namespace Quillmere;

/// <summary>
/// The globals a game script finds before its own code runs: the top names of every registered class and module,
/// the binding's base scripts (value types, beats, frame routines) and the native libraries, read from a VM set up
/// as the game's is. Lua's own standard globals are left out.
/// </summary>
public static class ScriptGlobals
{
    /// <summary>The names, sorted.</summary>
    public static IReadOnlyList<string> Names()
    {
        var standard = StandardNames();
        using var vm = new LuaState(new NoScripts(), static _ => { }, static _ => { });
        LuaManager.OpenLibraries(vm);
        lua_settop(vm.MainThread, 0);
        HostBindings.RegisterAll(vm);
        return [.. GlobalNames(vm.MainThread).Where(n => !standard.Contains(n)).Order(StringComparer.Ordinal)];
    }

    private static HashSet<string> StandardNames()
    {
        LuaJitLoader.EnsureLoaded();
        var L = luaL_newstate();
        try
        {
            luaL_openlibs(L);
            return [.. GlobalNames(L)];
        }
        finally
        {
            lua_close(L);
        }
    }

    private static List<string> GlobalNames(IntPtr L)
    {
        var names = new List<string>();
        lua_pushnil(L);
        while (lua_next(L, LUA_GLOBALSINDEX) != 0)
        {
            // Only string keys name globals; a number key is not a name, and tostring would change the key.
            if (lua_type(L, -2) == LUA_TSTRING && lua_tostring(L, -2) is { } name) names.Add(name);
            lua_settop(L, -2);
        }
        return names;
    }

    private sealed class NoScripts : IScriptFileSource
    {
        public byte[]? ReadFile(string fileName) => null;
        public string FindFileError(string fileName) => "";
        public bool AddSearchPath(string path, bool front) => false;
    }
}
