using static Quillmere.Lua.LuaApi;

namespace Quillmere.Lua;

public sealed partial class LuaFunction
{
    /// <summary>Calls the function with any number of numbers as arguments, ignoring results; nothing is boxed or allocated.</summary>
    public void Invoke(ReadOnlySpan<double> numbers)
    {
        var L = BeginCall(out var top);
        try
        {
            if (lua_checkstack(L, numbers.Length + 1) == 0) throw new InvalidOperationException("LUA: no stack room for " + numbers.Length + " arguments to " + Name);
            foreach (var n in numbers) lua_pushnumber(L, n);
            Finish(L, top, numbers.Length, 0);
        }
        catch { Abandon(L, top); throw; }
    }

    /// <summary>Calls the function with numbers as arguments; a script error is logged with its traceback instead of thrown.</summary>
    public void InvokeLogged(ReadOnlySpan<double> numbers)
    {
        try { Invoke(numbers); }
        catch (Exception e) { Report(e); }
    }
}
