using System.Diagnostics;
using Quillmere.GameServer;

namespace Quillmere.KcpBench;

/// <summary>
/// One round of the host's KCP session: a fresh game server, relay and <see cref="KcpClient"/>; the 1000 messages go
/// out with the session's buffer send and their echoes are taken from the network event queue as the frame thread does.
/// </summary>
internal static class HostRound
{
    public static RoundResult Run(double loss, int seed, int stepMs, TimeSpan timeout)
    {
        // Without a running engine the session logs to standard error; kept aside and shown only when the round fails.
        var log = new StringWriter();
        var standardError = Console.Error;
        Console.SetError(log);
        try
        {
            var result = Measure(loss, seed, stepMs, timeout);
            if (!result.Succeeded && log.ToString().Trim() is { Length: > 0 } lines) standardError.WriteLine(lines);
            return result;
        }
        finally
        {
            Console.SetError(standardError);
        }
    }

    private static RoundResult Measure(double loss, int seed, int stepMs, TimeSpan timeout)
    {
        var expected = EchoPayloads.All();
        NetworkEvents.sEvents.Clear();
        NetworkEvents.isClose = false;
        using var server = new GameServer.GameServer(new GameServerOptions { KcpPort = 0, Echo = true, Lifetime = TimeSpan.FromMinutes(2) });
        server.Start();
        using var relay = new LossyUdpRelay(server.KcpPort, loss, seed);
        var session = new KcpClient();
        try
        {
            session.ConnectServer("127.0.0.1", relay.Port);
            // Built before the clock starts, as a script would build them before sending; each send closes its buffer.
            var buffers = expected.Select(ToBuffer).ToList();
            using var timer = new SessionTimer(session, stepMs);
            var clock = Stopwatch.StartNew();
            foreach (var buffer in buffers) session.SendMessage(buffer);
            var failure = AwaitEchoes(expected, clock, timeout);
            var elapsed = clock.Elapsed.TotalMilliseconds;
            return failure == null ? RoundResult.Done(elapsed, relay.Lost) : RoundResult.Failed(failure, relay.Lost);
        }
        finally
        {
            // As the manager does: the timer is gone (end of the using above) before the session closes.
            session.OnRemove();
            NetworkEvents.sEvents.Clear();
        }
    }

    private static ByteBuffer ToBuffer(byte[] payload)
    {
        var buffer = new ByteBuffer();
        foreach (var b in payload) buffer.WriteByte(b);
        return buffer;
    }

    // Polls the queue every millisecond; the echoes land there on the timer thread's steps.
    private static string? AwaitEchoes(byte[][] expected, Stopwatch clock, TimeSpan timeout)
    {
        var batch = new List<NetworkEvent>();
        var received = 0;
        while (true)
        {
            NetworkEvents.sEvents.TakeAll(ref batch);
            foreach (var item in batch)
            {
                switch (item.Code)
                {
                    case Protocal.Connect:
                        break;
                    case Protocal.MessagePreByte:
                        if (received == expected.Length) return "an echo more than the messages sent";
                        var bytes = ((ByteBuffer)item.Payload!).getAllBytes();
                        if (!bytes.AsSpan().SequenceEqual(expected[received])) return $"echo {received} differs from message {received} ({bytes.Length} bytes)";
                        received++;
                        break;
                    default:
                        return $"event {item.Code} after {received} echoes";
                }
            }
            batch.Clear();
            if (received == expected.Length) return null;
            if (clock.Elapsed > timeout) return $"{received} of {expected.Length} echoes within {timeout.TotalSeconds:F0} s";
            Thread.Sleep(1);
        }
    }
}
