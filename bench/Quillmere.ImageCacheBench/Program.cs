using System.Diagnostics;
using System.Globalization;
using Quillmere;
using Quillmere.Benchmarks;
using Quillmere.Engine;
using Quillmere.GameServer;
using Quillmere.Lua;

// Usage: dotnet run -c Release --project bench/Quillmere.ImageCacheBench [rounds]
// The image cache's hit path: a picture already in the memory cache shown on 1,000 objects by a script calling
// HalvornBehaviour.SetSpriteImage with its web address, against the same script assigning the cached sprite to the
// 1,000 sprite renderers directly, in the same run. Each round starts in a frame whose script update makes the 1,000
// calls and ends with the frame in which every object shows the picture (the cache hit shows it one frame later, so
// its rounds have two frames, the direct ones one); rounds of the two kinds alternate. Both kinds end with the same
// sprite object on the same 1,000 renderers, which is checked after every round, and each counts the frames it needs.
// Target: at most 2x.
var rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 300;
const int Objects = 1000;
// Unmeasured rounds first, for at least this long: the runtime compiles hot methods again in the background after
// about a tenth of a second, and a run measured before that compares unoptimised code.
var warmFor = TimeSpan.FromSeconds(2);

using var server = new GameServer(new GameServerOptions { HttpPort = 0, Lifetime = TimeSpan.FromMinutes(30) });
server.Start();
var url = "http://127.0.0.1:" + server.HttpPort + HttpImageRoutes.Image + "?w=64&h=64&grain=20&colour=F08C14";

using var host = new BenchHost("qm-imagebench-", fixedFrameTime: 1.0 / 60);
var drawers = new SpriteDrawer[Objects];
for (var i = 0; i < Objects; i++) drawers[i] = host.Engine.Scene.CreateObject("picture " + i).AddComponent<SpriteDrawer>();
var ticker = host.Engine.Scene.CreateObject("ticker").AddComponent<HalvornBehaviour>();
host.Lua.Register(LuaClass.Module("Bench")
    .Static("Object", (int i) => drawers[i].Owner)
    .Static("Nothing", static (SceneObject o, string s) => { })
    .Raw("NothingRaw", static (state, L) => 0, 0)
    .Static("Drawer", (int i) => drawers[i])
    .Static("Sprite", () => HalvornUtils.getSpriteByTexture(HalvornBehaviour.imageList[0].texture!)));
host.Lua.SetGlobal("ticker", ticker);
host.Lua.DoString(
    "H = Quillmere.HalvornBehaviour url = '" + url + "' n = " + Objects + " mode = 0 objs = {} rends = {} " +
    "for i = 1, n do objs[i] = Bench.Object(i - 1) rends[i] = Bench.Drawer(i - 1) end " +
    "ticker.noFixUpdateFuc = function() " +
    "  if mode == 1 then local u = url for i = 1, n do H.SetSpriteImage(objs[i], u) end " +
    "  elseif mode == 3 then local u = url for i = 1, n do Bench.Nothing(objs[i], u) end " +
    "  elseif mode == 4 then local u = url for i = 1, n do Bench.NothingRaw(objs[i], u) end " +
    "  elseif mode == 2 then local s = sprite for i = 1, n do rends[i].sprite = s end end " +
    "  mode = 0 end");

// The picture goes into the memory cache once, through the network.
host.Lua.DoString("H.SetSpriteImage(objs[1], url)");
var until = DateTime.UtcNow + TimeSpan.FromSeconds(30);
while (HalvornBehaviour.imageList.Count == 0 && DateTime.UtcNow < until)
{
    host.Engine.RunFrame();
    Thread.Sleep(1);
}
if (HalvornBehaviour.imageList.Count == 0) throw new InvalidOperationException("the picture " + url + " never arrived from the development server");
host.Lua.DoString("sprite = Bench.Sprite()");
var texture = HalvornBehaviour.imageList[0].texture!;
var sprite = HalvornUtils.getSpriteByTexture(texture);

