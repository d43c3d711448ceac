using System.Text;
using Quillmere.Engine;

namespace Quillmere.Lua.Tests.Loader;

/// <summary>A temporary script folder, a log, and script packages scrambled as the packer does.</summary>
internal sealed class LoaderFiles : IDisposable
{
    /// <summary>Tests that construct loaders share one collection, since the last constructed loader is process-wide.</summary>
    public const string Collection = "script loader";

    public LoaderFiles()
    {
        Root = Path.Combine(Path.GetTempPath(), "qm-loader-" + Guid.NewGuid().ToString("N")).Replace('\\', '/');
        Directory.CreateDirectory(Root);
        Log.Subscribe(e => { lock (Lines) Lines.Add(e); });
    }

    public string Root { get; }

    public EngineLog Log { get; } = new();

    public List<LogEntry> Lines { get; } = [];

    public string[] Messages => Lines.Select(l => l.Message).ToArray();

    public LuaLoaderContext Context(PlatformKind platform = PlatformKind.Desktop, bool editor = false, bool windows = false, int pointerSize = 8, string keyWord = ScriptKey.DefaultKeyWord) =>
        new() { Platform = platform, IsEditor = editor, IsWindows = windows, PointerSize = pointerSize, Log = Log, KeyWord = keyWord };

    public string Write(string relative, string text)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path.Replace('\\', '/');
    }

    /// <summary>A package of scripts by asset path, each scrambled with its own asset path.</summary>
    public AssetPackage Package(params (string AssetPath, string Text)[] scripts)
    {
        var writer = new AssetPackageWriter(LuaFileUtils.ScriptPackageName);
        foreach (var (path, text) in scripts)
            writer.AddText(path, LuaFileUtils.encodeLua(path, Encoding.UTF8.GetBytes(text), ScriptKey.DefaultKeyWord));
        using var memory = new MemoryStream();
        writer.WriteTo(memory);
        return AssetPackage.LoadFromMemory(memory.ToArray(), "test package", Log)!;
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
