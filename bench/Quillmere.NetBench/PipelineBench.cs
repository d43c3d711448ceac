/*
 * Measures what a network message costs on its way from the socket to a Lua handler, as a multiple
 * of a bare call from host to Lua. Run takes medians of four cases: MeasureCall gives the two
 * baselines, and MeasurePipeline floods a connection with messages handed over as buffers or as
 * tables. Each measurement makes its own BenchHost, but the network settings are static and are
 * set again before each connect. A pipeline result is returned only if the message count and the
 * last message's content are right.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Quillmere.Benchmarks;
using Quillmere.GameServer;
using Quillmere.Lua;

namespace Quillmere.NetBench;

/// <summary>
/// The development server floods one TCP connection with 32-byte messages; the clock runs from SendConnect until the
/// last one has reached Network.OnSocket, with frames run back to back. The baseline, in the same VM: the host calls
/// a Lua function with one host object as its argument, a new object each call as each message brings one (made
/// before the clock starts); the same call with one object over and over is shown beside it.
/// </summary>
internal static class PipelineBench
{
    /// <summary>
    /// Count polls Network.count and CheckLast reads Network.last, so these names must stay in
    /// step; a call with a code other than 104 changes neither.
    /// </summary>
    private const string Script = """
        Network = { count = 0 }
        function Network.Start() end
        function Network.OnSocket(code, msg)
          if code == 104 then
            Network.count = Network.count + 1
            Network.last = msg
          end
        end
        function Network.Probe(o) end
        """;

    // Four fields, 31 bytes after the type byte: number, float, a 22-byte string, boolean.
    private const string Description =
        """[{"name":"number","pname":"id"},{"name":"float","pname":"x"},{"name":"string","pname":"who"},{"name":"boolean","pname":"ok"}]""";

    private static readonly byte[] Payload = BuildPayload();

    public static void Run(int messages, int rounds)
    {
        var call = Median(rounds, () => MeasureCall(fresh: true));
        var same = Median(rounds, () => MeasureCall(fresh: false));
        var buffer = Median(rounds, () => MeasurePipeline(messages, tables: false));
        var table = Median(rounds, () => MeasurePipeline(messages, tables: true));

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Message pipeline over TCP, {messages:N0} messages of {Payload.Length} bytes, median of {rounds} rounds"));
        Console.WriteLine("case                                  ns per message   vs the call   target   frames   allocated per message");
        Row("host calls Lua with a new host object", call, call, null);
        Row("  ... with the same host object", same, call, null);
        Row("buffer mode", buffer, call, 3);
        Row("table mode (4 fields)", table, call, 6);
    }

    private static void Row(string name, Result r, Result call, double? target)
    {
        // With the bare call at 200 ns, a buffer message at 500 ns gives 2.50x and meets its
        // target of 3; the first row is compared with itself and shows 1.00x.
        var ratio = r.Ns / call.Ns;
        var verdict = target is { } t ? string.Create(CultureInfo.InvariantCulture, $"<= {t}x {(ratio <= t ? "met" : "NOT met")}") : "";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-37} {r.Ns,14:F1}   {ratio,10:F2}x   {verdict,-12} {(r.Frames > 0 ? r.Frames.ToString("N0", CultureInfo.InvariantCulture) : ""),8}   {r.Bytes,8:F1} B"));
    }

    private static Result MeasureCall(bool fresh)
    {
        using var host = new BenchHost("qm-netbench-", Script);
        using var probe = host.Lua.GetFunction("Network.Probe")!;
        const int calls = 1_000_000;
        // The fresh case needs one object per measured call, all made here so that their
        // construction stays out of the time and the byte count. The warm-up uses other objects,
        // so that no measured one has been passed to Lua before.
        var targets = new ByteBuffer[fresh ? calls : 1];
        for (var i = 0; i < targets.Length; i++) targets[i] = new ByteBuffer(Payload);
        var warm = new ByteBuffer(Payload);
        for (var i = 0; i < calls / 10; i++) probe.Invoke(fresh ? new ByteBuffer(Payload) : warm);
        // Clears the warm-up's garbage, so that the second Collect, inside the timed span, is
        // charged only for the measured calls.
        host.Lua.Collect();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < calls; i++) probe.Invoke(targets[fresh ? i : 0]);
        // The userdata made for the objects are the VM's to collect, as the messages' are.
        host.Lua.Collect();
        var ns = clock.Elapsed.TotalNanoseconds / calls;
        return new Result(ns, 0, (GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)calls);
    }

    private static Result MeasurePipeline(int messages, bool tables)
    {
        using var host = new BenchHost("qm-netbench-", Script);
        using var server = new GameServer.GameServer(new GameServerOptions
        {
            TcpPort = 0,
            Echo = false,
            FloodCount = messages,
            FloodPayload = Payload,
            Lifetime = TimeSpan.FromMinutes(10),
        }, _ => { });
        server.Start();
        AppConst.SocketAddress = "127.0.0.1";
        // Port 0 lets the system pick a free port, so the real number is read only after Start.
        AppConst.SocketPort = server.TcpPort;
        // Static, so it outlives the host: setting it in both modes keeps an earlier table run
        // from deciding how a buffer run delivers its messages.
        NetworkManager.handlerWay = tables ? 2 : 1;
        if (tables) NetworkManager.setDataDes([Description]);

        var deadline = Stopwatch.StartNew();
        // Counts the whole process rather than this thread, so work on other threads is included,
        // and with it whatever the server in this process allocates during the flood.
        var bytes = GC.GetTotalAllocatedBytes(precise: true);
        var clock = Stopwatch.StartNew();
        host.Manager<NetworkManager>(ManagerName.Network).SendConnect();
        var frames = 0;
        while (Count(host.Lua) < messages)
        {
            host.Engine.RunFrame();
            frames++;
            if (deadline.Elapsed > TimeSpan.FromMinutes(3))
                throw new InvalidOperationException("BENCH: only " + Count(host.Lua) + " of " + messages + " messages arrived in 3 minutes");
        }
        var ns = clock.Elapsed.TotalNanoseconds / messages;
        var allocated = (GC.GetTotalAllocatedBytes(precise: true) - bytes) / (double)messages;
        // Let anything extra arrive: a duplicate would show as a count above the number sent.
        for (var i = 0; i < 10; i++) host.Engine.RunFrame();
        var count = Count(host.Lua);
        if (count != messages) throw new InvalidOperationException("BENCH: " + count + " messages reached the script, " + messages + " were sent");
        CheckLast(host.Lua, tables);
        return new Result(ns, frames, allocated);
    }

    /// <summary>
    /// The Lua number comes back as a boxed double, which must be unboxed as double before it can
    /// be converted; a direct cast to long would throw.
    /// </summary>
    private static long Count(LuaState lua) => (long)(double)lua.GetGlobal("Network.count")!;

    private static void CheckLast(LuaState lua, bool tables)
    {
        // Each message overwrites Network.last, so only the final one is checked. In buffer mode
        // getAllBytes must still give all 32 bytes after ReadByte has taken the first. The result
        // must be the boolean true; nil or another value counts as damage.
        var check = tables
            ? "local d = Network.last.data return Network.last.dataType == 1 and d.id == 300 and d.x == 1.5 and d.who == 'quillmere-bench-sender' and d.ok"
            : "local b = Network.last return b:ReadByte() == 1 and #b:getAllBytes() == 32";
        if (lua.DoString(check)[0] is not true) throw new InvalidOperationException("BENCH: the last message arrived damaged");
    }

    private static byte[] BuildPayload()
    {
        var who = Encoding.UTF8.GetBytes("quillmere-bench-sender");
        // The fields follow the order in Description, and CheckLast expects their values, so the
        // three change together. The size is 1 for the type, 2 + 4 for the numbers, 2 for the
        // string's length, 22 for its text and 1 for the boolean, 32 in all.
        byte[] payload = [1, 0x01, 0x2C, 0x3F, 0xC0, 0x00, 0x00, 0x00, (byte)who.Length, .. who, 1];
        return payload.Length == 32 ? payload : throw new InvalidOperationException("BENCH: the payload must be 32 bytes");
    }

    private static Result Median(int rounds, Func<Result> measure)
    {
        // Keeps one whole round, so time, frames and bytes belong together. An even count takes
        // the slower of the middle two (4 rounds give the third fastest), and zero rounds would
        // throw on the index.
        var results = Enumerable.Range(0, rounds).Select(_ => measure()).OrderBy(r => r.Ns).ToArray();
        return results[results.Length / 2];
    }

    private readonly record struct Result(double Ns, int Frames, double Bytes);
}
