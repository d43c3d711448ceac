/*
 * Turns the argument list into one immutable record that Player.Run reads for the rest of the run.
 * Parse walks the list once, sends numbers and names through the private parsers below, and stops
 * at the first wrong argument with a UsageException, which Player.Run prints together with Usage
 * before it returns the usage exit code. Options whose default depends on the content or the
 * machine stay null when not given, so the caller can tell "not given" from an explicit value.
 * Paths are kept as typed; whether they exist or can be written is checked in Player.Run.
 * WatchdogSeconds is called after parsing, once the content's settings are known.
 */
using System.Globalization;
using Quillmere.Engine;

namespace Quillmere.Player;

/// <summary>The player's command line.</summary>
internal sealed record PlayerOptions
{
    /// <summary>
    /// Written by hand apart from the switch in Parse, so a new option or a changed default must be
    /// entered in both. Player.Run prints it to standard output for --help and to standard error
    /// after a wrong argument.
    /// </summary>
    public const string Usage =
        """
        usage: quillmere [options]
               quillmere run SRC [options], quillmere new DIR: a game's source folder with live reload (quillmere run)
          --content DIR          packaged content (default: out/demo/StreamingAssets, the demo packed by scripts/demo.sh)
          --data DIR             persistent data folder (default: ~/.local/share/quillmere)
          --platform NAME        desktop or android (android emulates a phone: --content is PACKAGE/assets, data in DATA/tessavine/)
          --editor               behave as inside the development editor
          --headless             run without a window
          --frames N             stop after N frames
          --seconds S            stop after S seconds of frame time
          --fixed-frame-time S   every frame lasts exactly S seconds (deterministic runs)
          --screenshot FILE      save a PNG of a frame (the last one unless --screenshot-frame is given)
          --screenshot-frame N   the frame to save, counted from 0
          --width W, --height H  window size in pixels (default 1280 x 720)
          --replay FILE          drive the run with the timed touches and keys of a replay file (docs/replay-format.md)
          --network NAME         the network the device reports: wifi, mobile or none (default: wifi when an interface besides loopback is up)
          --debug-port PORT      listen on 127.0.0.1:PORT for a script debugger (Debug Adapter Protocol; 0 picks a free port,
                                 named on the console); scripts are then named by their file paths (docs/debugging.md)
          --profile              show the profiler from the start (F4 shows or hides it): frame time and its graph, time in
                                 scripts, drawing and the engine, the slowest script functions, memory, collections, draw calls
          --profile-out FILE     sample the scripts for the whole run and write the stacks to FILE at its end, in the
                                 collapsed-stack format flame-graph viewers open (docs/debugging.md)
          --log-level LEVEL      what the console shows: error, warning (default: the game's output, warnings, errors), info, debug;
                                 the data folder's quillmere.log keeps everything
          --script-timeout S     stop a script call that runs longer than S seconds with a script error (0: never; default the
                                 content's scriptTimeoutSeconds, else 10 in quillmere run and with --editor, never otherwise);
                                 --frames and --seconds turn it on (10) so that they always end the run; a call that cannot be
                                 stopped ends the run with exit code 9
          --script-memory MIB    the scripts' memory limit in MiB (default the content's scriptMemoryMiB, else 1024; 0: none);
                                 past it the script fails with "not enough memory" and the game goes on
          --help                 show this text
        """;

