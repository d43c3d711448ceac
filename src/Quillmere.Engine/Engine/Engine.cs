namespace Quillmere.Engine;

/// <summary>
/// The engine: one scene, its frame loop, time, screen, application facts, settings and log, on one backend.
/// Each frame runs, in this order: window events (focus and pause), input, starts, fixed steps, updates, finished
/// asset loads, frame routines, late updates, the audio step (listener, gains, mixing), drawing, the debug pass, end-of-frame routines, pending destructions,
/// the settings save.
/// Frame thread only, except the log.
/// </summary>
public sealed class Engine : IDisposable
{
    private readonly Backend _backend;
    private readonly EngineOptions _options;
    private readonly DebugPass _debugPass = new();
    private bool _drawing;
    private double _fixedAccumulator;
    private double _lastFrameStart = double.NaN;
    private bool _focused = true;
    private bool _paused;
    private bool _opened;
    private string? _screenshotPath;
    private long _screenshotFrame = -1;
    private SceneDocument? _pendingScene;
    private bool _disposed;
    // QUILLMERE_MEMORY_LOG=S: an information line with the process's memory figures every S seconds, to find growth.
    private readonly double _memoryLogSeconds = double.TryParse(Environment.GetEnvironmentVariable("QUILLMERE_MEMORY_LOG"),
        System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 0;
    private double _nextMemoryLog;
    private double _nextYoungCollection;
    // QUILLMERE_MEMORY_LOG_TYPES=1 adds the types allocated most; its event listener costs memory of its own.
    private readonly AllocationSampler? _allocations =
        Environment.GetEnvironmentVariable("QUILLMERE_MEMORY_LOG_TYPES") == "1" && Environment.GetEnvironmentVariable("QUILLMERE_MEMORY_LOG") != null ? new AllocationSampler() : null;

    /// <summary>The engine that runs in this process, the last one created and not yet disposed.</summary>
    public static Engine? Current { get; private set; }

    /// <summary>Creates an engine on a backend; the window opens with the first frame or with <see cref="Open"/>.</summary>
    public Engine(EngineOptions options, Backend backend, EngineLog? log = null)
    {
        _options = options;
        _backend = backend;
        Log = log ?? new EngineLog();
        App = new AppEnvironment(options.Folders, options.Platform, options.IsEditor);
        Settings = new SettingsStore(Path.Combine(options.Folders.PersistentDataPath, SettingsStore.FileName), Log);
        Scene = new Scene(this);
        Drawing = new FrameDrawing(Log, options.Folders.PackagedContentPath);
        Input = new InputState(backend.Input, Time, App);
        AssetLoads = new AssetLoadQueue(Time);
        Ping = new SystemPingService(Log);
        Audio = new EngineAudio(backend.Audio, Log, Drawing);
        Current = this;
    }

    /// <summary>The engine log.</summary>
    public EngineLog Log { get; }

    /// <summary>Frame time.</summary>
    public FrameClock Time { get; } = new();

    /// <summary>The fixed length of every frame in seconds, or null when frames take the time they take.</summary>
    public double? FixedFrameTime => _options.FixedFrameTime;

    /// <summary>The screen.</summary>
    public ScreenState Screen { get; } = new();

    /// <summary>Application facts and switches.</summary>
    public AppEnvironment App { get; }

    /// <summary>Persistent key-value settings.</summary>
    public SettingsStore Settings { get; }

    /// <summary>The scene.</summary>
    public Scene Scene { get; }

    /// <summary>Asynchronous asset loads, completed at each frame's routine step.</summary>
    public AssetLoadQueue AssetLoads { get; }

    /// <summary>Starts echo probes: the system's, unless a test or a run without a network puts a scripted service here.</summary>
    public IPingService Ping { get; set => field = value ?? throw new ArgumentNullException(nameof(value)); }

    /// <summary>Cameras, world drawers and screen layers, drawn each frame before the debug pass.</summary>
    public FrameDrawing Drawing { get; }

    /// <summary>Sound: the mixer, the output and the listener.</summary>
    public EngineAudio Audio { get; }

    /// <summary>This frame's touches, mouse, keys and typed text, and input injection.</summary>
    public InputState Input { get; }

    /// <summary>Component types that scene documents may name.</summary>
    public ComponentTypes ComponentTypes { get; } = new();

    /// <summary>
    /// Seconds between the collections of the managed heap's youngest generation the frame loop asks for; 0 for none.
    /// A game's frames leave a trickle of garbage (network messages, texts from scripts) that would otherwise pile up
    /// to the runtime's first-generation budget, tens of MB on a machine with a large cache, before it is collected
    /// at all: the process's memory would climb for minutes. A young collection of a game's heap takes well under a
    /// millisecond.
    /// </summary>
    public double YoungCollectionSeconds { get; set; } = 10;

    /// <summary>Contact shapes and their overlaps, detected each fixed step.</summary>
    public ContactSpace Contacts { get; } = new();

    /// <summary>The frame profiler: off (and costing nothing) until shown with its key or set to record.</summary>
    public FrameProfiler Profiler { get; } = new();

    /// <summary>The backend's name ("headless", "raylib").</summary>
    public string BackendName => _backend.Name;

    /// <summary>Draws last in every debug pass, above everything the scene drew; a host's own screens (errors) go here.</summary>
    public Action<DebugPass>? Overlay { get; set; }

    /// <summary>Colour the frame is cleared to.</summary>
    public Colour ClearColour { get; set; } = new(0.10f, 0.11f, 0.13f);

    /// <summary>Opens the window, once.</summary>
    public void Open()
    {
        if (_opened) return;
        _opened = true;
        _backend.Window.Open(_options.Title, _options.Width, _options.Height);
        Screen.Width = _backend.Window.Width;
        Screen.Height = _backend.Window.Height;
        Audio.Open();
    }

    /// <summary>Replaces the scene with a document, at once: objects kept across loads stay.</summary>
    public void LoadScene(SceneDocument document)
    {
        Scene.DestroyAllButKept();
        SceneLoader.Instantiate(document, Scene, ComponentTypes, Log);
    }

    /// <summary>Destroys every object, kept ones too, at once (their destruction callbacks run): a fresh start in the same window follows with <see cref="LoadScene"/>.</summary>
    public void DestroyAllObjects() => Scene.DestroyEverything();

    /// <summary>Called at the start of every frame, before its window events; a development loop applies its changes here, on the frame thread.</summary>
    public Action? BeforeFrame { get; set; }

    /// <summary>Replaces the scene with a document at the end of the current frame.</summary>
    public void LoadSceneAtFrameEnd(SceneDocument document) => _pendingScene = document;

    /// <summary>
    /// Saves a PNG of the frame with the given number once it is drawn: -1 for the next frame, <see cref="long.MaxValue"/>
    /// for the last frame of <see cref="Run"/>. A run that ends before the frame saves its last frame instead.
    /// </summary>
    public void RequestScreenshot(string pngPath, long frame = -1)
    {
        _screenshotPath = pngPath;
        _screenshotFrame = frame;
    }

    /// <summary>Runs frames until the limit, the window closes or the application quits; returns the frames run.</summary>
    public long Run(RunLimit limit)
    {
        Open();
        long frames = 0;
        var startTime = Time.Time;
        while (true)
        {
            if (limit.Frames is { } maxFrames && frames >= maxFrames) break;
            if (limit.Seconds is { } maxSeconds && Time.Time - startTime >= maxSeconds && frames > 0) break;
            if (App.QuitRequested || _backend.Window.CloseRequested) break;
            RunFrame();
            frames++;
        }
        if (_screenshotPath != null)
        {
            if (_screenshotFrame != long.MaxValue)
                Log.Warning("SCREENSHOT: the run ended before frame " + _screenshotFrame + "; saving its last frame instead");
            SaveScreenshotNow(Time.FrameCount - 1);
        }
        SaveSettings();
        return frames;
    }

    /// <summary>Runs one frame.</summary>
    public void RunFrame()
    {
        Open();
        // Read once: a toggle during the frame takes effect with the next one.
        var profiler = Profiler;
        var profiling = profiler.Enabled;
        if (profiling) profiler.BeginFrame();
        BeforeFrame?.Invoke();
        var frameStart = _backend.Clock.NowSeconds;
        AdvanceTime(frameStart);

        var window = _backend.Window;
        window.PollEvents();
        Screen.Width = window.Width;
        Screen.Height = window.Height;
        Input.BeginFrame();
        if (Input.WentDown(FrameProfiler.ToggleKey)) profiler.Toggle();
        ApplyFocusAndPause(window.Focused, window.Minimised);
        window.SetCursorVisible(App.CursorVisible);

        Scene.RunStarts();
        RunFixedSteps();

        Scene.RunStarts();
        Scene.RunUpdates();
        AssetLoads.Step();
        Scene.RunRoutines();

        Scene.RunStarts();
        Scene.RunLateUpdates();
        Audio.Step(Time.UnscaledDeltaTime);

        var draw = _backend.Draw;
        _drawing = true;
        if (profiling) profiler.BeginDraw(draw.Counts);
        draw.BeginFrame(ClearColour);
        Drawing.Draw(draw, Screen.Width, Screen.Height);
        _debugPass.Begin();
        Scene.RunDebugDraw(_debugPass);
        if (Overlay is { } overlay)
        {
            try { overlay(_debugPass); }
            catch (Exception e) { Log.Exception(e); }
        }
        draw.DrawDebugLabels(_debugPass.Labels);
        if (profiling && profiler.Visible) profiler.DrawOverlay(draw, Screen.Width, Screen.Height);
        draw.EndFrame();
        _drawing = false;
        if (profiling) profiler.EndDraw(draw.Counts);
        if (_screenshotPath != null && (_screenshotFrame < 0 || _screenshotFrame == Time.FrameCount)) SaveScreenshotNow(Time.FrameCount);

        Scene.RunRoutines(RoutineWait.FrameEnd);
        Scene.RemoveEndedRoutines();
        Scene.RunDestructions();
        if (_pendingScene is { } next)
        {
            _pendingScene = null;
            LoadScene(next);
        }
        SaveSettings();

        Time.FrameCount++;
        if (_memoryLogSeconds > 0 && frameStart >= _nextMemoryLog) LogMemory(frameStart);
        if (YoungCollectionSeconds > 0 && Time.RealtimeSinceStartup >= _nextYoungCollection)
        {
            // Not at the first frame: the loading's garbage has its own collections.
            if (_nextYoungCollection > 0) GC.Collect(0, GCCollectionMode.Forced, blocking: true);
            _nextYoungCollection = Time.RealtimeSinceStartup + YoungCollectionSeconds;
        }
        if (profiling) profiler.EndFrame();
        Pace(frameStart);
    }

    /// <summary>
    /// While a frame is held inside a script (a script debugger stopped at a breakpoint): processes the window's
    /// events and shows the scene as it stands, without running anything of the game, so the window stays
    /// responsive. Held inside the drawing itself, it only processes events. Frame thread only.
    /// </summary>
    public void ShowHeldFrame()
    {
        var window = _backend.Window;
        window.PollEvents();
        if (_drawing) return;
        Screen.Width = window.Width;
        Screen.Height = window.Height;
        var draw = _backend.Draw;
        _drawing = true;
        try
        {
            draw.BeginFrame(ClearColour);
            Drawing.Draw(draw, Screen.Width, Screen.Height);
            draw.DrawDebugLabels(_debugPass.Labels);
            draw.EndFrame();
        }
        finally
        {
            _drawing = false;
        }
    }

    /// <summary>True once the window was asked to close or the application to quit.</summary>
    public bool EndRequested => App.QuitRequested || _backend.Window.CloseRequested;

    /// <summary>
    /// Frees the loaded assets that nothing references any more, and runs a full collection of the managed heap to
    /// find them: objects loaded from any package or resources folder of the process (read again on their next load;
    /// the packages themselves stay loaded), device copies of textures that were collected, and glyphs no text lays
    /// out (rasterised again when drawn). Whatever the scene, the scripts' handles or the host's own caches still
    /// reference stays. Frame thread only.
    /// </summary>
    public UnusedAssetsReport UnloadUnusedAssets()
    {
        Drawing.ForgetRemovedDrawers();
        var stores = LoadedAssetStores.Live();
        var glyphs = Drawing.LoadedGlyphs;
        var assets = 0;
        var glyphCount = 0;
        try
        {
            foreach (var store in stores)
            {
                lock (store.Gate) store.LetGo();
            }
            glyphs?.LetGo();
            GC.Collect();
        }
        finally
        {
            // Even after a failure nothing may stay held only weakly.
            foreach (var store in stores)
            {
                lock (store.Gate) assets += store.HoldSurvivors();
            }
            if (glyphs != null) glyphCount = glyphs.HoldSurvivors();
        }
        var textures = TextureDeviceCopies.ReleaseCollected(_backend.Draw.Textures);
        return new UnusedAssetsReport(assets, textures, glyphCount);
    }

    /// <summary>Frees the device copies of textures the garbage collector has taken; returns how many. Frame thread only.</summary>
    public int ReleaseCollectedTextures() => TextureDeviceCopies.ReleaseCollected(_backend.Draw.Textures);

    /// <summary>Ends the application: destroys every object (their destruction callbacks run), saves the settings, closes the window.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (Drawing.LoadedGlyphs is { } atlas)
            Log.Info($"TEXT: glyph atlas {atlas.Texture.Width}x{atlas.Texture.Height} RGBA, {atlas.MemoryBytes / 1024} KB, {atlas.Count} glyphs packed, {atlas.Glyphs.Fonts.Count} faces");
        Scene.DestroyEverything();
        SaveSettings();
        Audio.Dispose();
        _allocations?.Dispose();
        _backend.Window.Dispose();
        if (Current == this) Current = null;
    }

