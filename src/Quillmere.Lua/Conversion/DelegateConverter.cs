using static Quillmere.Lua.LuaApi;

namespace Quillmere.Lua;

/// <summary>
/// A callback parameter or field that takes a script function as well as a host delegate: a function is wrapped
/// into a delegate by <c>wrap</c> (made once per assignment, not per call); nil gives null. Install it before
/// registering members with <see cref="LuaConverter{T}.Default"/> or through <see cref="Use"/>.
/// </summary>
public sealed class DelegateConverter<D> : LuaConverter<D> where D : Delegate
{
    private readonly Func<LuaFunction, D> _wrap;
    private readonly HostObjectConverter<D> _host = new();
    // Failures of the wrapped function name the callback type ("EventTriggerListener.VoidDelegate").
    private static readonly string CallbackName = (typeof(D).DeclaringType is { } outer ? outer.Name + "." : "") + typeof(D).Name;

    public DelegateConverter(Func<LuaFunction, D> wrap) => _wrap = wrap ?? throw new ArgumentNullException(nameof(wrap));

    /// <summary>Makes scripts able to pass functions wherever a <typeparamref name="D"/> is expected.</summary>
    public static void Use(Func<LuaFunction, D> wrap) => Default = new DelegateConverter<D>(wrap);

    public override string TypeName => typeof(D).Name;

    public override bool Is(LuaState state, IntPtr L, int idx) => lua_type(L, idx) == LUA_TFUNCTION || _host.Is(state, L, idx);

    public override D Get(LuaState state, IntPtr L, int idx) =>
        lua_type(L, idx) == LUA_TFUNCTION ? _wrap(state.RefFunction(L, idx, LUA_NOREF, CallbackName)) : _host.Get(state, L, idx);

    public override void Push(LuaState state, IntPtr L, D value) => _host.Push(state, L, value);
}
