using System.Runtime.InteropServices;
using static Quillmere.Lua.LuaApi;

namespace Quillmere.Lua;

public sealed unsafe partial class LuaState
{
    // The Lua C modules the host knows by opener: file under a module folder, Debian package.
    private static readonly Dictionary<string, (string File, string Package)> KnownModules = new(StringComparer.Ordinal)
    {
        ["luaopen_lpeg"] = ("lpeg.so", "lua-lpeg"),
        ["luaopen_socket_core"] = ("socket/core.so", "lua-socket"),
        ["luaopen_mime_core"] = ("mime/core.so", "lua-socket"),
        ["luaopen_cjson"] = ("cjson.so", "lua-cjson"),
        ["luaopen_cjson_safe"] = ("cjson.so", "lua-cjson"),
    };

    private static readonly Dictionary<string, IntPtr> OpenedModules = new(StringComparer.Ordinal);

    /// <summary>
    /// Folders searched for Lua C modules: QUILLMERE_LUA_CPATH (folders separated by the OS path separator) or
    /// the Debian folder /usr/lib/&lt;triplet&gt;/lua/5.1/ and /usr/local/lib/lua/5.1/.
    /// </summary>
    public List<string> NativeModuleFolders { get; }

    /// <summary>The default module folders of this machine.</summary>
    public static IReadOnlyList<string> DefaultNativeModuleFolders()
    {
        if (Environment.GetEnvironmentVariable("QUILLMERE_LUA_CPATH") is { Length: > 0 } cpath)
            return cpath.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var triplet = RuntimeInformation.OSArchitecture switch
        {
            Architecture.X64 => "x86_64-linux-gnu",
            Architecture.Arm64 => "aarch64-linux-gnu",
            Architecture.Arm => "arm-linux-gnueabihf",
            Architecture.X86 => "i386-linux-gnu",
            _ => RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant() + "-linux-gnu",
        };
        return ["/usr/lib/" + triplet + "/lua/5.1/", "/usr/local/lib/lua/5.1/"];
    }

    /// <summary>Appends a script folder to the file source: "\\" becomes "/", a "/" is added when missing, then "?.lua".</summary>
    public void AddSearchPath(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        var path = folder.Replace('\\', '/');
        if (!path.EndsWith('/')) path += "/";
        _files.AddSearchPath(path + "?.lua", false);
    }

    /// <summary>
    /// Opens a Lua C module by its opener ("luaopen_cjson", "luaopen_lpeg", "luaopen_socket_core", "luaopen_bit")
    /// in a protected call and leaves the module table on the stack. Openers LuaJIT itself has (bit, jit, ffi)
    /// come from LuaJIT; others from a library in <see cref="NativeModuleFolders"/>, opened globally.
    /// </summary>
    public void OpenNativeLibrary(string opener)
    {
        ArgumentNullException.ThrowIfNull(opener);
        var function = LuaApi.Symbol(LuaJitLoader.Handle, opener);
        if (function == IntPtr.Zero) function = LuaApi.Symbol(OpenModuleLibrary(opener), opener);
        if (function == IntPtr.Zero)
            throw new EntryPointNotFoundException("LUA: the Lua C module for " + opener + " has no function " + opener + "; check the module's version (Lua 5.1)");
        var L = MainThread;
        lua_pushcclosure(L, function, 0);
        OpenInVm(L, opener);
    }

    /// <summary>Opens a module, stores it in package.loaded under a name (so require finds it) and pops it.</summary>
    public void OpenNativeLibrary(string opener, string loadedName)
    {
        OpenNativeLibrary(opener);
        StoreLoaded(loadedName);
    }

    /// <summary>Opens a module whose opener is a managed [UnmanagedCallersOnly] function; leaves the module table on the stack.</summary>
    public void OpenLibrary(delegate* unmanaged[Cdecl]<IntPtr, int> opener, string name)
    {
        var L = MainThread;
        lua_pushcclosure(L, opener, 0);
        OpenInVm(L, name);
    }

