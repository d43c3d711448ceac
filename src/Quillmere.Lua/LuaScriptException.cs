namespace Quillmere.Lua;

/// <summary>A script failed: the script's message and the Lua traceback of where it failed.</summary>
public sealed class LuaScriptException : Exception
{
    /// <summary>Creates the exception from a message and a traceback.</summary>
    public LuaScriptException(string message, string luaTraceback) : base(message)
    {
        LuaTraceback = luaTraceback;
    }

    /// <summary>The Lua traceback ("stack traceback:\n\t..."), empty when there is none.</summary>
    public string LuaTraceback { get; }

    /// <summary>What the host was running for the script when it failed ("a listener of UpdateBeat"), empty for a direct call.</summary>
    public string Callback { get; init; } = "";

    /// <summary>Message and traceback on separate lines, as logged.</summary>
    public string Describe() => LuaTraceback.Length == 0 ? Message : Message + "\n" + LuaTraceback;

    /// <summary>The log line of a failure the host reports itself: what failed, the message and the traceback.</summary>
    public string DescribeFailure() => "LUA: " + (Callback.Length == 0 ? "a script call" : Callback) + " failed: " + Describe();

    /// <summary>The same failure, said to have happened in a callback.</summary>
    public LuaScriptException InCallback(string callback) => new(Message, LuaTraceback) { Callback = callback };

    /// <summary>Any exception of a script call as a script failure in a callback; a host error keeps its message.</summary>
    public static LuaScriptException Of(Exception e, string callback) =>
        (e as LuaScriptException ?? new LuaScriptException(e.Message, "")).InCallback(callback);

    /// <summary>Splits what the traceback handler returned into message and traceback.</summary>
    internal static LuaScriptException FromLua(string text)
    {
        const string marker = "\nstack traceback:";
        var at = text.IndexOf(marker, StringComparison.Ordinal);
        return at < 0 ? new LuaScriptException(text, "") : new LuaScriptException(text[..at], text[(at + 1)..]);
    }
}