var hitFrameSeconds = new double[2];
double hitSeconds = 0, directSeconds = 0, emptySeconds = 0, callSeconds = 0, rawCallSeconds = 0;
long hitBytes = 0, directBytes = 0;
int hitFrames = 0, directFrames = 0;
var warmUntil = DateTime.UtcNow + warmFor;
var warm = 0;
for (var round = 0; round < warm + rounds; round++)
{
    if (round == warm && DateTime.UtcNow < warmUntil) warm++;
    var measured = round >= warm;
    foreach (var mode in new[] { 1, 2 })
    {
        foreach (var d in drawers) d.Sprite = null;
        host.Lua.DoString("mode = " + mode);
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        var frames = 0;
        do
        {
            var frameStart = Stopwatch.GetTimestamp();
            host.Engine.RunFrame();
            if (measured && mode == 1) hitFrameSeconds[Math.Min(frames, 1)] += Stopwatch.GetElapsedTime(frameStart).TotalSeconds;
            frames++;
        }
        while (drawers[^1].Sprite != sprite && frames < 10);
        var seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        if (drawers.Any(d => d.Sprite != sprite)) throw new InvalidOperationException("round " + round + ": not every object shows the picture");
        if (!measured) continue;
        if (mode == 1) (hitSeconds, hitBytes, hitFrames) = (hitSeconds + seconds, hitBytes + bytes, hitFrames + frames);
        else (directSeconds, directBytes, directFrames) = (directSeconds + seconds, directBytes + bytes, directFrames + frames);
    }
    // A frame with nothing to do, for the frame's own cost, and one whose script makes the same calls to a host
    // function that does nothing, for the binding's share.
    var idle = Stopwatch.GetTimestamp();
    host.Engine.RunFrame();
    if (measured) emptySeconds += Stopwatch.GetElapsedTime(idle).TotalSeconds;
    host.Lua.DoString("mode = 3");
    var calls = Stopwatch.GetTimestamp();
    host.Engine.RunFrame();
    if (measured) callSeconds += Stopwatch.GetElapsedTime(calls).TotalSeconds;
    host.Lua.DoString("mode = 4");
    calls = Stopwatch.GetTimestamp();
    host.Engine.RunFrame();
    if (measured) rawCallSeconds += Stopwatch.GetElapsedTime(calls).TotalSeconds;
}
if (HalvornBehaviour.imageList.Count != 1) throw new InvalidOperationException("the hit path added records: " + HalvornBehaviour.imageList.Count);

static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
static void Row(string name, FormattableString value, FormattableString note) =>
    Console.WriteLine("  " + name.PadRight(50) + F(value).PadLeft(12) + "   " + F(note));
var hit = hitSeconds / rounds;
var direct = directSeconds / rounds;
Console.WriteLine(F($"A cached 64x64 picture shown on {Objects:N0} objects by a script, {rounds} rounds of each kind (headless, no camera)"));
Row("SetSpriteImage(obj, url), per round", $"{hit * 1000:F3} ms", $"{hitFrames / (double)rounds:F1} frames a round; {hit / Objects * 1e9:F0} ns an object");
Row("renderer.sprite = sprite, per round", $"{direct * 1000:F3} ms", $"{directFrames / (double)rounds:F1} frames a round; {direct / Objects * 1e9:F0} ns an object");
var empty = emptySeconds / rounds;
var call = callSeconds / rounds;
Row("  of which the calls' frame", $"{hitFrameSeconds[0] / rounds * 1000:F3} ms", $"key, memory lookup, routine start");
Row("    less the same calls to an empty host function", $"{(hitFrameSeconds[0] / rounds - call) * 1000:F3} ms", $"SetSpriteImage's own work");
Row("  of which the next frame", $"{hitFrameSeconds[1] / rounds * 1000:F3} ms", $"routines resumed, sprites assigned");
Row("    less an empty frame", $"{(hitFrameSeconds[1] / rounds - empty) * 1000:F3} ms", $"the resumed routines' work");
Row("empty frame", $"{empty * 1000:F3} ms", $"included above once a frame");
Row("same calls to an empty host function", $"{call * 1000:F3} ms", $"one frame; the binding's share");
Row("same calls to an empty raw host function", $"{rawCallSeconds / rounds * 1000:F3} ms", $"one frame; no argument conversion");
Row("SetSpriteImage / direct", $"{hit / direct:F2}x", $"target at most 2x: {(hit / direct <= 2 ? "met" : "NOT met")}");
Row("frame thread allocation per object, hit", $"{hitBytes / (double)rounds / Objects:N0} B", $"");
Row("frame thread allocation per object, direct", $"{directBytes / (double)rounds / Objects:N0} B", $"");
Row("texture in memory", $"{texture.MemoryBytes:N0} B", $"{texture.Storage}; {texture.Width * texture.Height * 4:N0} B as RGBA32");
return 0;
