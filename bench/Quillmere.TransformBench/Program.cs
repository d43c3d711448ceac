using System.Diagnostics;
using System.Globalization;
using Quillmere.Benchmarks;
using Quillmere.Lua;

// Usage: dotnet run -c Release --project bench/Quillmere.TransformBench [rounds]
// Moving objects from scripts: 2,000 transforms read and moved once a round by a script loop, through the fast
// forms (x, y, z = t:GetLocalPosition(); t:SetLocalPosition(x + d, y, z)) and through the property forms
// (p = t.localPosition; t.localPosition = Vector3.New(p.x + d, p.y, p.z)), rounds of the two kinds interleaved, in
// the host's own VM. Script time is the loop's call from the host; Lua garbage is collectgarbage("count") around
// the loop with the collector stopped; managed bytes are this thread's allocations across the call.
// Targets: fast forms at most 0.5 ms per 2,000 objects with no Lua garbage; property forms at most 0.6 us a pair.
var rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 400;
const int Objects = 2000;
var warmFor = TimeSpan.FromSeconds(2);

using var host = new BenchHost("qm-xformbench-", fixedFrameTime: 1.0 / 60);
host.Lua.DoString(
    "n = " + Objects + " ts = {} for i = 1, n do ts[i] = Engine.SceneObject.New('moved ' .. i).transform end " +
    "function fast(d) local ts = ts for i = 1, n do local t = ts[i] local x, y, z = t:GetLocalPosition() t:SetLocalPosition(x + d, y, z) end end " +
    "function prop(d) local ts, New = ts, Vector3.New for i = 1, n do local t = ts[i] local p = t.localPosition t.localPosition = New(p.x + d, p.y, p.z) end end " +
    "function garbage(f) collectgarbage('stop') local before = collectgarbage('count') f(0.5) local after = collectgarbage('count') collectgarbage('restart') return (after - before) * 1024 end " +
    "function total() local s = 0 for i = 1, n do s = s + ts[i].localPosition.x end return s end");
var hasFast = (bool)host.Lua.DoString("return Engine.SceneTransform.GetLocalPosition ~= nil")[0]!;
var kinds = hasFast ? new[] { "fast", "prop" } : ["prop"];
var functions = kinds.ToDictionary(k => k, k => host.Lua.GetFunction(k)!);
var garbage = host.Lua.GetFunction("garbage")!;

var times = kinds.ToDictionary(k => k, _ => new List<double>());
var managed = kinds.ToDictionary(k => k, _ => long.MaxValue);
var luaBytes = kinds.ToDictionary(k => k, _ => double.MaxValue);
var warmUntil = DateTime.UtcNow + warmFor;
var moves = 0;
for (var round = 0; times[kinds[0]].Count < rounds; round++)
{
    var measured = DateTime.UtcNow >= warmUntil;
    foreach (var kind in kinds)
    {
        var f = functions[kind];
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        f.Invoke(0.5);
        var seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        moves++;
        if (!measured) continue;
        times[kind].Add(seconds);
        managed[kind] = Math.Min(managed[kind], bytes);
        // The least of the measured rounds: the compiler's own records of a new trace count as Lua memory once.
        luaBytes[kind] = Math.Min(luaBytes[kind], garbage.Invoke<LuaFunction, double>(f));
        moves++;
    }
}
// Every move went through: each object moved by 0.5 each time.
var expected = Objects * 0.5 * moves;
var total = (double)host.Lua.DoString("return total()")[0]!;
if (Math.Abs(total - expected) > expected * 1e-4) throw new InvalidOperationException("the objects were not all moved: " + total + ", expected " + expected);

static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
static double Median(List<double> xs) { var s = xs.Order().ToArray(); return s[s.Length / 2]; }
static void Row(string name, FormattableString value, FormattableString note) =>
    Console.WriteLine("  " + name.PadRight(52) + F(value).PadLeft(12) + "   " + F(note));
Console.WriteLine(F($"{Objects:N0} transforms read and moved by a script loop, {rounds} rounds of each kind interleaved (headless host VM, median)"));
if (hasFast)
{
    var fast = Median(times["fast"]);
    Row("fast forms, 2,000 objects", $"{fast * 1000:F3} ms", $"target at most 0.5 ms: {(fast <= 0.5e-3 ? "met" : "NOT met")}");
    Row("  per object (get and set)", $"{fast / Objects * 1e9:F0} ns", $"");
    Row("  Lua garbage per 2,000 objects", $"{luaBytes["fast"]:F0} B", $"target 0 B: {(luaBytes["fast"] == 0 ? "met" : "NOT met")}");
    Row("  managed allocation per 2,000 objects", $"{managed["fast"]:N0} B", $"");
}
else Row("fast forms", $"absent", $"Engine.SceneTransform has no GetLocalPosition");
var prop = Median(times["prop"]);
Row("property forms, 2,000 objects", $"{prop * 1000:F3} ms", $"");
Row("  per read-and-write pair", $"{prop / Objects * 1e6:F3} us", $"target at most 0.6 us: {(prop / Objects <= 0.6e-6 ? "met" : "NOT met")}");
Row("  Lua garbage per object", $"{luaBytes["prop"] / Objects:F0} B", $"");
Row("  managed allocation per 2,000 objects", $"{managed["prop"]:N0} B", $"");
return 0;
