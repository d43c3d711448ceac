/*
 * Runs the workloads in a MoonSharp Script: the constructor registers the host types, fills the
 * globals the chunks read, and defines inc before looking it up. Run evaluates a chunk and CallLua
 * drives the cached inc. Both work on one Script, so the totals in obj, counter and vobj carry
 * over from run to run.
 */
using MoonSharp.Interpreter;

namespace Quillmere.LuaBench;

/// <summary>MoonSharp (a Lua interpreter in C#), set up with its ordinary registration API.</summary>
internal sealed class MoonSharpEmbedding : IEmbedding
{
    private readonly Script _script = new();
    private readonly DynValue _inc;

    public MoonSharpEmbedding()
    {
        // Registration comes first, since MoonSharp refuses to convert an object of an
        // unregistered type into a Lua value.
        UserData.RegisterType<BenchObject>();
        UserData.RegisterType<PeerVectorObject>();
        UserData.RegisterType<BenchVector3>();
        var bench = new Table(_script);
        bench["Add"] = (Func<double, double, double>)BenchStatics.Add;
        bench["Echo"] = (Func<string, string>)BenchStatics.Echo;
        _script.Globals["Bench"] = bench;
        _script.Globals["obj"] = new BenchObject();
        _script.Globals["counter"] = new BenchObject();
        var vector3 = new Table(_script);
        vector3["New"] = (Func<double, double, double, BenchVector3>)BenchVector3.New;
        _script.Globals["Vector3"] = vector3;
        _script.Globals["vobj"] = new PeerVectorObject();
        _script.DoString(Workloads.W2Function);
        _inc = _script.Globals.Get("inc");
    }

    public string Name => "MoonSharp";

    public double Run(string chunk) => _script.DoString(chunk).Number;

    public double CallLua(long n)
    {
        double x = 0;
        for (long i = 0; i < n; i++) x = _script.Call(_inc, x).Number;
        return x;
    }

    public void Dispose() { }
}
