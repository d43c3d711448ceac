using Quillmere.Engine;
using Quillmere.Lua;
using Quillmere.Lua.Pb;

namespace Quillmere;

/// <summary>The script manager: owns the one script VM, its loader and the looper that drives the script beats.</summary>
public class LuaManager : Manager
{
    /// <summary>The script package, read from the data folder.</summary>
    public const string ScriptPackage = "textureimage.unity3d";

    /// <summary>The one script VM; null before <see cref="InitStart"/> and after <see cref="Close"/>.</summary>
    public LuaState? lua;

    /// <summary>The script file loader, created with the component.</summary>
    public LuaLoader? loader;

    /// <summary>The frame looper; null after <see cref="Close"/>.</summary>
    public LuaLooper? loop;

    /// <summary>The limits of every VM started from now on; the player sets them before the game starts.</summary>
    public static ScriptGuards Guards { get; set; } = ScriptGuards.None;

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        // Before any method that calls the VM is compiled: imports that skip the GC transition are bound at compile time.
        LuaJitLoader.EnsureLoaded();
        loader = new LuaLoader();
    }

    /// <summary>Creates and starts the VM: search paths, script package, native libraries, host classes, "Main.lua" and Main, the looper.</summary>
    public void InitStart()
    {
        var files = loader ?? throw new InvalidOperationException("SCRIPTS: the script manager has no loader; it must be added to an active object first");
        lua = new LuaState(files, Util.LogWarning, Util.LogError)
        {
            Failed = Util.LogScriptFailure,
            Output = static line => Util.LogScript(LogLevel.Information, line),
            // A script debugger maps its breakpoints to files by these names.
            NameChunksByPath = LuaConst.openZbsDebugger,
            MemoryLimit = Guards.MemoryLimit,
        };
        // Main runs under the watchdog too: a start that never returns is the first thing it catches.
        Guards.Watchdog?.Watch(lua);
        // Before Main runs, so that a recording profiler samples the whole start.
        Engine.Profiler.Attach(lua.Profile);
        InitLuaPath();
        InitLuaBundle();
        OpenLibs();
        LuaApi.lua_settop(lua.MainThread, 0);
        HostBindings.RegisterAll(lua);
        lua.CoroutineRunner = this;
        StartMain();
        StartLooper();
    }

    /// <summary>Runs a script file by name and returns the chunk's results.</summary>
    public object?[] DoFile(string filename) => Vm.DoFile(filename);

    /// <summary>Calls a script function by its dotted global name; null when it does not exist (after a warning).</summary>
    public object?[]? CallFunction(string funcName, params object?[] args)
    {
        using var function = Vm.GetFunction(funcName, logWhenMissing: true);
        return function?.Call(args);
    }

    /// <summary>One full garbage collection of the VM.</summary>
    public void LuaGC() => lua?.Collect();

    /// <summary>Destroys the looper, then closes the VM.</summary>
    public void Close()
    {
        if (loop != null)
        {
            Scene.Destroy(loop);
            loop = null;
        }
        if (lua == null) return;
        if (Guards.Watchdog is { } watchdog && watchdog.Watched == lua) watchdog.Watch(null);
        Engine.Profiler.Detach(lua.Profile);
        lua.Dispose();
        lua = null;
        loader = null;
    }

    /// <summary>Stops every frame routine running on this manager and on the looper.</summary>
    public void StopAllCo()
    {
        StopAllRoutines();
        loop?.StopAllRoutines();
    }

    /// <summary>Does nothing.</summary>
    public void OpenSnap() { }

    private LuaState Vm => lua ?? throw new InvalidOperationException("SCRIPTS: the script VM is not running; the game manager starts it with InitStart");

    private void InitLuaPath()
    {
        lua!.AddSearchPath(AppConst.FrameworkRoot + "/Lua");
        lua.AddSearchPath(AppConst.FrameworkRoot + "/Corvale/Lua");
        if (!Engine.App.IsEditor) lua.AddSearchPath(Util.DataPath + "lua");
    }

    private void InitLuaBundle() => loader!.AddBundle(ScriptPackage);

    private void OpenLibs() => OpenLibraries(lua!);

    /// <summary>Opens the native libraries every game VM has: pb, lpeg, bit, socket.core, cjson and cjson.safe.</summary>
    internal static unsafe void OpenLibraries(LuaState vm)
    {
        // Each opener leaves its module table on the stack, and the stack is cleared afterwards. Not every opener
        // registers its module, so each is also stored under its require name.
        vm.OpenLibrary(&PbModule.luaopen_pb, "luaopen_pb");
        KeepLoaded(vm, "pb");
        vm.OpenNativeLibrary("luaopen_lpeg");
        KeepLoaded(vm, "lpeg");
        vm.OpenNativeLibrary("luaopen_bit");
        KeepLoaded(vm, "bit");
        vm.OpenNativeLibrary("luaopen_socket_core");
        KeepLoaded(vm, "socket.core");
        vm.OpenNativeLibrary("luaopen_cjson", "cjson");
        vm.OpenNativeLibrary("luaopen_cjson_safe", "cjson.safe");
    }

    private static void KeepLoaded(LuaState vm, string name)
    {
        LuaApi.lua_pushvalue(vm.MainThread, -1);
        vm.StoreLoaded(name);
    }

    private void StartMain()
    {
        lua!.DoFile("Main.lua");
        using var main = lua.GetFunction("Main", logWhenMissing: true);
        main?.Call();
    }

    private void StartLooper()
    {
        loop = Owner.AddComponent<LuaLooper>();
        loop.State = lua;
    }
}
