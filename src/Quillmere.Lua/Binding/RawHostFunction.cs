namespace Quillmere.Lua;

/// <summary>A handler that reads its arguments and pushes its results itself.</summary>
internal sealed class RawHostFunction : HostFunction
{
    private readonly Func<LuaState, IntPtr, int> _handler;

    public RawHostFunction(string name, Func<LuaState, IntPtr, int> handler)
    {
        Name = name;
        _handler = handler;
    }

    public override int Invoke(LuaState state, IntPtr L) => _handler(state, L);
}
