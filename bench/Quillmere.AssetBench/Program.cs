using System.Diagnostics;
using System.Globalization;
using Quillmere.AssetBench;
using Quillmere.Engine;

// Usage: dotnet run -c Release --project bench/Quillmere.AssetBench [rounds]
// 1. A package of 200 PNG textures of 256 × 256 loaded synchronously, against decoding the same PNG files from disk
//    with the same decoder; both must give the same pixels. 2. 1,000 copies of a 20-object template, against building
//    the same objects by code; both must give the same trees. The two sides of each pair run in alternate rounds
//    (A, B, A, B…), so drift of a shared machine reaches both, and each round's ratio pairs neighbours in time.
// Targets: package load at most 1.3× the files, template copies at most 2× the code (median of the rounds' ratios).
var rounds = Math.Max(7, args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 9);
// Unmeasured rounds first, for at least this long: the runtime compiles hot methods again in the background after
// about a tenth of a second, and a run measured before that compares unoptimised code.
var warmFor = TimeSpan.FromSeconds(2);
const int Copies = 1000;
var folder = Path.Combine(Path.GetTempPath(), "qm-assetbench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(folder);
var met = true;
try
{
    var log = new EngineLog();
    // A warning means a side skipped work (an unknown component, a bad field), so the run stops on the first one.
    void Refuse(LogEntry entry)
    {
        if (entry.Level != LogLevel.Information) throw new InvalidOperationException("BENCH: logged " + entry.Level + ": " + entry.Message);
    }
    using var watch = log.Subscribe(Refuse);
    var pngs = Images.Write(folder, 200, 256);
    var packagePath = Path.Combine(folder, "pictures.unity3d");
    var writer = new AssetPackageWriter("pictures");
    foreach (var png in pngs) writer.Add("Assets/Resources/pictures/" + Path.GetFileName(png), AssetKinds.Texture, File.ReadAllBytes(png));
    writer.WriteToFile(packagePath);

    IReadOnlyList<Texture>? fromPackage = null;
    Texture[]? fromFiles = null;

    double LoadPackage()
    {
        var clock = Stopwatch.StartNew();
        using var package = AssetPackage.LoadFromFile(packagePath, log) ?? throw new InvalidOperationException("BENCH: the package did not load");
        fromPackage = package.LoadAllAssets<Texture>();
        return clock.Elapsed.TotalMilliseconds;
    }

    double DecodeFiles()
    {
        var clock = Stopwatch.StartNew();
        var textures = new Texture[pngs.Length];
        for (var i = 0; i < pngs.Length; i++) textures[i] = TextureFiles.Load(pngs[i]);
        fromFiles = textures;
        return clock.Elapsed.TotalMilliseconds;
    }

    var engine = new Engine(new EngineOptions
    {
        Folders = new AppFolders(AppFolders.Normalise(folder), AppFolders.Normalise(Path.Combine(folder, "data")), AppFolders.Normalise(folder)),
        Width = 320,
        Height = 240,
        FixedFrameTime = 0.02,
    }, HeadlessBackend.Create());
    using var engineWatch = engine.Log.Subscribe(Refuse);
    UiComponentTypes.RegisterAll(engine.ComponentTypes);
    var template = ObjectTemplate.Parse(Templates.Twenty(), "bench.prefab");
    SceneObject? lastCopy = null, lastBuilt = null;

    double Instantiate()
    {
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < Copies; i++) lastCopy = template.Instantiate(engine.Scene, null, null, log);
        return clock.Elapsed.TotalMilliseconds;
    }

    double ByCode()
    {
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < Copies; i++) lastBuilt = Templates.BuildTwenty(engine.Scene);
        return clock.Elapsed.TotalMilliseconds;
    }

    // Outside the timing: both sides made the same things, and each side starts with an empty scene and heap.
    string? tree = null;
    void CheckPictures()
    {
        if (fromPackage == null || fromFiles == null) throw new InvalidOperationException("BENCH: a picture side did not run");
        if (fromPackage.Count != fromFiles.Length) throw new InvalidOperationException("BENCH: " + fromPackage.Count + " textures from the package, " + fromFiles.Length + " from files");
        for (var i = 0; i < fromFiles.Length; i++)
        {
            var (a, b) = (fromPackage[i], fromFiles[i]);
            if (a.Width != b.Width || a.Height != b.Height || !a.Rgba.SequenceEqual(b.Rgba))
                throw new InvalidOperationException("BENCH: texture " + i + " differs between the package and its file");
        }
        (fromPackage, fromFiles) = (null, null);
    }
    string? copyTree = null;
    void CheckCopy()
    {
        copyTree = Trees.Describe(lastCopy ?? throw new InvalidOperationException("BENCH: no template copy was made"));
        lastCopy = null;
        ClearScene(engine);
    }
    void CheckTrees()
    {
        var built = Trees.Describe(lastBuilt ?? throw new InvalidOperationException("BENCH: no tree was built by code"));
        tree ??= built;
        if (copyTree != tree || built != tree) throw new InvalidOperationException("BENCH: the template copy and the built tree differ:\n" + copyTree + "\n---\n" + built);
        (copyTree, lastBuilt) = (null, null);
        ClearScene(engine);
    }

    var warmUntil = DateTime.UtcNow + warmFor;
    var warmRounds = 0;
    while (DateTime.UtcNow < warmUntil || warmRounds < 3)
    {
        Pause(); LoadPackage(); Pause(); DecodeFiles(); CheckPictures();
        Pause(); Instantiate(); CheckCopy(); Pause(); ByCode(); CheckTrees();
        warmRounds++;
    }

    var load = new double[rounds];
    var decode = new double[rounds];
    var copies = new double[rounds];
    var code = new double[rounds];
    for (var r = 0; r < rounds; r++)
    {
        Pause(); load[r] = LoadPackage();
        Pause(); decode[r] = DecodeFiles();
        CheckPictures();
        Pause(); copies[r] = Instantiate();
        CheckCopy();
        Pause(); code[r] = ByCode();
        CheckTrees();
    }

    static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
    bool Report(string what, string a, double[] aMs, string b, double[] bMs, double target)
    {
        var ratios = new double[aMs.Length];
        for (var i = 0; i < ratios.Length; i++) ratios[i] = aMs[i] / bMs[i];
        var ratio = Median(ratios);
        var ok = ratio <= target;
        Console.WriteLine("  " + what);
        Console.WriteLine(F($"    {a,-22} {Median(aMs),9:F1} ms   (rounds {Min(aMs):F1} to {Max(aMs):F1})"));
        Console.WriteLine(F($"    {b,-22} {Median(bMs),9:F1} ms   (rounds {Min(bMs):F1} to {Max(bMs):F1})"));
        Console.WriteLine(F($"    ratio {ratio:F2} (rounds {Min(ratios):F2} to {Max(ratios):F2}); target at most {target:F2}: {(ok ? "met" : "NOT met")}"));
        return ok;
    }
    Console.WriteLine(F($"Assets: {rounds} rounds of each side, alternating, after {warmRounds} warm-up rounds; medians"));
    met &= Report("200 PNG 256x256, same pixels both ways", "from a package:", load, "from files:", decode, 1.30);
    met &= Report(F($"{Copies:N0} copies of a 20-object template, same trees both ways"), "template copies:", copies, "built by code:", code, 2.00);
    engine.Dispose();
}
finally
{
    Directory.Delete(folder, recursive: true);
}
return met ? 0 : 1;

static double Median(double[] values)
{
    var sorted = (double[])values.Clone();
    Array.Sort(sorted);
    return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
}

static double Min(double[] values) => values.Min();

static double Max(double[] values) => values.Max();

// Each side starts with the other's garbage collected, so it pays only for its own.
static void Pause()
{
    GC.Collect();
    GC.WaitForPendingFinalizers();
    GC.Collect();
}

static void ClearScene(Engine engine)
{
    foreach (var root in engine.Scene.Roots.ToArray()) engine.Scene.Destroy(root);
    engine.RunFrame();
}
