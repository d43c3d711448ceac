namespace Quillmere.Lua;

/// <summary>
/// A managed handler behind a Lua C closure. Handlers are shared by every VM a class is registered in, so they keep
/// no per-VM state; the VM comes in as an argument. A handler may throw: the dispatcher hands the message back.
/// </summary>
internal abstract class HostFunction
{
    /// <summary>The script name used in messages ("Quillmere.Util.Thing.Scale").</summary>
    public string Name { get; set; } = "function";

    /// <summary>Runs with the arguments at stack indices 1..top; returns the number of results it pushed.</summary>
    public abstract int Invoke(LuaState state, IntPtr L);
}
