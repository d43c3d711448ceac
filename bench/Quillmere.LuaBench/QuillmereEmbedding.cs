/*
 * Runs the workloads through Quillmere's own binding layer. The class descriptions are static and
 * built once; each embedding registers them with its own LuaState, then sets the globals, then
 * defines and caches inc. Vector3, which W8 uses, is not registered here, so the LuaState has to
 * supply it.
 */
using Quillmere.Lua;

namespace Quillmere.LuaBench;

/// <summary>Quillmere's binding layer, with the workloads' host side registered as any host class is.</summary>
internal sealed class QuillmereEmbedding : IEmbedding
{
    private static readonly LuaClass<object> Statics = LuaClass.Module("Bench")
        .Static("Add", static (double a, double b) => BenchStatics.Add(a, b))
        .Static("Echo", static (string s) => BenchStatics.Echo(s));

    /// <summary>
    /// Add changes the same number that Value exposes; W3 runs on counter and W4 on obj, so neither
    /// workload's total disturbs the other's.
    /// </summary>
    private static readonly LuaClass<BenchObject> Object = LuaClass.For<BenchObject>("BenchObject")
        .Method("Add", static (BenchObject o, double x) => o.Add(x))
        .Property("Value", static o => o.Value, static (o, v) => o.Value = v);

    private static readonly LuaClass<VectorObject> Vectors = LuaClass.For<VectorObject>("VectorObject")
        .Property("Position", static o => o.Position, static (o, v) => o.Position = v);

    private readonly LuaState _lua;
    private readonly LuaFunction _inc;

    public QuillmereEmbedding()
    {
        _lua = new LuaState(new NoScripts());
        _lua.Register(Statics);
        _lua.Register(Object);
        _lua.Register(Vectors);
        _lua.SetGlobal("obj", new BenchObject());
        _lua.SetGlobal("counter", new BenchObject());
        _lua.SetGlobal("vobj", new VectorObject());
        _lua.DoString(Workloads.W2Function);
        _inc = _lua.GetFunction("inc")!;
    }

    public string Name => "Quillmere";

    public double Run(string chunk) => Convert.ToDouble(_lua.DoString(chunk, "=bench")[0]);

    public double CallLua(long n)
    {
        double x = 0;
        // The typed Invoke hands back a double directly, so the loop has no result array to index,
        // as Run has with DoString.
        for (long i = 0; i < n; i++) x = _inc.Invoke<double, double>(x);
        return x;
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Answers each lookup with nothing found: the constructor must pass a file source, but the
    /// workloads arrive as text through DoString.
    /// </summary>
    private sealed class NoScripts : IScriptFileSource
    {
        public byte[]? ReadFile(string fileName) => null;
        public string FindFileError(string fileName) => "";
        public bool AddSearchPath(string path, bool front) => false;
    }
}
