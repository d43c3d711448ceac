/*
 * Publishes the host's process-wide settings and constants to scripts as a module table, with no
 * instance behind it. Entries with a getter lambda read the AppConst member when asked, so scripts
 * see changes made after the table was built. Those that also have a setter lambda write to the
 * same member, which host and scripts therefore share. Entries registered with Constant hand over
 * a value read while the table is being built. Nothing here checks or converts what a script
 * writes.
 */
using Quillmere.Lua;

namespace Quillmere;

/// <summary>What scripts see of <see cref="AppConst"/>: Quillmere.AppConst.</summary>
internal static class AppConstBinding
{
    /// <summary>
    /// The kind of entry follows from who may change the value: getter and setter for
    /// script-writable settings, getter alone for names and folders such as AppName that scripts
    /// only read, and Constant for values fixed for the process, since a later change would not
    /// reach the table. Each setter touches one member. After a script assigns ServerHost,
    /// FileListUrl and DownFileUrl still hold their earlier addresses until it assigns them too.
    /// The type argument is object because a module has no instances to type.
    /// </summary>
    public static readonly LuaClass<object> Table = LuaClass.Module("Quillmere.AppConst", "Process-wide constants and script-writable settings.")
        .StaticProperty("showFPS", static () => AppConst.showFPS, static v => AppConst.showFPS = v, doc: "Shows the frame counter (false at start).")
        .StaticProperty("UpdateMode", static () => AppConst.UpdateMode, static v => AppConst.UpdateMode = v, doc: "Whether the update step runs at start; false starts the game at once.")
        .StaticProperty("LuaByteMode", static () => AppConst.LuaByteMode, static v => AppConst.LuaByteMode = v, doc: "A switch kept for scripts; the host does not read it (false at start).")
        .StaticProperty("LuaBundleMode", static () => AppConst.LuaBundleMode, static v => AppConst.LuaBundleMode = v, doc: "Whether the script loader reads scripts from the script package (initial value of its switch).")
        .StaticProperty("MustBundleMode", static () => AppConst.MustBundleMode, static v => AppConst.MustBundleMode = v, doc: "Load assets and object templates only from asset packages, not from the built-in resources.")
        .StaticProperty("AppName", static () => AppConst.AppName, doc: "The application name, \"Tessavine\"; folder name under the data and project folders.")
        .StaticProperty("LuaTempDir", static () => AppConst.LuaTempDir, doc: "The content's folder name for script files, \"Lua/\".")
        .StaticProperty("AppPrefix", static () => AppConst.AppPrefix, doc: "The prefix of application-owned keys, \"Tessavine_\".")
        .StaticProperty("ExtName", static () => AppConst.ExtName, doc: "The file extension of asset packages, \".unity3d\".")
        .StaticProperty("AssetDir", static () => AppConst.AssetDir, doc: "The content folder's name, \"StreamingAssets\".")
        .StaticProperty("ServerHost", static () => AppConst.ServerHost, static v => AppConst.ServerHost = v, doc: "The update server's base address, ending in \"/\"; changing it later does not recompose the URLs below.")
        .StaticProperty("gameId", static () => AppConst.gameId, static v => AppConst.gameId = v, doc: "The game's id on the update server (\"14\").")
        .StaticProperty("FileListUrl", static () => AppConst.FileListUrl, static v => AppConst.FileListUrl = v, doc: "The address of the update server's file list.")
        .StaticProperty("DownFileUrl", static () => AppConst.DownFileUrl, static v => AppConst.DownFileUrl = v, doc: "The address prefix from which each updated file is downloaded.")
        .StaticProperty("UserId", static () => AppConst.UserId, static v => AppConst.UserId = v, doc: "A slot for the scripts' user id (\"\" at start); the host does not read it.")
        .StaticProperty("SocketPort", static () => AppConst.SocketPort, static v => AppConst.SocketPort = v, doc: "The game server's port, read when the network manager connects.")
        .StaticProperty("SocketAddress", static () => AppConst.SocketAddress, static v => AppConst.SocketAddress = v, doc: "The game server's address, read when the network manager connects.")
        .StaticProperty("FrameworkRoot", static () => AppConst.FrameworkRoot, doc: "The host's project folder when it runs in the editor: the engine data path + \"/Tessavine\".")
        .Constant("DebugMode", AppConst.DebugMode, doc: "Development build flag (true); nothing branches on it.")
        .Constant("ExampleMode", AppConst.ExampleMode, doc: "A flag (true) that nothing depends on.")
        .Constant("TimerInterval", AppConst.TimerInterval, doc: "Tick interval of the timer manager, in seconds.")
        .Constant("GameFrameRate", AppConst.GameFrameRate, doc: "Target frame rate set at game start, in frames per second.")
        .CtorWithoutForms(doc: "Not constructible: every call fails.");
}
