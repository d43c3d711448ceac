/*
 * Runs the workloads in NLua: the constructor builds the tables and host objects the chunks name,
 * then caches inc so that CallLua needs no global lookup per call.
 */
namespace Quillmere.LuaBench;

/// <summary>NLua (Lua 5.4 through KeraLua), set up with its ordinary registration API.</summary>
internal sealed class NLuaEmbedding : IEmbedding
{
    private readonly NLua.Lua _lua = new();
    private readonly NLua.LuaFunction _inc;

    public NLuaEmbedding()
    {
        _lua.DoString("Bench = {}");
        _lua.RegisterFunction("Bench.Add", typeof(BenchStatics).GetMethod(nameof(BenchStatics.Add)));
        _lua.RegisterFunction("Bench.Echo", typeof(BenchStatics).GetMethod(nameof(BenchStatics.Echo)));
        _lua["obj"] = new BenchObject();
        _lua["counter"] = new BenchObject();
        _lua.DoString("Vector3 = {}");
        _lua.RegisterFunction("Vector3.New", typeof(BenchVector3).GetMethod(nameof(BenchVector3.New)));
        _lua["vobj"] = new PeerVectorObject();
        _lua.DoString(Workloads.W2Function);
        _inc = _lua.GetFunction("inc");
    }

    public string Name => "NLua";

    public double Run(string chunk) => Convert.ToDouble(_lua.DoString(chunk)[0]);

    public double CallLua(long n)
    {
        double x = 0;
        for (long i = 0; i < n; i++) x = Convert.ToDouble(_inc.Call(x)[0]);
        return x;
    }

    public void Dispose() => _lua.Dispose();
}
