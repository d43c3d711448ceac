using System.Globalization;
using Quillmere;
using Quillmere.KcpBench;

// KCP echo benchmark: 1,000 messages of 100 bytes echoed by the development game server (Quillmere.GameServer, in
// this process) at 0 % and 10 % datagram loss, each client through its own LossyUdpRelay with the same loss and seed.
// Ours: Quillmere.KcpClient driven as the host drives it, without booting the host: ConnectServer, then
// SendMessage(ByteBuffer) per message (2-byte little-endian length + payload), Update from a timer thread every
// NetworkManager.TimerStepMs (30 ms, the same loop as the manager's), echoes taken from NetworkEvents.sEvents (event
// 105, payload without the server's 4-byte big-endian length) by polling every millisecond.
// Reference: node/kcp-echo-client.js on node-kcp with the host's conversation 123, nodelay(1, 30, 2, 1) and
// wndsize(128, 128), updated every 30 ms too (the host's engine interval and timer step are both 30 ms); as node-kcp
// is used, it feeds each datagram to the engine when it arrives and reads the echoes then. It times itself.
// Every round is a fresh server, relay and session (or node process); sends begin as the update timer starts.
// Usage: dotnet run -c Release --project bench/Quillmere.KcpBench [rounds]   (default 9)
// Exit codes: 0 measured; 1 a round lost or corrupted an echo; 2 wrong arguments; 3 node or node-kcp missing.

// Nine rather than five: a round's time moves in whole 30 ms steps and with where the losses fall.
int rounds = 9;
if (args.Length > 1 || (args.Length == 1 && (!int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out rounds) || rounds < 1)))
{
    Console.Error.WriteLine("usage: dotnet run -c Release --project bench/Quillmere.KcpBench [rounds]");
    return 2;
}
if (NodePeer.Missing() is { } missing)
{
    Console.Error.WriteLine("kcp bench: " + missing);
    Console.Error.WriteLine("kcp bench: " + NodePeer.InstallHelp);
    return 3;
}

var stepMs = NetworkManager.TimerStepMs;
var timeout = TimeSpan.FromSeconds(30);
double[] losses = [0.0, 0.10];

// Not counted: compiles the session, the engine and the server before the first measured round.
Console.WriteLine("warm-up     quillmere " + HostRound.Run(0, 0, stepMs, timeout) + "   node-kcp " + NodeRound.Run(0, 0, stepMs, timeout));

var levels = new List<LevelResult>();
foreach (var loss in losses)
{
    var level = new LevelResult(loss, [], []);
    for (var round = 0; round < rounds; round++)
    {
        var seed = round + 1;
        // Alternating which client goes first spreads any drift of the machine over both.
        RoundResult host, node;
        if (round % 2 == 0)
        {
            host = HostRound.Run(loss, seed, stepMs, timeout);
            node = NodeRound.Run(loss, seed, stepMs, timeout);
        }
        else
        {
            node = NodeRound.Run(loss, seed, stepMs, timeout);
            host = HostRound.Run(loss, seed, stepMs, timeout);
        }
        level.Host.Add(host);
        level.Node.Add(node);
        Console.WriteLine($"{loss * 100,3:F0} % #{round + 1}  quillmere {host}   node-kcp {node}");
    }
    levels.Add(level);
}
Report.Print(levels, rounds, stepMs);
return levels.All(l => l.AllSucceeded) ? 0 : 1;
