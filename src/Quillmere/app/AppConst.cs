namespace Quillmere;

/// <summary>Process-wide constants and the settings that the update flow and the scripts read and change.</summary>
public static class AppConst
{
    public const bool DebugMode = true;
    public const bool ExampleMode = true;
    /// <summary>Tick interval of the timer manager, in seconds.</summary>
    public const int TimerInterval = 1;
    /// <summary>Target frame rate set at game start, in frames per second.</summary>
    public const int GameFrameRate = 60;
    public const string AppName = "Tessavine";
    public const string LuaTempDir = "Lua/";
    public const string AppPrefix = "Tessavine_";
    public const string ExtName = ".unity3d";

    /// <summary>The update server's address used when the content does not name one.</summary>
    public const string DefaultServerHost = "http://127.0.0.1:8700/";

    public static bool showFPS;
    public static bool UpdateMode;
    public static bool LuaByteMode;
    public static bool LuaBundleMode;
    public static bool MustBundleMode;
    public static string AssetDir = "";
    public static string ServerHost = "";
    public static string gameId = "";
    public static string FileListUrl = "";
    public static string DownFileUrl = "";
    public static string UserId = "";
    public static int SocketPort;
    public static string SocketAddress = "";

    static AppConst() => Initialise();

    /// <summary>The host's project folder when it runs in the editor: the engine data path + "/Tessavine".</summary>
    public static string FrameworkRoot => Util.EngineFolders.EngineDataPath + "/" + AppName;

    /// <summary>Sets every setting to its initial value and composes the two URLs, in a fixed order.</summary>
    internal static void Initialise()
    {
        // Deployment values come from the content's settings file, not from code.
        var engine = Engine.Engine.Current;
        var content = engine == null ? new ContentSettings() : ContentSettings.Read(engine.App.Folders.PackagedContentPath, engine.Log.Warning);
        showFPS = false;
        UpdateMode = content.UpdateMode ?? true;
        LuaByteMode = false;
        LuaBundleMode = false;
        MustBundleMode = false;
        AssetDir = "StreamingAssets";
        ServerHost = content.ServerHost ?? DefaultServerHost;
        gameId = "14";
        FileListUrl = ServerHost + "update/getMd5List?gameId=" + gameId;
        DownFileUrl = ServerHost + "update/downFile/-_-" + gameId + "-_-";
        UserId = "";
        SocketPort = 0;
        SocketAddress = "";
    }
}
