using System.Text;
using System.Text.Json;
using Quillmere.Engine;
using Quillmere.UpdateServer;
using Server = Quillmere.UpdateServer.UpdateServer;

namespace Quillmere.Tests.Update;

/// <summary>
/// A phone-layout host with older packaged content, and the development update server publishing newer content:
/// three scripts (the game script says its version) and a larger data file. Runs can be repeated on the same folders.
/// </summary>
internal sealed class UpdateRig : IDisposable
{
    public const string Game = "14";
    public const string BootScene = """
        {"name":"boot","objects":[
          {"name":"GameManager"},
          {"name":"Boot","components":[{"type":"Quillmere.Main"}]},
          {"name":"Canvas","components":[{"type":"UiCanvas","fields":{"referenceResolution":[320,240]}}]},
          {"name":"EventSystem","components":[{"type":"UiEventSystem"}]}
        ]}
        """;

    private readonly HashSet<string> _tops = [];
    private readonly HashSet<string> _bottoms = [];
    private bool listening;

    public UpdateRig(PlatformKind platform = PlatformKind.Android)
    {
        Platform = platform;
        Root = Path.Combine(Path.GetTempPath(), "qm-update-" + Guid.NewGuid().ToString("N"));
        Published = Path.Combine(Root, "published");
        Packaged = Path.Combine(Root, "app", platform == PlatformKind.Android ? "assets" : "StreamingAssets");
        WriteContent(Published, version: 2);
        File.WriteAllBytes(Path.Combine(Published, "res", "big.bin"), Bytes(300_000, 7));
        WriteContent(Packaged, version: 1);
        File.WriteAllText(Path.Combine(Packaged, "files.txt"), "lua/Main.lua|x|1\nlua/Logic/Game.lua|x|1\nlua/Logic/Network.lua|x|1\nres/big.bin|x|1\n");
        var resources = Path.Combine(Packaged, "Resources", "update");
        Directory.CreateDirectory(resources);
        File.Copy(Path.Combine(AppContext.BaseDirectory, "update", "fixtures", "update.prefab"), Path.Combine(resources, "update.prefab"));
        Server = new Server(new UpdateServerOptions { Folder = Published, GameId = Game });
        Server.Start();
        WriteStartupConfiguration("127.0.0.1:" + Server.Port);
    }

    public PlatformKind Platform { get; }

    public string Root { get; }

    public string Published { get; }

    public string Packaged { get; }

    public Server Server { get; private set; }

    /// <summary>Notices the download worker raised in the current run, in order.</summary>
    public List<NotiData> Notices { get; } = [];

    /// <summary>Stops the update server as a server that dies does: open downloads break off.</summary>
    public void KillServer() => Server.Dispose();

    /// <summary>Starts the update server again on the port the content names.</summary>
    public void StartServer(bool servesRanges = true, string? privateKeyFile = null)
    {
        var port = Server.Port;
        Server.Dispose();
        Server = new Server(new UpdateServerOptions { Folder = Published, GameId = Game, Port = port, ServesRanges = servesRanges, PrivateKeyFile = privateKeyFile }, line => { lock (ServerLog) ServerLog.Add(line); });
        Server.Start();
    }

    /// <summary>What the update server logged since <see cref="StartServer"/>.</summary>
    public List<string> ServerLog { get; } = [];

    public HostFixture? Host { get; private set; }

    /// <summary>The data folder of the phone layout, or the packaged content on the desktop.</summary>
    public string Data => Platform == PlatformKind.Android ? Path.Combine(Root, "data", AppConst.AppName.ToLowerInvariant()) + "/" : Packaged + "/";

    /// <summary>The update screen in the packaged built-in resources.</summary>
    public string ScreenFile => Path.Combine(Packaged, "Resources", "update", "update.prefab");

    public IReadOnlyCollection<string> TopTexts => _tops;

    public IReadOnlyCollection<string> BottomTexts => _bottoms;

    public UpdateManager? Manager => AppFacade.Instance.GetManager<UpdateManager>("update");

    /// <summary>The startup configuration: address, game id, then bundle, fps, bytecode and script-package modes.</summary>
    public void WriteStartupConfiguration(string address) =>
        File.WriteAllText(Path.Combine(Packaged, "ini"), address + "-" + Game + "-false-true-false-false");

