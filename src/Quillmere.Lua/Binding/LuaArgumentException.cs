using static Quillmere.Lua.LuaApi;

namespace Quillmere.Lua;

/// <summary>An argument of a host call had the wrong type; the dispatcher adds the function's name.</summary>
internal sealed class LuaArgumentException(int index, bool receiver, string expected, string given) : Exception(expected + " expected, got " + given)
{
    public int Index { get; } = index;
    public bool Receiver { get; } = receiver;
    public string Expected { get; } = expected;
    public string Given { get; } = given;

    /// <summary>The exception for the value at a stack index, naming what it is.</summary>
    public static LuaArgumentException At(LuaState state, IntPtr L, int idx, string expected, bool receiver = false) =>
        new(idx, receiver, expected, state.DescribeValue(L, idx));

    /// <summary>The script-facing message for a call of the named function.</summary>
    public string Describe(string function) => Receiver
        ? "bad self to '" + function + "' (" + Expected + " expected, got " + Given + ")"
        : "bad argument #" + Index + " to '" + function + "' (" + Expected + " expected, got " + Given + ")";
}