    private void LogMemory(double now)
    {
        _nextMemoryLog = now + _memoryLogSeconds;
        var gc = GC.GetGCMemoryInfo();
        var atlas = Drawing.LoadedGlyphs;
        var shaper = atlas?.Glyphs.Shaper;
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"MEMORY: t {Time.RealtimeSinceStartup:0} s, working set {Environment.WorkingSet >> 10} KB, managed {GC.GetTotalMemory(false) >> 10} KB (heap {gc.HeapSizeBytes >> 10} KB, committed {gc.TotalCommittedBytes >> 10} KB, collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}, allocated {GC.GetTotalAllocatedBytes() >> 10} KB), scripts {(Profiler.Scripts?.MemoryBytes ?? 0) >> 10} KB, glyph atlas {(atlas?.MemoryBytes ?? 0) >> 10} KB {atlas?.Count ?? 0} glyphs, shaped runs {shaper?.CachedRuns ?? 0}, paragraphs {shaper?.CachedParagraphs ?? 0} ({shaper?.CachedParagraphGlyphs ?? 0} glyphs), routines {Scene.RoutineCount}{(_allocations == null ? "" : "; allocations sampled: " + _allocations.TakeTop(6))}"));
    }

    private void AdvanceTime(double now)
    {
        double delta;
        if (_options.FixedFrameTime is { } fixedFrame) delta = fixedFrame;
        else if (double.IsNaN(_lastFrameStart)) delta = App.TargetFrameRate > 0 ? 1.0 / App.TargetFrameRate : 0.0;
        else delta = now - _lastFrameStart;
        _lastFrameStart = now;

        var unscaled = (float)Math.Min(Math.Max(delta, 0.0), Time.MaximumDeltaTime);
        Time.UnscaledDeltaTime = unscaled;
        var scaled = unscaled * Time.TimeScale;
        Time.SetDelta(scaled);
        // The first frame starts at time 0.
        if (Time.FrameCount > 0) Time.Time += scaled;
        Time.RealtimeSinceStartup = _options.FixedFrameTime is { } f ? Time.FrameCount * f : now;
        _fixedAccumulator += scaled;
    }

    private void RunFixedSteps()
    {
        var step = Time.FixedDeltaTime;
        if (step <= 0f) return;
        Time.InFixedStep = true;
        try
        {
            // A tiny tolerance keeps 0.02 s frames from losing a step to rounding.
            while (_fixedAccumulator + 1e-9 >= step)
            {
                _fixedAccumulator -= step;
                Time.FixedTime += step;
                Scene.RunStarts();
                Scene.RunFixedSteps();
                Contacts.Step(Log);
                Scene.RunRoutines(RoutineWait.FixedStep);
            }
        }
        finally
        {
            Time.InFixedStep = false;
        }
    }

    private void ApplyFocusAndPause(bool focused, bool minimised)
    {
        if (focused != _focused)
        {
            _focused = focused;
            Scene.RunAppFocus(focused);
        }
        if (minimised != _paused)
        {
            _paused = minimised;
            Scene.RunAppPause(minimised);
        }
    }

    private void SaveScreenshotNow(long frame)
    {
        var path = _screenshotPath!;
        _screenshotPath = null;
        try
        {
            _backend.Draw.SaveScreenshot(path);
            Log.Info("SCREENSHOT: saved '" + path + "' at frame " + frame);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Error("SCREENSHOT: could not save '" + path + "': " + e.Message);
        }
    }

    private void SaveSettings()
    {
        if (!Settings.IsDirty) return;
        try { Settings.Save(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("SETTINGS: could not write '" + Settings.FilePath + "': " + e.Message + "; the changes stay in memory and are written again next frame");
        }
    }

    private void Pace(double frameStart)
    {
        if (_options.FixedFrameTime != null) return;
        var rate = App.TargetFrameRate;
        if (rate <= 0) return;
        _backend.Clock.WaitUntil(frameStart + 1.0 / rate);
    }
}