    /// <summary>
    /// Null makes Player.Run look for the demo's content and add a hint about packing it when the
    /// folder is missing.
    /// </summary>
    public string? Content { get; init; }
    public string? Data { get; init; }
    public PlatformKind Platform { get; init; } = PlatformKind.Desktop;
    public bool Editor { get; init; }
    public bool Headless { get; init; }
    public long? Frames { get; init; }
    public double? Seconds { get; init; }
    public double? FixedFrameTime { get; init; }
    public string? Screenshot { get; init; }
    /// <summary>
    /// Null with Screenshot set becomes long.MaxValue in Player.Run, which stands for the last
    /// frame.
    /// </summary>
    public long? ScreenshotFrame { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string? Replay { get; init; }
    /// <summary>
    /// Null leaves the engine's own reachability in place; Player.Run overrides it only for a given
    /// value.
    /// </summary>
    public Reachability? Network { get; init; }
    public ConsoleLevel LogLevel { get; init; } = ConsoleLevel.Warning;
    /// <summary>
    /// Null starts no debugger, while 0 is a real request for any free port, so test for null and
    /// not for zero.
    /// </summary>
    public int? DebugPort { get; init; }
    /// <summary>
    /// Null defers to the content's setting, whereas 0 is an explicit "no limit" that outranks it;
    /// WatchdogSeconds relies on the difference.
    /// </summary>
    public double? ScriptTimeout { get; init; }
    /// <summary>
    /// In MiB; Player.Run shifts it left by 20 to get bytes, so 1024 becomes 1073741824. Null falls
    /// back to the content's setting and then to DefaultScriptMemory.
    /// </summary>
    public long? ScriptMemory { get; init; }
    public bool Profile { get; init; }
    public string? ProfileOut { get; init; }
    public bool Help { get; init; }

    /// <summary>The script watchdog's limit where it is on by default, in seconds.</summary>
    public const double DefaultScriptTimeout = 10;

    /// <summary>The scripts' memory limit by default, in MiB: what a phone can give a game.</summary>
    public const long DefaultScriptMemory = 1024;

    /// <summary>Reads the arguments; a wrong one throws <see cref="UsageException"/> naming it.</summary>
    public static PlayerOptions Parse(IReadOnlyList<string> args)
    {
        // Each option replaces this record with a changed copy, so when an option is repeated the
        // last one wins.
        var options = new PlayerOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Takes the next argument and moves the loop's own index onto it, so the loop does not
            // read it again as an option. With "--width 800 --headless", i goes from 0 to 1 here
            // and the loop continues at 2. The value is not inspected: "--data --headless" makes
            // "--headless" the data folder.
            string Value()
            {
                if (i + 1 >= args.Count) throw new UsageException(arg + " needs a value");
                return args[++i];
            }
            // Only the matching arm runs, so Value() consumes an argument just for options that
            // take one. Option names are case-sensitive, unlike the names the parsers below accept
            // as values.
            options = arg switch
            {
                "--content" => options with { Content = Value() },
                "--data" => options with { Data = Value() },
                "--platform" => options with { Platform = ParsePlatform(Value()) },
                "--editor" => options with { Editor = true },
                "--headless" => options with { Headless = true },
                "--frames" => options with { Frames = ParseLong(arg, Value(), 1) },
                "--seconds" => options with { Seconds = ParseDouble(arg, Value()) },
                "--fixed-frame-time" => options with { FixedFrameTime = ParseDouble(arg, Value()) },
                "--screenshot" => options with { Screenshot = Value() },
                "--screenshot-frame" => options with { ScreenshotFrame = ParseLong(arg, Value(), 0) },
                "--width" => options with { Width = (int)ParseLong(arg, Value(), 64) },
                "--height" => options with { Height = (int)ParseLong(arg, Value(), 64) },
                "--replay" => options with { Replay = Value() },
                "--network" => options with { Network = ParseNetwork(Value()) },
                "--profile" => options with { Profile = true },
                "--profile-out" => options with { ProfileOut = Value() },
                "--log-level" => options with { LogLevel = ParseLogLevel(Value()) },
                "--debug-port" => options with { DebugPort = ParsePort(arg, Value()) },
                "--script-timeout" => options with { ScriptTimeout = ParseSeconds(arg, Value()) },
                "--script-memory" => options with { ScriptMemory = ParseLong(arg, Value(), 0) },
                "--help" or "-h" => options with { Help = true },
                _ => throw new UsageException("unknown option '" + arg + "'"),
            };
        }
        // Checked after the loop so that the two options may come in either order. A frame number
        // alone would have no effect, since Player.Run requests a screenshot only when a file is
        // given.
        if (options.ScreenshotFrame != null && options.Screenshot == null)
            throw new UsageException("--screenshot-frame needs --screenshot FILE");
        return options;
    }