    /// <summary>The packaged content's settings file.</summary>
    public void WriteSettings(string json) => File.WriteAllText(Path.Combine(Packaged, ContentSettings.FileName), json);

    public static void WriteContent(string folder, int version)
    {
        Directory.CreateDirectory(Path.Combine(folder, "lua", "Logic"));
        Directory.CreateDirectory(Path.Combine(folder, "res"));
        File.WriteAllText(Path.Combine(folder, "lua", "Main.lua"), "function Main() end\n");
        File.WriteAllText(Path.Combine(folder, "lua", "Logic", "Game.lua"), "Game = {} function Game.OnInitOK() GameVersion = " + version + " end\n");
        File.WriteAllText(Path.Combine(folder, "lua", "Logic", "Network.lua"), "Network = {} function Network.Start() end\n");
        File.WriteAllBytes(Path.Combine(folder, "res", "big.bin"), Bytes(1000, version));
    }

    public static byte[] Bytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>Boots a host on the rig's folders (again after <see cref="Stop"/>: a restart).</summary>
    public HostFixture Start(Reachability network = Reachability.ViaLocalArea, string bootScene = BootScene)
    {
        Stop();
        listening = false;
        lock (Notices) Notices.Clear();
        Host = new HostFixture(Platform, contentFolder: Path.GetFileName(Packaged), root: Root);
        // The servers are on 127.0.0.1; what the machine's own interfaces say must not matter.
        Host.Engine.App.OverrideReachability(network);
        AppConst.UpdateMode = true;
        Host.Engine.LoadScene(SceneDocument.Parse(bootScene, "boot.scene.json"));
        return Host;
    }

    /// <summary>Runs frames (with a short pause each, so downloads progress) until the condition holds.</summary>
    public void RunUntil(Func<bool> condition, string what, double seconds = 30)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("waited " + seconds + " s for " + what + "; log:\n" + string.Join("\n", Host!.Lines(LogLevel.Information).TakeLast(30)));
            Host!.Engine.RunFrame();
            if (!listening && AppFacade.Instance.GetManager<ThreadManager>(ManagerName.Thread) is { } worker)
            {
                listening = true;
                worker.addListener(n => { lock (Notices) Notices.Add(n); });
            }
            if (Manager is { } m)
            {
                if (m.textTop?.Text is { Length: > 0 } top) _tops.Add(top);
                if (m.textBottom?.Text is { Length: > 0 } bottom) _bottoms.Add(bottom);
            }
            Thread.Sleep(2);
        }
    }

    /// <summary>The version the started game script reported, or null while no game runs.</summary>
    public double? GameVersion()
    {
        var lua = AppFacade.Instance.GetManager<LuaManager>("LuaManager")?.lua;
        return lua?.DoString("return GameVersion")[0] as double?;
    }

    public void RunUntilGame(double seconds = 30) => RunUntil(() => GameVersion() != null, "the game to start", seconds);

    /// <summary>Every file of the published digest list, as relative path → MD5.</summary>
    public Dictionary<string, string> PublishedDigests()
    {
        using var http = new HttpClient();
        using var json = JsonDocument.Parse(http.GetStringAsync(Server.BaseAddress + "update/getMd5List?gameId=" + Game).Result);
        return json.RootElement.GetProperty("md5List").EnumerateArray()
            .ToDictionary(e => e.GetProperty("filePath").GetString()!, e => e.GetProperty("md5Value").GetString()!);
    }

    /// <summary>Relative paths of the data folder whose bytes differ from the published digest list, or that are missing.</summary>
    public List<string> DifferingFiles() =>
        PublishedDigests().Where(p => !File.Exists(Data + p.Key) || PublishedFolder.Md5(File.ReadAllBytes(Data + p.Key)) != p.Value).Select(p => p.Key).ToList();

    public int Count(LogLevel level, string prefix) => Host!.Lines(level).Count(l => l.StartsWith(prefix, StringComparison.Ordinal));

    public static string Md5(string text) => PublishedFolder.Md5(Encoding.UTF8.GetBytes(text));

    public void Stop()
    {
        Host?.Dispose();
        Host = null;
    }

    public void Dispose()
    {
        Stop();
        Server.Dispose();
        HostFixture.DeleteFolders(Root);
    }
}
