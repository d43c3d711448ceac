using Quillmere;
using Quillmere.Debugger;
using Quillmere.Engine;
using Quillmere.Engine.Raylib;
using Quillmere.Lua;
using Quillmere.Player;
using Quillmere.Player.Dev;

return DevCommand.Handles(args) ? DevCommand.Run(args) : Player.Run(args);

namespace Quillmere.Player
{
    /// <summary>The executable: reads the command line, checks what the host needs, loads the boot scene and runs frames.</summary>
    internal static class Player
    {
        /// <summary>File name of the boot scene inside the packaged content.</summary>
        public const string BootSceneFile = "boot.scene.json";

        /// <summary>The packaged content's folder inside a phone's application package.</summary>
        public const string AndroidContentFolder = "assets";

        /// <summary>Where the demo's packaged content lives in the repository.</summary>
        public const string DemoContent = "out/demo/StreamingAssets";

        /// <summary>Runs the player; <paramref name="attach"/> gets the engine once the boot scene is loaded (a development run's edit loop).</summary>
        public static int Run(string[] args, Action<Engine.Engine>? attach = null)
        {
            PlayerOptions options;
            try { options = PlayerOptions.Parse(args); }
            catch (UsageException e)
            {
                Console.Error.WriteLine("quillmere: " + e.Message);
                Console.Error.WriteLine(PlayerOptions.Usage);
                return ExitCodes.Usage;
            }
            if (options.Help)
            {
                Console.Out.WriteLine(PlayerOptions.Usage);
                return ExitCodes.Ok;
            }

            ReplayScript? replay = null;
            try { if (options.Replay != null) replay = ReplayScript.Load(options.Replay); }
            catch (ReplayFormatException e)
            {
                return Fail(ExitCodes.Usage, e.Message + "; see docs/replay-format.md");
            }

            var content = options.Content ?? FindDemoContent();
            if (!Directory.Exists(content))
                return Fail(ExitCodes.NoContent, "the content folder '" + content + "' does not exist; pass --content DIR with a packaged content folder"
                    + (options.Content == null ? " (scripts/demo.sh packs the demo into " + DemoContent + ")" : ""));
            // A phone reads its packaged content from the application package, PACKAGE/assets.
            if (options.Platform == PlatformKind.Android && Path.GetFileName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(content))) != AndroidContentFolder)
                return Fail(ExitCodes.Usage, "with --platform android the content folder must be the 'assets' folder of an application package (PACKAGE/assets), as on a phone; '" + content + "' is not");
            var bootScene = Path.Combine(content, BootSceneFile);
            if (!File.Exists(bootScene))
                return Fail(ExitCodes.NoContent, "the content folder '" + content + "' has no boot scene '" + BootSceneFile + "'; is it a packaged content folder?");

            if (!LuaJitLoader.TryLoad(out var luaProblem)) return Fail(ExitCodes.NoLuaJit, luaProblem!);

