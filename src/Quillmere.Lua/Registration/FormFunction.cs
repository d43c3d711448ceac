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

    public override int Invoke(LuaState state, IntPtr L) => _form.Invoke(state, L);
}
