using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Quillmere.Engine;

/// <summary>
/// The frame profiler: each frame's time split into scripts, drawing and the rest of the engine, the draw calls and
/// triangles, memory and script garbage collections, and the script functions LuaJIT's sampler found slowest;
/// summed per second of real time and drawn above everything. While it is off the
/// frame loop only tests <see cref="Enabled"/>. Frame thread only.
/// </summary>
public sealed class FrameProfiler
{
    /// <summary>The key that shows or hides the profiler.</summary>
    public const InputKey ToggleKey = InputKey.F4;

    /// <summary>Frames the graph shows, the newest at the right: 4 seconds at 60 frames per second.</summary>
    public const int GraphFrames = 240;

    /// <summary>How many of the slowest script functions are kept each second.</summary>
    public const int SlowestCount = 10;

    private static readonly double MsPerTick = 1000.0 / Stopwatch.Frequency;

    private readonly float[] _scriptGraph = new float[GraphFrames];
    private readonly float[] _drawGraph = new float[GraphFrames];
    private readonly float[] _engineGraph = new float[GraphFrames];
    private readonly ProfilerOverlay _overlay = new();
    private readonly ProfiledFunction[] _slowestBuffer = new ProfiledFunction[SlowestCount];
    private readonly Dictionary<string, long> _detachedStacks = [];
    private int _graphNext;
    private int _graphCount;
    private IScriptProfile? _scripts;
    private bool _visible;
    private bool _recording;

    // This frame's marks.
    private long _frameStart;
    private long _scriptAtStart;
    private long _drawStart;
    private long _scriptAtDraw;
    private long _drawTicks;
    private long _drawCallsAtDraw;
    private long _trianglesAtDraw;
    private DrawCounts _overlayCounts;

    // The second being summed.
    private long _secondStart;
    private int _frames;
    private long _frameTicks;
    private long _maxFrameTicks;
    private long _scriptTicks;
    private long _drawSum;
    private long _drawCalls;
    private long _triangles;
    private long _collectionsAtStart;

    /// <summary>True while the profiler measures: it is shown, or it records samples for a flame graph.</summary>
    public bool Enabled { get; private set; }

    /// <summary>True while the overlay is drawn; the toggle key flips it.</summary>
    public bool Visible
    {
        get => _visible;
        set { _visible = value; Update(); }
    }

    /// <summary>True to sample scripts for the whole run, shown or not, so that <see cref="WriteCollapsedStacks"/> has every stack.</summary>
    public bool Recording
    {
        get => _recording;
        set { _recording = value; Update(); }
    }

    /// <summary>The figures of the last whole second, or null before one has passed.</summary>
    public ProfiledSecond? LastSecond { get; private set; }

    /// <summary>The script functions most samples fell in during the last whole second, most first.</summary>
    public IReadOnlyList<ProfiledFunction> Slowest { get; private set; } = [];

    /// <summary>The script VM being profiled, or null.</summary>
    public IScriptProfile? Scripts => _scripts;

    /// <summary>The overlay's texts, rebuilt once a second.</summary>
    public ProfilerText Text { get; private set; } = ProfilerText.Measuring;

    /// <summary>Profiles a script VM from now on (sampling starts when the profiler is on); a VM profiled before is detached first.</summary>
    public void Attach(IScriptProfile scripts)
    {
        if (_scripts != null) Detach(_scripts);
        _scripts = scripts;
        _collectionsAtStart = scripts.Collections;
        if (Enabled) scripts.StartSampling();
    }

    /// <summary>Stops profiling a VM that is about to close, keeping its stacks for <see cref="WriteCollapsedStacks"/>.</summary>
    public void Detach(IScriptProfile scripts)
    {
        if (_scripts != scripts) return;
        scripts.StopSampling();
        scripts.AddStacks(_detachedStacks);
        _scripts = null;
    }

    /// <summary>
    /// Writes every stack sampled in the run in the collapsed-stack text format of flame-graph viewers: one line per
    /// stack, frames root first joined by ';', a space and the samples; the stack with most samples first.
    /// </summary>
    public int WriteCollapsedStacks(string path)
    {
        var stacks = new Dictionary<string, long>(_detachedStacks);
        _scripts?.AddStacks(stacks);
        var lines = stacks.OrderByDescending(s => s.Value).ThenBy(s => s.Key, StringComparer.Ordinal).ToList();
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var temp = full + ".tmp";
        using (var writer = new StreamWriter(temp, false, new UTF8Encoding(false)))
        {
            foreach (var (stack, samples) in lines)
            {
                writer.Write(stack);
                writer.Write(' ');
                writer.Write(samples.ToString(CultureInfo.InvariantCulture));
                writer.Write('\n');
            }
        }
        File.Move(temp, full, overwrite: true);
        return lines.Count;
    }

    /// <summary>The frame times of the graph, oldest first: scripts, drawing and engine of one frame, in milliseconds.</summary>
    public int GraphLength => _graphCount;

    internal (float Script, float Draw, float Engine) GraphAt(int i)
    {
        var index = (_graphNext - _graphCount + i + GraphFrames) % GraphFrames;
        return (_scriptGraph[index], _drawGraph[index], _engineGraph[index]);
    }

