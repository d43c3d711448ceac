/*
 * Compares the cost of an engine frame with that of a bare loop over as many objects. Run builds
 * two arrays of plain objects and two engines, one full of empty updates and one full of routines,
 * and warms up all four. It then times them in turn for each round and divides the medians by the
 * plain loop's. The two plain loops have the same body but separate methods, and must stay
 * separate, because the JIT profiles each call site on its own.
 */
using System.Collections;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using Quillmere.Engine;

namespace Quillmere.Bench;

/// <summary>
/// Frame overhead of the engine loop with many components against a plain loop of virtual calls on as many
/// objects, in the same process. Prints the time per frame of each and their ratio.
/// </summary>
internal static class FrameLoopBench
{
    private abstract class PlainBase
    {
        public abstract void Tick();
    }

    private sealed class PlainObject : PlainBase
    {
        // Without this the JIT inlines the empty body after devirtualising, and the baseline makes no call at all.
        [MethodImpl(MethodImplOptions.NoInlining)]
        public override void Tick() { }
    }

    private sealed class EmptyUpdate : SceneComponent
    {
        protected override void OnUpdate() { }
    }

    /// <summary>
    /// Starts a routine that never ends and yields once per step, so the routine engine keeps one
    /// live routine per component for the whole run.
    /// </summary>
    private sealed class RoutineOwner : SceneComponent
    {
        protected override void OnCreated() => StartRoutine(EveryFrame());

        private static IEnumerator EveryFrame()
        {
            while (true) yield return null;
        }
    }

    public static void Run(int components, int frames, int rounds)
    {
        Console.WriteLine($"frame loop: {components:N0} components, {frames:N0} frames per round, {rounds} rounds");

        var plain = new PlainBase[components];
        for (var i = 0; i < components; i++) plain[i] = new PlainObject();
        // A second derived type keeps the call virtual, as the engine's calls are.
        plain[0] = new OtherPlain();
        var inlinable = new PlainBase[components];
        for (var i = 0; i < components; i++) inlinable[i] = new InlinablePlain();
        inlinable[0] = new OtherPlain();

        // Each kind of component gets its own engine, so a timed frame holds the cost of that kind
        // alone.
        using var updates = NewEngine();
        for (var i = 0; i < components; i++) updates.Scene.CreateObject("c" + i).AddComponent<EmptyUpdate>();
        using var routines = NewEngine();
        for (var i = 0; i < components; i++) routines.Scene.CreateObject("r" + i).AddComponent<RoutineOwner>();

        // Warm up: let the JIT tier up every path.
        for (var i = 0; i < 3; i++)
        {
            PlainFrames(plain, frames);
            InlinableFrames(inlinable, frames);
            EngineFrames(updates, frames);
            // Routines run a tenth of the frames, and the result is still comparable because
            // EngineFrames returns a time per frame. Run needs at least 10 frames, since 9 / 10 is
            // 0 in integer arithmetic and leaves nothing to average.
            EngineFrames(routines, frames / 10);
        }

        var plainTimes = new List<double>();
        var inlinableTimes = new List<double>();

        var updateTimes = new List<double>();
        var routineTimes = new List<double>();
        // All four sides run within each round, so a slow spell of the machine tends to reach them
        // all and not just one.
        for (var round = 0; round < rounds; round++)
        {
            plainTimes.Add(PlainFrames(plain, frames));
            inlinableTimes.Add(InlinableFrames(inlinable, frames));

            updateTimes.Add(EngineFrames(updates, frames));
            routineTimes.Add(EngineFrames(routines, frames / 10));
        }

        var plainUs = Median(plainTimes);
        var inlinableUs = Median(inlinableTimes);

        var updateUs = Median(updateTimes);
        var routineUs = Median(routineTimes);
        Console.WriteLine($"  plain loop of virtual calls   {plainUs,10:F1} us/frame   1.00x   (baseline)");
        Console.WriteLine($"  plain loop, call inlined away {inlinableUs,10:F1} us/frame   {inlinableUs / plainUs:F2}x   (information: the JIT drops the empty call)");
        Console.WriteLine($"  engine frame, empty updates   {updateUs,10:F1} us/frame   {updateUs / plainUs:F2}x   (target: at most 3x: {(updateUs / plainUs <= 3 ? "met" : "NOT met")})");
        Console.WriteLine($"  engine frame, empty routines  {routineUs,10:F1} us/frame   {routineUs / plainUs:F2}x   (information)");
    }

    /// <summary>
    /// Unlike PlainObject, this leaves the JIT free to inline the empty body, which shows how much
    /// of the baseline is the call itself.
    /// </summary>
    private sealed class InlinablePlain : PlainBase
    {
        public override void Tick() { }
    }

    private sealed class OtherPlain : PlainBase
    {
        public int Count;
        public override void Tick() => Count++;
    }


    /// <summary>
    /// Returns an opened engine on headless devices, with drawing discarded by NullDrawDevice. The
    /// caller owns it; Run disposes both engines through its using declarations.
    /// </summary>
    private static Engine.Engine NewEngine()
    {
        var folder = Path.Combine(Path.GetTempPath(), "qm-bench");
        var window = new HeadlessWindowDevice();
        var engine = new Engine.Engine(
            new EngineOptions
            {
                Folders = new AppFolders(AppFolders.Normalise(folder), AppFolders.Normalise(folder), AppFolders.Normalise(folder)),
                FixedFrameTime = 1.0 / 60,
                Width = 320,
                Height = 240,
            },
            new Backend(window, new NullDrawDevice(), new StopwatchClock(), "bench", new HeadlessInputDevice(), new HeadlessAudioDevice(0)));
        engine.App.TargetFrameRate = 0;
        engine.Open();
        return engine;
    }

    /// <summary>
    /// Returns the mean microseconds per frame, where a frame is one Tick on each object: 2,000
    /// frames in 40 ms give 20.
    /// </summary>
    private static double PlainFrames(PlainBase[] objects, int frames)
    {
        var watch = Stopwatch.StartNew();
        for (var f = 0; f < frames; f++)
        {
            for (var i = 0; i < objects.Length; i++) objects[i].Tick();
        }
        return watch.Elapsed.TotalMicroseconds / frames;
    }

    // Its own call site, so that its profile sees one type and the JIT can inline the empty method.
    private static double InlinableFrames(PlainBase[] objects, int frames)
    {
        var watch = Stopwatch.StartNew();
        for (var f = 0; f < frames; f++)
        {
            for (var i = 0; i < objects.Length; i++) objects[i].Tick();
        }
        return watch.Elapsed.TotalMicroseconds / frames;
    }

    private static double EngineFrames(Engine.Engine engine, int frames)
    {
        var watch = Stopwatch.StartNew();
        for (var f = 0; f < frames; f++) engine.RunFrame();
        return watch.Elapsed.TotalMicroseconds / frames;
    }

    /// <summary>
    /// Sorts the caller's list in place, so the order of the rounds is lost. Seven values give the
    /// fourth smallest; an even count gives the upper of the middle two, and an empty list throws.
    /// </summary>
    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }
}