    private static PlatformKind ParsePlatform(string value) => value.ToLowerInvariant() switch
    {
        "desktop" => PlatformKind.Desktop,
        "android" => PlatformKind.Android,
        _ => throw new UsageException("--platform must be desktop or android, not '" + value + "'"),
    };

    private static ConsoleLevel ParseLogLevel(string value) => value.ToLowerInvariant() switch
    {
        "error" => ConsoleLevel.Error,
        "warning" => ConsoleLevel.Warning,
        "info" => ConsoleLevel.Info,
        "debug" => ConsoleLevel.Debug,
        _ => throw new UsageException("--log-level must be error, warning, info or debug, not '" + value + "'"),
    };

    private static Reachability ParseNetwork(string value) => value.ToLowerInvariant() switch
    {
        "wifi" => Reachability.ViaLocalArea,
        "mobile" => Reachability.ViaCarrierData,
        "none" => Reachability.NotReachable,
        _ => throw new UsageException("--network must be wifi, mobile or none, not '" + value + "'"),
    };

    /// <summary>
    /// Zero passes because it asks for any free port; 70000 or -1 is refused.
    /// </summary>
    private static int ParsePort(string option, string value)
    {
        if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 0 || n > 65535)
            throw new UsageException(option + " needs a port number from 0 to 65535, not '" + value + "'");
        return n;
    }

    /// <summary>
    /// The result never exceeds int.MaxValue although it is a long. Parse depends on that when it
    /// casts width and height to int, and it keeps the shift of the memory limit to bytes within a
    /// long.
    /// </summary>
    private static long ParseLong(string option, string value, long min)
    {
        if (!long.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min || n > int.MaxValue)
            throw new UsageException(option + " needs a whole number of at least " + min + ", not '" + value + "'");
        return n;
    }

    private static double ParseSeconds(string option, string value)
    {
        // Written as !(n >= 0) because NaN, which TryParse accepts as text, fails every comparison
        // and would slip through n < 0. Infinity needs its own test.
        if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) || !(n >= 0) || double.IsInfinity(n))
            throw new UsageException(option + " needs a number of seconds, 0 or more, not '" + value + "'");
        return n;
    }

    /// <summary>The watchdog's limit of a run, in seconds, or 0 for none: the option, else the content's setting, else
    /// on in development runs only; always on with --frames or --seconds, which must end the run even when a script
    /// call never returns.</summary>
    public double WatchdogSeconds(bool development, double? content = null)
    {
        // The first value that is set wins, even when it is 0: a content setting of 0 turns the
        // watchdog off in a development run too.
        var seconds = ScriptTimeout ?? content ?? (development ? DefaultScriptTimeout : 0);
        // A bounded run overrides only "no limit": "--script-timeout 0 --frames 100" gives 10,
        // while "--script-timeout 30 --frames 100" keeps 30. Without a bound, zero or less is
        // returned as it is, and Player.Run then creates no watchdog.
        if (seconds <= 0 && (Frames != null || Seconds != null)) seconds = DefaultScriptTimeout;
        return seconds;
    }

    /// <summary>
    /// Unlike ParseSeconds it refuses 0, as run lengths and frame times must be positive. The
    /// invariant culture makes "0.5" valid on every machine and "0,5" an error.
    /// </summary>
    private static double ParseDouble(string option, string value)
    {
        if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) || !(n > 0) || double.IsInfinity(n))
            throw new UsageException(option + " needs a positive number of seconds, not '" + value + "'");
        return n;
    }
}
