using Quillmere.Engine;

namespace Quillmere;

// Folder and URL rules: every file path of the host is composed from these.
public static partial class Util
{
    /// <summary>The writable data folder, ending in "/".</summary>
    public static string DataPath
    {
        get
        {
            var app = CurrentApp;
            if (app.IsPhone) return app.Folders.PersistentDataPath + "/" + AppConst.AppName.ToLowerInvariant() + "/";
            return DesktopContentFolder(app) + "/";
        }
    }

    /// <summary>The read-only packaged content, as the web request expects it.</summary>
    public static string AppContentPath()
    {
        var app = CurrentApp;
        return app.Platform switch
        {
            PlatformKind.Android => "jar:file://" + app.Folders.EngineDataPath + "!/assets/",
            PlatformKind.Ios => app.Folders.EngineDataPath + "/Raw/",
            _ => DesktopContentFolder(app) + "/",
        };
    }

    // An installed desktop game keeps its content in APP/StreamingAssets; a content folder of another name (a
    // game's own folder given with --content) is used where it is, rather than a sibling that does not exist.
    private static string DesktopContentFolder(AppEnvironment app)
    {
        var standard = app.Folders.EngineDataPath + "/" + AppConst.AssetDir;
        var content = app.Folders.PackagedContentPath;
        return content.Length == 0 || content == standard ? standard : content;
    }

    /// <summary>URL prefix for reading files of the data folder through the web request.</summary>
    public static string GetRelativePath()
    {
        var app = CurrentApp;
        if (app.IsEditor) return "file://" + Environment.CurrentDirectory.Replace("\\", "/") + "/Assets/" + AppConst.AssetDir + "/";
        if (app.IsPhone || app.IsConsole) return "file:///" + DataPath;
        return "file://" + app.Folders.PackagedContentPath + "/";
    }

    /// <summary>In the editor: -1 when the packaged content lacks "files.txt", -2 when the generated binding folder is empty; else 0.</summary>
    public static int CheckRuntimeFile()
    {
        var app = CurrentApp;
        if (!app.IsEditor) return 0;
        var streaming = app.Folders.EngineDataPath + "/StreamingAssets/";
        if (!Directory.Exists(streaming) || !Directory.EnumerateFileSystemEntries(streaming).Any() || !File.Exists(streaming + "files.txt"))
            return -1;
        var generated = AppConst.FrameworkRoot + "/Corvale/Source/Generate/";
        if (!Directory.Exists(generated) || !Directory.EnumerateFileSystemEntries(generated).Any())
            return -2;
        return 0;
    }

    /// <summary>The three folders of the running engine.</summary>
    internal static AppFolders EngineFolders => CurrentApp.Folders;

    private static AppEnvironment CurrentApp =>
        Engine.Engine.Current?.App ?? throw new InvalidOperationException("APP: no engine is running; folders are known only once the engine has started");
}
