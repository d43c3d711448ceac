namespace Quillmere.Lua.Tests;

/// <summary>A VM over memory scripts that records its warnings and errors.</summary>
internal sealed class Vm : IDisposable
{
    public Vm(MemoryScripts? scripts = null)
    {
        Scripts = scripts ?? new MemoryScripts();
        // Whether the compiler found room depends on the process, not on the code under test.
        State = new LuaState(Scripts, w => { if (w != LuaState.CompilerOffWarning) Warnings.Add(w); }, Errors.Add);
    }

    public MemoryScripts Scripts { get; }
    public LuaState State { get; }
    public List<string> Warnings { get; } = [];
    public List<string> Errors { get; } = [];

    /// <summary>Runs a chunk and returns its first result.</summary>
    public object? Eval(string chunk)
    {
        var results = State.DoString(chunk, "=test");
        return results.Length > 0 ? results[0] : null;
    }

    public void Dispose() => State.Dispose();
}