    /// <summary>Opens a module with a managed opener, stores it in package.loaded under a name and pops it.</summary>
    public void OpenLibrary(delegate* unmanaged[Cdecl]<IntPtr, int> opener, string name, string loadedName)
    {
        OpenLibrary(opener, name);
        StoreLoaded(loadedName);
    }

    /// <summary>Pops the value on top of the stack into the registry's _LOADED under a name ("cjson.safe").</summary>
    public void StoreLoaded(string name)
    {
        var L = MainThread;
        if (lua_gettop(L) < 1) throw new InvalidOperationException("LUA: StoreLoaded('" + name + "') needs the module table on top of the stack; open the module first");
        lua_getfield(L, LUA_REGISTRYINDEX, "_LOADED");
        lua_pushstring(L, name);
        lua_pushvalue(L, -3);
        lua_rawset(L, -3);
        lua_pop(L, 2);
    }

    /// <summary>Runs require(name) and returns the module's value.</summary>
    public object? Require(string name)
    {
        var L = MainThread;
        var top = lua_gettop(L);
        try
        {
            lua_pushstring(L, "require");
            lua_rawget(L, LUA_GLOBALSINDEX);
            lua_pushstring(L, name);
            Call(L, 1, 1);
            return ToObject(L, -1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    private void OpenInVm(IntPtr L, string opener)
    {
        if (PCall(L, 0, 1) == LUA_OK) return;
        var e = PopError(L);
        throw new LuaScriptException("LUA: opening the module " + opener + " failed: " + e.Message, e.LuaTraceback);
    }

    private IntPtr OpenModuleLibrary(string opener)
    {
        var (file, hint) = KnownModules.TryGetValue(opener, out var known)
            ? (known.File, "install the Debian package " + known.Package + " (sudo apt-get install " + known.Package + ")")
            : (opener.Replace("luaopen_", "").Replace('_', '/') + ".so", "install the Lua 5.1 C module that provides " + opener);
        string? lastError = null;
        foreach (var folder in NativeModuleFolders)
        {
            var path = Path.GetFullPath(Path.Combine(folder, file));
            if (!File.Exists(path)) continue;
            lock (OpenedModules)
            {
                if (OpenedModules.TryGetValue(path, out var opened)) return opened;
                var handle = LuaJitLoader.OpenModule(path, out lastError);
                if (handle == IntPtr.Zero) continue;
                OpenedModules[path] = handle;
                return handle;
            }
        }
        throw new DllNotFoundException("LUA: the Lua C module " + file + " (for " + opener + ") was not found in "
            + string.Join(", ", NativeModuleFolders) + (lastError != null ? " (" + lastError + ")" : "")
            + "; " + hint + " or set QUILLMERE_LUA_CPATH to its folder");
    }

    // package.loaders entry, the only one besides preload: finds "a.b.c" as "a/b/c" through the file source. A
    // miss gives require the loader's own "cannot open" text, which require puts after "module 'a.b.c' not found:".
    private static readonly HostFunction SearcherFunction = new RawHostFunction("require", static (state, L) =>
    {
        var name = lua_tostring(L, 1) ?? "";
        var file = name.Replace('.', '/');
        var bytes = state._files.ReadFile(file);
        if (bytes == null)
        {
            var where = state._files.FindFileError(file);
            lua_pushstring(L, "\n\tcannot open " + file + ": No such file or directory" + (where.Length > 0 ? where : "\n\tno file '" + file + "' in the script loader"));
            return 1;
        }
        var chunkName = state.ChunkNameOf(file);
        if (luaL_loadbuffer(L, bytes, chunkName) != LUA_OK)
        {
            var message = lua_tostring(L, -1);
            throw new InvalidOperationException("error loading module '" + name + "' from file '" + file + "':\n\t" + message);
        }
        state.NoteChunkLoaded(chunkName);
        return 1;
    });
}
