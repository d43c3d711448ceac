using System.Diagnostics;
using Quillmere;
using Quillmere.Engine;

// The script-loading part of the game start, on a packed content folder (the packer's "content" output):
// the script manager's InitStart (VM, search paths, script package, native modules, host classes, Main.lua and
// Main), then "Logic/Game", "Logic/Network" and the demo's one require, "Logic/Release".
// Usage: dotnet run -c Release --project bench/Quillmere.ScriptStartBench -- CONTENT [samples] [warm-ups]
if (args.Length < 1 || !Directory.Exists(args[0]))
{
    Console.Error.WriteLine("usage: Quillmere.ScriptStartBench CONTENT [samples] [warm-ups]   (CONTENT: a folder written by the packer's content command)");
    return 2;
}
var samples = args.Length > 1 ? int.Parse(args[1]) : 200;
var warmUps = args.Length > 2 ? int.Parse(args[2]) : 30;

var root = Path.Combine(Path.GetTempPath(), "qm-script-start-" + Guid.NewGuid().ToString("N"));
try
{
    // On the desktop the data folder is the packaged content, so the script package is found where the game finds it.
    var app = Path.Combine(root, "app");
    var content = Path.Combine(app, "StreamingAssets");
    CopyFolder(args[0], content);
    if (!File.Exists(Path.Combine(content, LuaManager.ScriptPackage)))
    {
        Console.Error.WriteLine("no " + LuaManager.ScriptPackage + " in " + args[0] + "; pack the content with its scripts");
        return 1;
    }
    using var engine = new Engine(
        new EngineOptions
        {
            Folders = new AppFolders(AppFolders.Normalise(app), AppFolders.Normalise(Path.Combine(root, "data")), AppFolders.Normalise(content)),
            Platform = PlatformKind.Desktop,
            Width = 320,
            Height = 240,
            FixedFrameTime = 0.02,
        },
        HeadlessBackend.Create());
    HostComponentTypes.RegisterAll(engine.ComponentTypes);
    var errors = 0;
    engine.Log.Subscribe(e => { if (e.Level >= LogLevel.Error) { errors++; Console.Error.WriteLine(e.Message); } });

    for (var i = 0; i < warmUps; i++) LoadScripts(engine);
    var times = new double[samples];
    for (var i = 0; i < samples; i++) times[i] = LoadScripts(engine);
    if (errors > 0)
    {
        Console.Error.WriteLine(errors + " errors while loading the scripts");
        return 1;
    }
    Array.Sort(times);
    Console.WriteLine(FormattableString.Invariant(
        $"script start: median {times[samples / 2]:F3} ms, lowest {times[0]:F3} ms, 90th percentile {times[samples * 9 / 10]:F3} ms ({samples} samples after {warmUps} warm-ups)"));
    // The figure is for comparing commits (compare.sh); no absolute target is set.
    Console.WriteLine("target: none set (information; compare.sh compares two commits)");
    return 0;
}
finally
{
    try { Directory.Delete(root, recursive: true); } catch (IOException) { }
}

// One game start's script loading on a fresh script manager, in milliseconds; the VM is closed afterwards.
static double LoadScripts(Engine engine)
{
    var host = engine.Scene.CreateObject("ScriptHost");
    var manager = host.AddComponent<LuaManager>();
    var clock = Stopwatch.StartNew();
    manager.InitStart();
    manager.DoFile("Logic/Game");
    manager.DoFile("Logic/Network");
    manager.lua!.Require("Logic.Release");
    var elapsed = clock.Elapsed.TotalMilliseconds;
    manager.Close();
    engine.Scene.Destroy(host);
    engine.RunFrame();
    return elapsed;
}

static void CopyFolder(string from, string to)
{
    Directory.CreateDirectory(to);
    foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
    foreach (var folder in Directory.GetDirectories(from)) CopyFolder(folder, Path.Combine(to, Path.GetFileName(folder)));
}
