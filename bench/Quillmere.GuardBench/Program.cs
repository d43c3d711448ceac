/*
 * Times three operations on each VM and prints nanoseconds per operation, then each guard's cost
 * as a ratio to the unguarded VM. Vm builds a state and its three Lua functions into a Bench, the
 * round loop fills calls, hosts and allocs by VM index, and Report judges the ratios. The order of
 * vms, names and the timing arrays must agree, since the index alone links them.
 */
using System.Diagnostics;
using Quillmere.Lua;

// What the script guards cost: the same work on four VMs, one without guards, one watched by an idle watchdog, one
// with a memory limit far away and one with both. Rounds are interleaved; the best of each is compared.
const int Rounds = 9;
// These three counts also divide the elapsed times; HostCalls and Allocations are written into the
// Lua loops too, so script and divisor stay in step.
const int Calls = 1_000_000;
const int HostCalls = 1_000_000;
const int Allocations = 2_000_000;

LuaJitLoader.EnsureLoaded();
using var watchdog = new ScriptWatchdog(TimeSpan.FromSeconds(10), _ => { });
var vms = new[] { Vm(false, false), Vm(true, false), Vm(false, true), Vm(true, true) };
string[] names = ["no guard", "watchdog", "memory limit", "both"];
watchdog.Watch(vms[1].State);

var calls = new double[vms.Length];
var hosts = new double[vms.Length];
var allocs = new double[vms.Length];
// Starting at the largest double lets the first measured round replace it through Math.Min.
Array.Fill(calls, double.MaxValue);
Array.Fill(hosts, double.MaxValue);
Array.Fill(allocs, double.MaxValue);
var watch = new Stopwatch();
// One extra round, because round 0 is run but not recorded: 10 passes give 9 measured.
for (var round = 0; round < Rounds + 1; round++)
{
    for (var v = 0; v < vms.Length; v++)
    {
        // The watchdog watches one VM at a time; "both" borrows it for its turn.
        if (v == 3) watchdog.Watch(vms[3].State);
        // Takes the watchdog back from VM 3, which held it at the end of the previous round.
        if (v == 1) watchdog.Watch(vms[1].State);
        var vm = vms[v];
        watch.Restart();
        for (var i = 0; i < Calls; i++) vm.Empty.Invoke();
        var call = watch.Elapsed.TotalNanoseconds / Calls;
        watch.Restart();
        // A single call from the host; the repetition runs inside the script, so the figure
        // includes the Lua loop's own cost.
        vm.HostLoop.Invoke();
        var host = watch.Elapsed.TotalNanoseconds / HostCalls;
        watch.Restart();
        vm.AllocLoop.Invoke();
        var alloc = watch.Elapsed.TotalNanoseconds / Allocations;
        if (round == 0) continue; // warm-up
        calls[v] = Math.Min(calls[v], call);
        hosts[v] = Math.Min(hosts[v], host);
        allocs[v] = Math.Min(allocs[v], alloc);
    }
}

Console.WriteLine("script guards, best of " + Rounds + " interleaved rounds (ns per operation):");
Console.WriteLine($"{"",-14}{"empty call",12}{"host call",12}{"allocation",12}");
for (var v = 0; v < vms.Length; v++) Console.WriteLine($"{names[v],-14}{calls[v],12:0.0}{hosts[v],12:0.0}{allocs[v],12:0.0}");
Report("idle watchdog, empty call from the host", calls[1] / calls[0], 1.05);
Report("idle watchdog, host call from a script", hosts[1] / hosts[0], 1.05);
Report("idle watchdog, allocation", allocs[1] / allocs[0], 1.05);
Report("memory limit, empty call from the host", calls[2] / calls[0], 1.10);
Report("memory limit, host call from a script", hosts[2] / hosts[0], 1.15);
Report("memory limit, allocation", allocs[2] / allocs[0], 1.30);
foreach (var vm in vms) vm.State.Dispose();

// The unrounded ratio decides: 1.054 against 1.05 prints as 1.05x yet is NOT met.
static void Report(string what, double ratio, double target) =>
    Console.WriteLine($"  {what}: {ratio:0.00}x (target at most {target:0.00}x) {(ratio <= target ? "met" : "NOT met")}");

static Bench Vm(bool watched, bool limited)
{
    var state = new LuaState(new NoScripts(), _ => { }, Console.Error.WriteLine);
    state.Register(LuaClass.Module("Bench").Static<string, int>("Length", static s => s.Length));
    if (limited) state.MemoryLimit = 1L << 30;
    // Bench.Length is fetched into a local once, keeping the table lookups out of the timed loop;
    // each new table in allocloop replaces the last, leaving it to the collector.
    state.DoString(
        "function empty() end\n" +
        "function hostloop() local f, s = Bench.Length, 'abc' for i = 1, " + HostCalls + " do f(s) end end\n" +
        "function allocloop() local t for i = 1, " + Allocations + " do t = { i } end return t end\n", "=bench");
    return new Bench(state, state.GetFunction("empty")!, state.GetFunction("hostloop")!, state.GetFunction("allocloop")!);
}

internal sealed record Bench(LuaState State, LuaFunction Empty, LuaFunction HostLoop, LuaFunction AllocLoop);

internal sealed class NoScripts : IScriptFileSource
{
    public byte[]? ReadFile(string fileName) => null;
    public string FindFileError(string fileName) => "";
    public bool AddSearchPath(string path, bool front) => false;
}
