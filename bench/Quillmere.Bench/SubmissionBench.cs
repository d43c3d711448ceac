using System.Numerics;
using Quillmere.Benchmarks;
using Quillmere.Engine;

namespace Quillmere.Bench;

/// <summary>
/// The engine's CPU cost of submitting a frame's drawing, against a device that only counts what it is given:
/// 10,000 world sprites and 2,000 UI images, each scene in its own engine, beside an empty scene (camera and canvas
/// only). Rounds of the three alternate; the figures are the frame thread's CPU time.
/// </summary>
internal static partial class SubmissionBench
{
    private const int Width = 1280, Height = 720;
    private const double SpriteTargetUs = 0.1, ImageTargetUs = 0.2;

    public static void Run(int sprites, int images, int frames, int rounds)
    {
        Console.WriteLine($"draw submission: {sprites:N0} world sprites, {images:N0} UI images, {Width}x{Height}, counting device, {rounds} interleaved rounds of {frames} frames");
        var (empty, _) = NewEngine(0, 0);
        var (world, worldDevice) = NewEngine(sprites, 0);
        var (ui, uiDevice) = NewEngine(0, images);
        using (empty)
        using (world)
        using (ui)
        {
            // Two seconds of frames each and a pause, so tiered compilation has finished on a busy or pinned core too.
            foreach (var engine in new[] { empty, world, ui })
            {
                var warm = System.Diagnostics.Stopwatch.StartNew();
                while (warm.Elapsed.TotalSeconds < 2) Frames(engine, 20);
            }
            Thread.Sleep(500);
            var emptyUs = new List<double>();
            var worldUs = new List<double>();
            var uiUs = new List<double>();

            for (var round = 0; round < rounds; round++)
            {
                emptyUs.Add(Frames(empty, frames).Us);
                worldUs.Add(Frames(world, frames).Us);
                uiUs.Add(Frames(ui, frames).Us);
            }
            // Allocation once the timed rounds let the JIT settle (tiering allocates on the thread now and then).
            var emptyBytes = Frames(empty, frames).Bytes;
            var worldBytes = Frames(world, frames).Bytes;
            var uiBytes = Frames(ui, frames).Bytes;
            double e = Median(emptyUs), w0 = Median(worldUs), u0 = Median(uiUs);
            worldDevice.Reset();
            uiDevice.Reset();
            world.RunFrame();
            ui.RunFrame();
            Console.WriteLine($"  empty frame (camera, canvas)  {e,9:F1} us/frame   {emptyBytes} bytes allocated in {frames} frames (information)");
            Report("world sprites", sprites, w0, e, SpriteTargetUs, worldBytes, frames, worldDevice);
            Report("UI images", images, u0, e, ImageTargetUs, uiBytes, frames, uiDevice);
        }
    }

    private static void Report(string what, int count, double frameUs, double emptyUs, double targetUs, long bytes, int frames, CountingDrawDevice device)
    {
        var each = frameUs / count;
        var met = each <= targetUs && bytes == 0;
        Console.WriteLine($"  {count:N0} {what,-14} {frameUs,9:F1} us/frame   {each:F3} us each ({(frameUs - emptyUs) / count:F3} above the empty frame); "
            + $"{device.DrawCalls} device calls, {device.Vertices:N0} vertices a frame; {bytes} bytes allocated in {frames} frames; "
            + $"target at most {targetUs:F1} us each and nothing allocated: {(met ? "met" : "NOT met")}");
    }

    private static (Engine.Engine, CountingDrawDevice) NewEngine(int sprites, int images)
    {
        // A texture of its own: one shared by two devices would be uploaded again each time the other engine draws it.
        var texture = new Texture(16, 16, "bench sprite");
        for (var y = 0; y < 16; y++)
        for (var x = 0; x < 16; x++) texture.WritePixel(x, y, new Colour(x / 15f, y / 15f, 0.6f, (x + y) % 5 == 0 ? 0.5f : 1f));
        var sprite = new Sprite(texture, pixelsPerWorldUnit: 20f);
        var folder = Path.Combine(Path.GetTempPath(), "qm-bench");
        var device = new CountingDrawDevice();
        var engine = new Engine.Engine(
            new EngineOptions
            {
                Folders = new AppFolders(AppFolders.Normalise(folder), AppFolders.Normalise(folder), AppFolders.Normalise(folder)),
                FixedFrameTime = 1.0 / 60,
                Width = Width,
                Height = Height,
            },
            new Backend(new HeadlessWindowDevice(), device, new StopwatchClock(), "counting", new HeadlessInputDevice(), new HeadlessAudioDevice(0)));
        engine.App.TargetFrameRate = 0;
        engine.Open();

        var random = new Random(7);
        // World: 20 px a unit; sprites 16 px anywhere on screen.
        var camera = engine.Scene.CreateObject("camera");
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.AddComponent<SceneCamera>().HalfHeight = Height / 40f;
        for (var i = 0; i < sprites; i++)
        {
            var obj = engine.Scene.CreateObject("sprite " + i);
            obj.Transform.Position = new Vector3((float)(random.NextDouble() * Width - Width / 2f) / 20f, (float)(random.NextDouble() * Height - Height / 2f) / 20f, 0);
            obj.AddComponent<SpriteDrawer>().Sprite = sprite;
        }
        // UI: canvas units are pixels; images placed by their lower-left corner.
        var canvas = engine.Scene.CreateObject("canvas").AddComponent<UiCanvas>();
        canvas.ReferenceResolution = new Vector2(Width, Height);
        for (var i = 0; i < images; i++)
        {
            var rect = engine.Scene.CreateObject("image " + i, canvas.Transform).AddComponent<UiRect>();
            rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
            rect.AnchoredPosition = new Vector2((float)(random.NextDouble() * (Width - 24)), (float)(random.NextDouble() * (Height - 24)));
            rect.Size = new Vector2(24, 24);
            rect.Owner.AddComponent<UiImage>().Sprite = sprite;
        }
        return (engine, device);
    }

    private static (double Us, long Bytes) Frames(Engine.Engine engine, int frames)
    {
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var start = ThreadCpuSeconds();
        for (var f = 0; f < frames; f++) engine.RunFrame();
        var us = (ThreadCpuSeconds() - start) * 1e6 / frames;
        return (us, GC.GetAllocatedBytesForCurrentThread() - bytes);
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    private static double ThreadCpuSeconds() => ThreadCpu.Seconds("bench");
}
