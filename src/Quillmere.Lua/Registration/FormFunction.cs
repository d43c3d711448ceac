namespace Quillmere.Lua;

/// <summary>A single form called by the binding's own Lua code with a fixed argument count (getters, setters, events).</summary>
internal sealed class FormFunction : HostFunction
{
    private readonly LuaForm _form;

    public FormFunction(string name, LuaForm form)
    {
        Name = name;
        _form = form;
    }

    /// <summary>The form as an FFI call (a getter of a number or boolean), or null.</summary>
    public FastCall? Fast => _form.Fast;

    public override int Invoke(LuaState state, IntPtr L) => _form.Invoke(state, L);
}
