using Quillmere.Lua;

namespace Quillmere;

/// <summary>One HTTP request of the scripts: its address, callback, time allowance and, for a POST, its fields.</summary>
public class HalvornHttp
{
    /// <summary>The request address.</summary>
    public string url = "";

    /// <summary>Creation time in whole seconds since 1970-01-01 UTC.</summary>
    public long startTime = GetTimeStamp();

    /// <summary>The script function called once with the answer text, or with "" on failure or time-out.</summary>
    public LuaFunction? luaFuc;

    /// <summary>Remaining time allowance in milliseconds; each half-second wait takes 500 off it.</summary>
    public long timeOut = 10000;

    /// <summary>True for a POST of <see cref="data"/>, false for a GET.</summary>
    public bool isPost;

    /// <summary>The POST's fields in insertion order; a value "file:PATH" sends the file at PATH.</summary>
    public Dictionary<string, string>? data;

    /// <summary>The time since 1970-01-01 00:00:00 UTC in seconds, rounded to the nearest whole second.</summary>
    public static long GetTimeStamp() => (long)Math.Round((DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds, MidpointRounding.AwayFromZero);
}
