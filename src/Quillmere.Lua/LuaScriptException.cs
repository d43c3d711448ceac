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

    /// <summary>Message and traceback on separate lines, as logged.</summary>
    public string Describe() => LuaTraceback.Length == 0 ? Message : Message + "\n" + LuaTraceback;

    /// <summary>Splits what the traceback handler returned into message and traceback.</summary>
    internal static LuaScriptException FromLua(string text)
    {
        const string marker = "\nstack traceback:";
        var at = text.IndexOf(marker, StringComparison.Ordinal);
        return at < 0 ? new LuaScriptException(text, "") : new LuaScriptException(text[..at], text[(at + 1)..]);
    }
}
