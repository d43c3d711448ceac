using System.Diagnostics;
using System.Globalization;
using Quillmere.AssetBench;
using Quillmere.Engine;

// Usage: dotnet run -c Release --project bench/Quillmere.AssetBench [rounds]
// 1. A package of 200 PNG textures of 256 × 256 loaded synchronously, against decoding the same PNG files from disk
//    with the same decoder. 2. 1,000 copies of a 20-object template, against building the same objects by code.
var rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5;
var folder = Path.Combine(Path.GetTempPath(), "qm-assetbench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(folder);
try
{
    var log = new EngineLog();
    var pngs = Images.Write(folder, 200, 256);
    var packagePath = Path.Combine(folder, "pictures.unity3d");
    var writer = new AssetPackageWriter("pictures");
    foreach (var png in pngs) writer.Add("Assets/Resources/pictures/" + Path.GetFileName(png), AssetKinds.Texture, File.ReadAllBytes(png));
    writer.WriteToFile(packagePath);

    double LoadPackage()
    {
        var clock = Stopwatch.StartNew();
        using var package = AssetPackage.LoadFromFile(packagePath, log) ?? throw new InvalidOperationException("BENCH: the package did not load");
        var n = package.LoadAllAssets<Texture>().Count;
        if (n != pngs.Length) throw new InvalidOperationException("BENCH: " + n + " textures loaded");
        return clock.Elapsed.TotalMilliseconds;
    }

    double DecodeFiles()
    {
        var clock = Stopwatch.StartNew();
        foreach (var png in pngs) TextureFiles.Load(png);
        return clock.Elapsed.TotalMilliseconds;
    }

    var engine = new Engine(new EngineOptions
    {
        Folders = new AppFolders(AppFolders.Normalise(folder), AppFolders.Normalise(Path.Combine(folder, "data")), AppFolders.Normalise(folder)),
        Width = 320,
        Height = 240,
        FixedFrameTime = 0.02,
    }, HeadlessBackend.Create());
    var template = ObjectTemplate.Parse(Templates.Twenty(), "bench.prefab");

    double Instantiate()
    {
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < 1000; i++) template.Instantiate(engine.Scene, null, null, log);
        var ms = clock.Elapsed.TotalMilliseconds;
        ClearScene(engine);
        return ms;
    }

    double ByCode()
    {
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < 1000; i++) Templates.BuildTwenty(engine.Scene);
        var ms = clock.Elapsed.TotalMilliseconds;
        ClearScene(engine);
        return ms;
    }

    // Warm both sides before measuring.
    LoadPackage();
    DecodeFiles();
    Instantiate();
    ByCode();
    var load = Median(rounds, LoadPackage);
    var decode = Median(rounds, DecodeFiles);
    var copies = Median(rounds, Instantiate);
    var code = Median(rounds, ByCode);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Assets, median of {rounds} rounds"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  200 PNG 256x256 from a package: {load,9:F1} ms   from files: {decode,9:F1} ms   ratio {load / decode:F2}; target <= 1.30: {(load / decode <= 1.30 ? "met" : "NOT met")}"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  1,000 copies of a 20-object template: {copies,9:F1} ms   by code: {code,9:F1} ms   ratio {copies / code:F2}; target <= 2.00: {(copies / code <= 2.00 ? "met" : "NOT met")}"));
    engine.Dispose();
}
finally
{
    Directory.Delete(folder, recursive: true);
}
return 0;

static double Median(int rounds, Func<double> measure)
{
    var values = new double[rounds];
    for (var i = 0; i < rounds; i++) values[i] = measure();
    Array.Sort(values);
    return values[rounds / 2];
}

static void ClearScene(Engine engine)
{
    foreach (var root in engine.Scene.Roots.ToArray()) engine.Scene.Destroy(root);
    engine.RunFrame();
}
