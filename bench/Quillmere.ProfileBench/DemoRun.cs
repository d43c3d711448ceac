using System.Diagnostics;
using Quillmere.Engine;
using Quillmere.Engine.Raylib;

namespace Quillmere.ProfileBench;

/// <summary>The demo booted as the player boots it, headless or in a window, frames of a fixed length without pacing: the frame's work alone.</summary>
internal static class DemoRun
{

    /// <summary>Milliseconds per frame over <paramref name="frames"/> frames after the warm-up, the profiler shown (on), sampling without its panel (recording) or off.</summary>
    public static double FrameMs(string packedContent, string profiler, int frames, bool window)
    {
        var root = Path.Combine(Path.GetTempPath(), "qm-profile-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            // On the desktop the data folder is the content folder itself; each run gets its own copy.
            var app = Path.Combine(root, "app");
            var content = Path.Combine(app, "StreamingAssets");
            CopyFolder(packedContent, content);
            var log = new EngineLog();
            using var engine = new Engine.Engine(
                new EngineOptions
                {
                    Folders = new AppFolders(AppFolders.Normalise(app), AppFolders.Normalise(Path.Combine(root, "data")), AppFolders.Normalise(content)),
                    Platform = PlatformKind.Desktop,
                    Width = 1280,
                    Height = 720,
                    FixedFrameTime = 0.02,
                },
                window ? RaylibBackend.Create(log.Warning) : HeadlessBackend.Create(log.Warning),
                log);
            HostComponentTypes.RegisterAll(engine.ComponentTypes);
            engine.LoadScene(SceneDocument.Load(Path.Combine(content, "boot.scene.json")));
#if !NO_PROFILER
            engine.Profiler.Visible = profiler == "on";
            engine.Profiler.Recording = profiler == "recording";
#else
            if (profiler != "off") throw new InvalidOperationException("this build has no profiler");
#endif
            // Pauses between the warm-ups let the tiered compiler's background thread finish on a busy or pinned core.
            for (var warmUp = 0; warmUp < 3; warmUp++)
            {
                for (var i = 0; i < (window ? 200 : 600); i++) engine.RunFrame();
                Thread.Sleep(500);
            }
            var watch = Stopwatch.StartNew();
            for (var i = 0; i < frames; i++) engine.RunFrame();
            return watch.Elapsed.TotalMilliseconds / frames;
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
