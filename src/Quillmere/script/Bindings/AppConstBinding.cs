using Quillmere.Lua;

namespace Quillmere;

/// <summary>What scripts see of <see cref="AppConst"/>: Quillmere.AppConst.</summary>
internal static class AppConstBinding
{
    public static readonly LuaClass<object> Table = LuaClass.Module("Quillmere.AppConst", "Process-wide constants and script-writable settings.")
        .StaticProperty("showFPS", static () => AppConst.showFPS, static v => AppConst.showFPS = v)
        .StaticProperty("UpdateMode", static () => AppConst.UpdateMode, static v => AppConst.UpdateMode = v)
        .StaticProperty("LuaByteMode", static () => AppConst.LuaByteMode, static v => AppConst.LuaByteMode = v)
        .StaticProperty("LuaBundleMode", static () => AppConst.LuaBundleMode, static v => AppConst.LuaBundleMode = v)
        .StaticProperty("MustBundleMode", static () => AppConst.MustBundleMode, static v => AppConst.MustBundleMode = v)
        .StaticProperty("AppName", static () => AppConst.AppName)
        .StaticProperty("LuaTempDir", static () => AppConst.LuaTempDir)
        .StaticProperty("AppPrefix", static () => AppConst.AppPrefix)
        .StaticProperty("ExtName", static () => AppConst.ExtName)
        .StaticProperty("AssetDir", static () => AppConst.AssetDir)
        .StaticProperty("ServerHost", static () => AppConst.ServerHost, static v => AppConst.ServerHost = v)
        .StaticProperty("gameId", static () => AppConst.gameId, static v => AppConst.gameId = v)
        .StaticProperty("FileListUrl", static () => AppConst.FileListUrl, static v => AppConst.FileListUrl = v)
        .StaticProperty("DownFileUrl", static () => AppConst.DownFileUrl, static v => AppConst.DownFileUrl = v)
        .StaticProperty("UserId", static () => AppConst.UserId, static v => AppConst.UserId = v)
        .StaticProperty("SocketPort", static () => AppConst.SocketPort, static v => AppConst.SocketPort = v)
        .StaticProperty("SocketAddress", static () => AppConst.SocketAddress, static v => AppConst.SocketAddress = v)
        .StaticProperty("FrameworkRoot", static () => AppConst.FrameworkRoot)
        .Constant("DebugMode", AppConst.DebugMode)
        .Constant("ExampleMode", AppConst.ExampleMode)
        .Constant("TimerInterval", AppConst.TimerInterval)
        .Constant("GameFrameRate", AppConst.GameFrameRate)
        .CtorWithoutForms();
}
