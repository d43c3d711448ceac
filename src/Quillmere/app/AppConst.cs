using System.Text.Json;
using Quillmere.Engine;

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

    /// <summary>Name of the content's host settings file, which gives the update server's address.</summary>
    public const string HostSettingsFile = "quillmere.json";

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

    /// <summary>Sets every setting to its initial value and composes the two URLs, in the documented order.</summary>
    internal static void Initialise()
    {
        showFPS = false;
        UpdateMode = true;
        LuaByteMode = false;
        LuaBundleMode = false;
        MustBundleMode = false;
        AssetDir = "StreamingAssets";
        ServerHost = ReadServerHost();
        gameId = "14";
        FileListUrl = ServerHost + "update/getMd5List?gameId=" + gameId;
        DownFileUrl = ServerHost + "update/downFile/-_-" + gameId + "-_-";
        UserId = "";
        SocketPort = 0;
        SocketAddress = "";
    }

    // The update server's address is a deployment setting of the content, not of the code.
    private static string ReadServerHost()
    {
        var engine = Engine.Engine.Current;
        if (engine == null) return DefaultServerHost;
        var file = Path.Combine(engine.App.Folders.PackagedContentPath, HostSettingsFile);
        if (!File.Exists(file)) return DefaultServerHost;
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(file));
            if (!document.RootElement.TryGetProperty("serverHost", out var value) || value.ValueKind != JsonValueKind.String)
                return DefaultServerHost;
            var host = value.GetString() ?? "";
            if (host.Length == 0) return DefaultServerHost;
            return host.EndsWith('/') ? host : host + "/";
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            engine.Log.Warning("CONFIG: cannot read '" + file + "' (" + e.Message + "); the update server is " + DefaultServerHost);
            return DefaultServerHost;
        }
    }
}
