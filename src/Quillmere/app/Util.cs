using System.Globalization;
using System.Text;
using Quillmere.Engine;

namespace Quillmere;

/// <summary>General helpers for the host and the scripts: conversions, random numbers, time, object lookups, logging.</summary>
public static partial class Util
{
    /// <summary>Search paths a host may add for scripts; the host itself never fills it.</summary>
    public static List<string> luaPaths = [];

    /// <summary>0 for null, else the value's own conversion to a 32-bit integer (texts are parsed).</summary>
    public static int Int(object? o) => o == null ? 0 : Convert.ToInt32(o, CultureInfo.InvariantCulture);

    /// <summary>0 for null, else the value's own conversion to a 64-bit integer (texts are parsed).</summary>
    public static long Long(object? o) => o == null ? 0 : Convert.ToInt64(o, CultureInfo.InvariantCulture);

    /// <summary>The value in single precision, rounded to two decimal places, ties to the even digit.</summary>
    public static float Float(object? o)
    {
        var value = o == null ? 0f : Convert.ToSingle(o, CultureInfo.InvariantCulture);
        return (float)Math.Round(value, 2, MidpointRounding.ToEven);
    }

    /// <summary>A random whole number from min up to, but excluding, max (min when the range is empty).</summary>
    public static int Random(int min, int max) => max <= min ? min : System.Random.Shared.Next(min, max);

    /// <summary>A random number from min to max, both included.</summary>
    public static float Random(float min, float max)
    {
        // 2^24 + 1 steps make both ends reachable at single precision.
        const int steps = 1 << 24;
        var t = System.Random.Shared.Next(0, steps + 1) / (float)steps;
        return min + (max - min) * t;
    }

    /// <summary>The part after the last "_", or the whole text when it has none.</summary>
    public static string Uid(string uid)
    {
        var index = uid.LastIndexOf('_');
        return index < 0 ? uid : uid[(index + 1)..];
    }

    /// <summary>Milliseconds since 1970-01-01 00:00 UTC.</summary>
    public static long GetTime() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>The descendant of an object at a relative path, or null.</summary>
    public static SceneObject? Child(SceneObject? go, string subnode) => go?.Transform.Find(subnode)?.Owner;

    /// <summary>The descendant of a transform at a relative path, or null.</summary>
    public static SceneObject? Child(SceneTransform? go, string subnode) => go?.Find(subnode)?.Owner;

    /// <summary>The descendant of the object's parent at a relative path (a sibling subtree), or null.</summary>
    public static SceneObject? Peer(SceneObject? go, string subnode) => go?.Transform.Parent?.Find(subnode)?.Owner;

    /// <summary>The descendant of the transform's parent at a relative path, or null.</summary>
    public static SceneObject? Peer(SceneTransform? go, string subnode) => go?.Parent?.Find(subnode)?.Owner;

    /// <summary>Destroys every child of a transform, from the last child to the first.</summary>
    public static void ClearChild(SceneTransform? go)
    {
        if (go == null) return;
        for (var i = go.ChildCount - 1; i >= 0; i--) go.Owner.Scene.Destroy(go.GetChild(i).Owner);
    }

    /// <summary>The whole text of a file, its encoding detected from its byte-order mark (UTF-8 otherwise).</summary>
    public static string GetFileText(string path)
    {
        using var reader = new StreamReader(path, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>True unless the network is reported as not reachable.</summary>
    public static bool NetAvailable => CurrentApp.InternetReachability != Reachability.NotReachable;

    /// <summary>True when the network is reached over a local-area network.</summary>
    public static bool IsWifi => CurrentApp.InternetReachability == Reachability.ViaLocalArea;

    /// <summary>Writes a text to the engine log at level information.</summary>
    public static void Log(string s) => WriteLog(LogLevel.Information, s);

    /// <summary>Writes a text to the engine log at level warning.</summary>
    public static void LogWarning(string s) => WriteLog(LogLevel.Warning, s);

    /// <summary>Writes a text to the engine log at level error.</summary>
    public static void LogError(string s) => WriteLog(LogLevel.Error, s);

    /// <summary>Writes a script failure to the engine log at level error, as the game's own line, with the failure attached.</summary>
    public static void LogScriptFailure(Quillmere.Lua.LuaScriptException failure)
    {
        var entry = new LogEntry(LogLevel.Error, failure.DescribeFailure(), "") { Origin = LogOrigin.Script, Cause = failure };
        if (Engine.Engine.Current is { } engine) engine.Log.Write(entry);
        else Console.Error.WriteLine(entry.Message);
    }

    /// <summary>Writes a line of the host's routine trace: in the log file, on the console only at --log-level debug.</summary>
    public static void Trace(string s, LogLevel level = LogLevel.Information)
    {
        var entry = new LogEntry(level, s ?? "", "") { Origin = LogOrigin.HostTrace };
        if (Engine.Engine.Current is { } engine) engine.Log.Write(entry);
        else Console.Error.WriteLine(s);
    }

    /// <summary>Writes a line the game's scripts log, as theirs.</summary>
    internal static void LogScript(LogLevel level, string s)
    {
        var entry = new LogEntry(level, s ?? "", "") { Origin = LogOrigin.Script };
        if (Engine.Engine.Current is { } engine) engine.Log.Write(entry);
        else Console.Error.WriteLine(s);
    }

    /// <summary>Always true.</summary>
    public static bool CheckEnvironment() => true;

    private static void WriteLog(LogLevel level, string s)
    {
        var entry = new LogEntry(level, s ?? "", "");
        if (Engine.Engine.Current is { } engine) engine.Log.Write(entry);
        else Console.Error.WriteLine(s);
    }
}