    internal void Toggle() => Visible = !Visible;

    internal void BeginFrame()
    {
        _frameStart = Stopwatch.GetTimestamp();
        _scriptAtStart = _scripts?.ScriptTicks ?? 0;
        if (_secondStart == 0) _secondStart = _frameStart;
    }

    internal void BeginDraw(DrawCounts counts)
    {
        _drawStart = Stopwatch.GetTimestamp();
        _scriptAtDraw = _scripts?.ScriptTicks ?? 0;
        _drawCallsAtDraw = counts.Calls;
        _trianglesAtDraw = counts.Triangles;
    }

    // Last in the frame, after the debug labels; what it submits is not counted as the game's.
    internal void DrawOverlay(IDrawDevice device, int screenWidth, int screenHeight)
    {
        var before = device.Counts;
        _overlay.Draw(this, device, screenWidth, screenHeight);
        var after = device.Counts;
        _overlayCounts = new DrawCounts(_overlayCounts.Calls + after.Calls - before.Calls, _overlayCounts.Triangles + after.Triangles - before.Triangles);
    }

    internal void EndDraw(DrawCounts counts)
    {
        var scriptsMeanwhile = (_scripts?.ScriptTicks ?? 0) - _scriptAtDraw;
        _drawTicks = Stopwatch.GetTimestamp() - _drawStart - scriptsMeanwhile;
        _drawCalls += counts.Calls - _drawCallsAtDraw - _overlayCounts.Calls;
        _triangles += counts.Triangles - _trianglesAtDraw - _overlayCounts.Triangles;
        _overlayCounts = default;
    }

    internal void EndFrame()
    {
        var end = Stopwatch.GetTimestamp();
        var frame = end - _frameStart;
        // A frame whose drawing was not measured (the profiler came on mid-frame) counts as engine time.
        var scripts = Math.Max(0, (_scripts?.ScriptTicks ?? 0) - _scriptAtStart);
        var draw = Math.Max(0, _drawTicks);
        var engine = Math.Max(0, frame - scripts - draw);
        _drawTicks = 0;

        _scriptGraph[_graphNext] = (float)(scripts * MsPerTick);
        _drawGraph[_graphNext] = (float)(draw * MsPerTick);
        _engineGraph[_graphNext] = (float)(engine * MsPerTick);
        _graphNext = (_graphNext + 1) % GraphFrames;
        if (_graphCount < GraphFrames) _graphCount++;

        _frames++;
        _frameTicks += frame;
        if (frame > _maxFrameTicks) _maxFrameTicks = frame;
        _scriptTicks += scripts;
        _drawSum += draw;
        if (end - _secondStart >= Stopwatch.Frequency) EndSecond(end);
    }

    private void EndSecond(long now)
    {
        var seconds = (now - _secondStart) / (double)Stopwatch.Frequency;
        var frames = Math.Max(1, _frames);
        var collections = _scripts?.Collections ?? _collectionsAtStart;
        var slowest = 0;
        long samples = 0;
        if (_scripts != null) slowest = _scripts.TakeSlowest(_slowestBuffer, out samples);
        Slowest = _slowestBuffer[..slowest];
        LastSecond = new ProfiledSecond
        {
            Frames = _frames,
            FramesPerSecond = _frames / seconds,
            FrameMs = _frameTicks * MsPerTick / frames,
            MaxFrameMs = _maxFrameTicks * MsPerTick,
            ScriptMs = _scriptTicks * MsPerTick / frames,
            DrawMs = _drawSum * MsPerTick / frames,
            EngineMs = Math.Max(0, (_frameTicks - _scriptTicks - _drawSum) * MsPerTick / frames),
            DrawCalls = _drawCalls / (double)frames,
            Triangles = _triangles / (double)frames,
            ScriptMemoryBytes = _scripts?.MemoryBytes ?? 0,
            CollectionsPerSecond = (collections - _collectionsAtStart) / seconds,
            ManagedMemoryBytes = GC.GetTotalMemory(false),
            ProcessMemoryBytes = Environment.WorkingSet,
            Samples = samples,
        };
        Text = ProfilerText.Describe(LastSecond.Value, Slowest);

        _secondStart = now;
        _frames = 0;
        _frameTicks = 0;
        _maxFrameTicks = 0;
        _scriptTicks = 0;
        _drawSum = 0;
        _drawCalls = 0;
        _triangles = 0;
        _collectionsAtStart = collections;
    }

    private void Update()
    {
        var on = _visible || _recording;
        if (on == Enabled) return;
        Enabled = on;
        if (on)
        {
            // A fresh second: time while off is not part of it.
            _secondStart = 0;
            _frames = 0;
            _frameTicks = _maxFrameTicks = _scriptTicks = _drawSum = _drawCalls = _triangles = 0;
            _graphCount = 0;
            _drawTicks = 0;
            _overlay.Invalidate();
            if (_scripts != null)
            {
                _collectionsAtStart = _scripts.Collections;
                _scripts.StartSampling();
                _scripts.TakeSlowest(_slowestBuffer, out _);
            }
        }
        else _scripts?.StopSampling();
    }
}
