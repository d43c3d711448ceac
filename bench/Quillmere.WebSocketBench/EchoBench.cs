/*
 * Times the same echo traffic through two clients against one server in this process, and returns
 * a process exit code. Run starts the server, calls Bare and Host once uncounted, then calls them
 * in turn for each round and prints the median of both with their ratio. Host boots a fresh engine
 * and script VM per call, and its script keeps the counters that C# polls between frames. Bare
 * needs no engine and counts in its receive task. Both hand back a Result, so their rows are
 * computed alike.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Text;
using Quillmere.Benchmarks;
using Quillmere.GameServer;

namespace Quillmere.WebSocketBench;

/// <summary>
/// 32-byte texts echoed by the development game server's WebSocket endpoint. The host: a script sends every text
/// through HalvornWebSocket in one frame and counts the echoes in messageReceive, frames run back to back, the clock
/// running from the first send to the last echo. The baseline, in the same run: a bare ClientWebSocket that sends the
/// same texts one after another while a receive loop decodes the echoes.
/// </summary>
internal static class EchoBench
{
    /// <summary>
    /// The highest host / bare time ratio still reported as met: 260 ms against 200 ms gives 1.30
    /// and passes. It only picks the printed word; the exit code does not depend on it.
    /// </summary>
    private const double Target = 1.3;

    /// <summary>
    /// BenchHost writes this as the game's Network.lua, hence the empty Network.Start. Each echo is
    /// compared with the text at its own position, so order matters as well as content: if text 2
    /// of 5 were lost, echoes 3, 4 and 5 would meet texts 2, 3 and 4, leaving count at 4 and bad at
    /// 3.
    /// </summary>
    private const string Script = """
        Network = {}
        function Network.Start() end
        bench = { count = 0, bad = 0 }
        function bench.connect(address)
          local go = Engine.SceneObject.New('ws')
          bench.ws = Quillmere.HalvornBehaviour.AddWebSocketConnect(go, address)
          bench.ws.onOpen = function() bench.open = true end
          bench.ws.messageReceive = function(t)
            bench.count = bench.count + 1
            if t ~= bench.texts[bench.count] then bench.bad = bench.bad + 1 end
          end
        end
        function bench.make(n)
          bench.texts = {}
          for i = 1, n do bench.texts[i] = string.format('%08d', i) .. string.rep('.', 24) end
        end
        function bench.send()
          local ws, texts = bench.ws, bench.texts
          for i = 1, #texts do ws:sendMessage(texts[i]) end
        end
        """;

    /// <summary>
    /// Both arguments must be at least 1: the heading reads texts[0], and Median takes an element
    /// from each list.
    /// </summary>
    public static int Run(int messages, int rounds)
    {
        using var server = new GameServer.GameServer(new GameServerOptions { WebSocketPort = 0, Lifetime = TimeSpan.FromHours(1) });
        server.Start();
        // Port 0 lets the system choose, so the real port can be read only after Start.
        var address = "ws://127.0.0.1:" + server.WebSocketPort + "/";
        var texts = new string[messages];
        // Must build the same 32 characters as bench.make in the script, or the two cases would
        // carry different payloads.
        for (var i = 0; i < messages; i++) texts[i] = (i + 1).ToString("D8", CultureInfo.InvariantCulture) + new string('.', 24);

        // A warm-up round of each, not counted.
        Bare(address, texts);
        Host(address, messages);
        var bare = new List<Result>();
        var host = new List<Result>();
        for (var r = 0; r < rounds; r++)
        {
            bare.Add(Bare(address, texts));
            host.Add(Host(address, messages));
        }
        var b = Median(bare);
        var h = Median(host);
        var ratio = h.Ms / b.Ms;
        // Looks at every counted round, not just the medians, so one bad round is enough to return
        // 1.
        var lost = host.Concat(bare).Any(x => x.Received != messages || x.Wrong != 0);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"WebSocket echo through the development server, {messages:N0} texts of {Encoding.UTF8.GetByteCount(texts[0])} bytes, median of {rounds} rounds"));
        Console.WriteLine("case                         ms      per text   received   wrong   frames   allocated per text");
        Row("bare ClientWebSocket loop", b, messages);
        Row("HalvornWebSocket + script", h, messages);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"host / bare: {ratio:F2}x (target <= {Target}x: {(ratio <= Target ? "met" : "NOT met")}); {(lost ? "TEXTS LOST OR WRONG" : "nothing lost")}"));
        return lost ? 1 : 0;
    }

    /// <summary>
    /// Milliseconds times 1e6 are nanoseconds: 250 ms over 100,000 texts shows 2500 ns. Bare
    /// reports 0 frames, which prints as a blank column.
    /// </summary>
    private static void Row(string name, Result r, int messages) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-26} {r.Ms,8:F1}   {r.Ms * 1e6 / messages,8:F0} ns   {r.Received,8:N0}   {r.Wrong,5}   {(r.Frames > 0 ? r.Frames.ToString("N0", CultureInfo.InvariantCulture) : ""),6}   {r.BytesPerText,8:F1} B"));

    private static Result Host(string address, int messages)
    {
        using var host = new BenchHost("qm-wsbench-", Script);
        var lua = host.Lua;
        lua.DoString("bench.make(" + messages.ToString(CultureInfo.InvariantCulture) + ") bench.connect('" + address + "')");
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        // bench.open is nil until onOpen runs; comparing it with true in Lua gives a boolean for
        // the cast.
        while (!(bool)(lua.DoString("return bench.open == true")[0] ?? false))
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the benchmark's WebSocket did not open");
            host.Engine.RunFrame();
        }
        // Script does not define bench.received, so Define adds it here, before the clock starts.
        using var count = lua.GetFunction("bench.received") ?? Define(lua);
        lua.Collect();
        // This total covers the whole process, so the server's managed allocations are included,
        // in Bare as well.
        var bytes = GC.GetTotalAllocatedBytes(precise: true);
        var clock = Stopwatch.StartNew();
        lua.DoString("bench.send()");
        var frames = 0;
        deadline = DateTime.UtcNow + TimeSpan.FromSeconds(120);
        // Running out of time does not throw: the short count goes into the Result and Run reports
        // it as lost.
        while (count.Invoke<int, int>(0) < messages && DateTime.UtcNow < deadline)
        {
            host.Engine.RunFrame();
            frames++;
        }
        var ms = clock.Elapsed.TotalMilliseconds;
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - bytes;
        var received = count.Invoke<int, int>(0);
        var wrong = count.Invoke<int, int>(1);
        lua.DoString("bench.ws:close()");
        return new Result(ms, received, wrong, frames, allocated / (double)messages);
    }

    private static Quillmere.Lua.LuaFunction Define(Quillmere.Lua.LuaState lua)
    {
        lua.DoString("function bench.received(which) if which == 0 then return bench.count end return bench.bad end");
        return lua.GetFunction("bench.received")!;
    }

    private static Result Bare(string address, string[] texts)
    {
        using var socket = new ClientWebSocket();
        socket.ConnectAsync(new Uri(address), CancellationToken.None).GetAwaiter().GetResult();
        // Encoded ahead of the clock, so the baseline times sending, receiving and decoding only.
        var payloads = texts.Select(Encoding.UTF8.GetBytes).ToArray();
        var bytes = GC.GetTotalAllocatedBytes(precise: true);
        var clock = Stopwatch.StartNew();
        // Receives while the sends below run; if echoes were left unread until the end, full
        // socket buffers could stall both sides.
        var receiving = Task.Run(async () =>
        {
            var buffer = new byte[16 * 1024];
            var received = 0;
            var wrong = 0;
            while (received < texts.Length)
            {
                var length = 0;
                ValueWebSocketReceiveResult result;
                do
                {
                    // A message may arrive in pieces, so each read continues where the last one
                    // ended until EndOfMessage.
                    result = await socket.ReceiveAsync(buffer.AsMemory(length), CancellationToken.None).ConfigureAwait(false);
                    length += result.Count;
                } while (!result.EndOfMessage);
                var text = Encoding.UTF8.GetString(buffer, 0, length);
                if (text != texts[received]) wrong++;
                received++;
            }
            return (received, wrong);
        });
        foreach (var payload in payloads) socket.SendAsync(payload, WebSocketMessageType.Text, true, CancellationToken.None).GetAwaiter().GetResult();
        var (count, bad) = receiving.GetAwaiter().GetResult();
        var ms = clock.Elapsed.TotalMilliseconds;
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - bytes;
        socket.CloseAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None).GetAwaiter().GetResult();
        return new Result(ms, count, bad, 0, allocated / (double)texts.Length);
    }

    /// <summary>
    /// Picks one whole round by its time, so a row's figures belong together: index 1 of 3, or the
    /// slower middle one of 4.
    /// </summary>
    private static Result Median(List<Result> results) => results.OrderBy(r => r.Ms).ElementAt(results.Count / 2);

    private readonly record struct Result(double Ms, int Received, int Wrong, int Frames, double BytesPerText);
}
