using static Quillmere.Lua.LuaApi;

namespace Quillmere.Lua;

/// <summary>
/// The forms of one script function in registration order. One form: the count must match exactly. Several: the
/// forms with the given count are tried in order by argument types, and the first match runs.
/// </summary>
internal sealed class MethodGroup(string className, string functionName, bool constructor) : HostFunction
{
    private LuaForm[] _forms = [];
    private readonly List<Delegate> _sources = [];

    /// <summary>The class's full script name.</summary>
    public string ClassName { get; } = className;

    /// <summary>Results the Lua wrapper passes on: 0 when no form returns a value.</summary>
    public int Results { get; private set; }

    /// <summary>The handlers of the forms in registration order; their parameters give the API reference's signatures.</summary>
    public IReadOnlyList<Delegate> Sources => _sources;

    /// <summary>True for a class's New.</summary>
    public bool IsConstructor => constructor;

    /// <summary>The only form as an FFI call, when there is one form and it fits; else null.</summary>
    public FastCall? Fast => _forms.Length == 1 ? _forms[0].Fast : null;

    /// <summary>Adds a form after the others; <paramref name="source"/> is the handler it calls.</summary>
    public void Add(LuaForm form, Delegate source)
    {
        _sources.Add(source);
        _forms = [.. _forms, form];
        Results = Math.Max(Results, form.Results);
        Name = ClassName + "." + functionName;
    }

    public override int Invoke(LuaState state, IntPtr L)
    {
        var forms = _forms;
        var count = lua_gettop(L);
        if (forms.Length == 1)
        {
            var only = forms[0];
            if (count != only.Arity) throw new InvalidOperationException("no overload for method takes '" + count + "' arguments");
            return only.Invoke(state, L);
        }
        foreach (var form in forms)
        {
            if (form.Arity == count && form.Matches(state, L)) return form.Invoke(state, L);
        }
        throw new InvalidOperationException(constructor
            ? "invalid arguments to ctor method: " + ClassName + ".New"
            : "invalid arguments to method: " + ClassName + "." + functionName);
    }
}