            var data = options.Data ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "quillmere");
            try { Directory.CreateDirectory(data); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return Fail(ExitCodes.NoData, "the data folder '" + data + "' cannot be created: " + e.Message + "; pass --data DIR with a writable folder");
            }

            if (options.ProfileOut is { } profileOut && ProfileOutProblem(profileOut) is { } profileProblem)
                return Fail(ExitCodes.Usage, profileProblem);

            var contentPath = AppFolders.Normalise(content);
            // The application folder holds the packaged content, as an installed game's folder does.
            var folders = new AppFolders(AppFolders.Normalise(Path.GetDirectoryName(contentPath) ?? contentPath), AppFolders.Normalise(data), contentPath);

            var log = new EngineLog();
            var consoleLog = new ConsoleLog(options.LogLevel);
            using var console = log.Subscribe(consoleLog.Write);
            using var logFile = LogFile.Open(data);
            using var fileSubscription = logFile == null ? null : log.Subscribe(logFile.Write);

            var engineOptions = new EngineOptions
            {
                Folders = folders,
                Platform = options.Platform,
                IsEditor = options.Editor,
                Width = options.Width,
                Height = options.Height,
                Title = "Quillmere",
                FixedFrameTime = options.FixedFrameTime,
            };

            Backend backend;
            // A headless player's sound is not listened to: keeping a minute of it (and the copies its growth
            // leaves) made a long headless run's memory climb.
            try { backend = options.Headless ? HeadlessBackend.Create(log.Warning, audioRecordSeconds: 0) : RaylibBackend.Create(); }
            catch (Exception e) when (e is DllNotFoundException or InvalidOperationException)
            {
                return Fail(ExitCodes.NoWindow, e.Message);
            }

            using var engine = new Engine.Engine(engineOptions, backend, log);
            try { engine.Open(); }
            catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
            {
                return Fail(ExitCodes.NoWindow, e.Message);
            }
            if (options.Network is { } network) engine.App.OverrideReachability(network);
            // The game's data folder (scripts, downloads, the log file) is the content folder on the desktop, a
            // folder inside --data on a phone; --data itself holds the settings.
            log.Info("APP: content '" + folders.PackagedContentPath + "', data folder '" + Util.DataPath.TrimEnd('/') + "', settings in '" + folders.PersistentDataPath + "', platform " + options.Platform.ToString().ToLowerInvariant() + ", backend " + engine.BackendName);

            // A script call that never returns is stopped by the watchdog; one that cannot be stopped (compiled code)
            // ends the run from the watchdog's thread, since the frame thread will not come back.
            var contentSettings = ContentSettings.Read(content, null);
            var watchdogSeconds = options.WatchdogSeconds(development: attach != null || options.Editor, contentSettings.ScriptTimeoutSeconds);
            var scriptMemory = options.ScriptMemory ?? contentSettings.ScriptMemoryMiB ?? PlayerOptions.DefaultScriptMemory;
            using var watchdog = watchdogSeconds > 0 ? new ScriptWatchdog(TimeSpan.FromSeconds(watchdogSeconds), message =>
            {
                log.Error(message + "; ending the run with exit code " + ExitCodes.ScriptStuck);
                consoleLog.Flush();
                logFile?.Flush();
                Environment.Exit(ExitCodes.ScriptStuck);
            }) : null;
            LuaManager.Guards = new ScriptGuards { MemoryLimit = scriptMemory << 20, Watchdog = watchdog };
            log.Info("LUA: a script call may run " + (watchdog != null ? watchdogSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s" : "without limit") + "; the scripts may hold " + (scriptMemory > 0 ? scriptMemory + " MiB" : "any memory"));

            HostComponentTypes.RegisterAll(engine.ComponentTypes);
            try { engine.LoadScene(SceneDocument.Load(bootScene)); }
            catch (SceneDocumentException e)
            {
                return Fail(ExitCodes.NoContent, e.Message);
            }
            if (BootSceneProblem(engine.Scene, bootScene) is { } problem) return Fail(ExitCodes.NoContent, problem);

            using var errorScreen = new ScriptErrorScreen(engine);
            // Without a window nobody reads the error screen: a failed start ends the run at once.
            using var startWatch = options.Headless ? log.Subscribe(_ => { if (GameManager.StartError != null) engine.App.Quit(); }) : null;

            if (replay != null)
            {
                engine.Input.Play(replay);
                log.Info("REPLAY: playing '" + replay.FileName + "', " + replay.Events.Count + " events" + (replay.EndSeconds is { } end ? ", ending the run at " + end.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s" : ""));
            }

            engine.Profiler.Visible = options.Profile;
            engine.Profiler.Recording = options.ProfileOut != null;

            attach?.Invoke(engine);
            DebugServer? debugger = null;
            if (options.DebugPort is { } debugPort)
            {
                // Breakpoints map to files by the chunks' names, which are then the scripts' file paths where they have one.
                LuaConst.openZbsDebugger = true;
                try { debugger = DebugServer.Start(debugPort, log, new HeldEngineFrame(engine), CurrentVm); }
                catch (System.Net.Sockets.SocketException e)
                {
                    return Fail(ExitCodes.Usage, "the script debugger cannot listen on 127.0.0.1:" + debugPort + " (" + e.Message + "); pass another --debug-port, or 0 for any free port");
                }
                debugger.Watchdog = watchdog;
                engine.BeforeFrame += debugger.Service;
                // On the console whatever the log level: with port 0 this is the only place that names the port.
                Console.Out.WriteLine("quillmere: the script debugger listens on 127.0.0.1:" + debugger.Port + " (docs/debugging.md)");
            }
            using var debuggerScope = debugger;
            var screenshotStart = DateTime.UtcNow;
            if (options.Screenshot != null) engine.RequestScreenshot(options.Screenshot, options.ScreenshotFrame ?? long.MaxValue);

            var frames = engine.Run(new RunLimit(options.Frames, options.Seconds));
            log.Info("APP: stopped after " + frames + " frames");
            consoleLog.Flush();
            // The game start reported its failure in the log; the exit code must say it too, before the shutdown's lines.
            if (GameManager.StartError is { } startError)
            {
                Fail(ExitCodes.GameNotStarted, "the game did not start: " + startError.Message + "; fix the script error above and run again"
                    + (logFile != null ? " (the whole log is in " + logFile.Path + ")" : ""));
                engine.Dispose();
                WriteProfile(engine, options.ProfileOut, log);
                return ExitCodes.GameNotStarted;
            }
            engine.Dispose();
            LuaManager.Guards = ScriptGuards.None;
            WriteProfile(engine, options.ProfileOut, log);

            if (options.Screenshot != null && (!File.Exists(options.Screenshot) || File.GetLastWriteTimeUtc(options.Screenshot) < screenshotStart.AddSeconds(-1)))
                return Fail(ExitCodes.NoScreenshot, "the screenshot '" + options.Screenshot + "' was not written; see the log above");
            return ExitCodes.Ok;
        }

        // The boot scene must hold the manager host object and the boot component, or nothing starts.
        private static string? BootSceneProblem(Scene scene, string bootScene)
        {
            if (!scene.Roots.Any(o => o.GetComponentInChildren<Main>(includeInactive: true) != null))
                return "the boot scene '" + bootScene + "' has no object with the boot component, so nothing would start; add an object with { \"type\": \"Quillmere.Main\" } to it";
            if (scene.Find(ManagerHostName) == null)
                return "the boot scene '" + bootScene + "' has no object named '" + ManagerHostName + "', which holds the managers; add { \"name\": \"" + ManagerHostName + "\" } to its objects";
            return null;
        }

        private static LuaState? CurrentVm() => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.lua;

        // While the debugger holds the game inside a frame, the window shows that frame and keeps answering.
        private sealed class HeldEngineFrame(Engine.Engine engine) : IHeldFrame
        {
            public void ShowHeldFrame() => engine.ShowHeldFrame();

            public bool EndRequested => engine.EndRequested;
        }

        // Checked before the run, so that a run of minutes does not end without its profile.
        private static string? ProfileOutProblem(string path)
        {
            try
            {
                var full = Path.GetFullPath(path);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                using (File.Open(full, FileMode.Append, FileAccess.Write)) { }
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return "--profile-out cannot write '" + path + "': " + e.Message + "; give a file in a writable folder";
            }
        }

        // After the engine's end: closing the VM hands its stacks to the profiler.
        private static void WriteProfile(Engine.Engine engine, string? path, EngineLog log)
        {
            if (path == null) return;
            try
            {
                var stacks = engine.Profiler.WriteCollapsedStacks(path);
                log.Info("PROFILER: wrote " + stacks + " sampled stacks to '" + path + "'");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("quillmere: the profile '" + path + "' could not be written: " + e.Message);
            }
        }

        /// <summary>The name of the boot scene's manager host object.</summary>
        public const string ManagerHostName = "GameManager";

        private static int Fail(int code, string message)
        {
            Console.Error.WriteLine("quillmere: " + message);
            return code;
        }

        // The demo is found from the working folder or from the executable's folder upwards, so it runs from a clone.
        private static string FindDemoContent()
        {
            if (Directory.Exists(DemoContent)) return Path.GetFullPath(DemoContent);
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, DemoContent);
                if (Directory.Exists(candidate)) return candidate;
            }
            return Path.GetFullPath(DemoContent);
        }
    }
}
