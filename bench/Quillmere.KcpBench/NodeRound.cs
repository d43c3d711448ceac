/*
 * Starts an echo server on a port it picks itself, puts the lossy relay in front of it, and has
 * the node script talk to the relay. The script's single output line becomes the RoundResult, so
 * starting the process is not part of the time.
 */
using System.Globalization;
using Quillmere.GameServer;

namespace Quillmere.KcpBench;

/// <summary>One round of the node-kcp client: a fresh game server and relay, and a fresh node process that times itself.</summary>
internal static class NodeRound
{
    public static RoundResult Run(double loss, int seed, int intervalMs, TimeSpan timeout)
    {
        using var server = new GameServer.GameServer(new GameServerOptions { KcpPort = 0, Echo = true, Lifetime = TimeSpan.FromMinutes(2) });
        server.Start();
        using var relay = new LossyUdpRelay(server.KcpPort, loss, seed);
        // Positional: the order must match the argv indexes 2 to 6 the script reads.
        string[] arguments =
        [
            NodePeer.Script,
            relay.Port.ToString(CultureInfo.InvariantCulture),
            EchoPayloads.Count.ToString(CultureInfo.InvariantCulture),
            EchoPayloads.Size.ToString(CultureInfo.InvariantCulture),
            intervalMs.ToString(CultureInfo.InvariantCulture),
            ((int)timeout.TotalMilliseconds).ToString(CultureInfo.InvariantCulture),
        ];
        // The extra ten seconds let the script report its own timeout before the process is
        // killed.
        var (exitCode, output) = NodePeer.Run(timeout + TimeSpan.FromSeconds(10), arguments);
        var line = output.Trim();
        // The output also holds standard error, so stray text after the number makes the parse
        // fail and the round count as failed.
        if (exitCode == 0 && line.StartsWith("ok ", StringComparison.Ordinal)
            && double.TryParse(line[3..], NumberStyles.Float, CultureInfo.InvariantCulture, out var ms))
        {
            return RoundResult.Done(ms, relay.Lost);
        }
        var why = line.StartsWith("fail ", StringComparison.Ordinal) ? line[5..] : $"node exited with {exitCode}: {line}";
        return RoundResult.Failed(why, relay.Lost);
    }
}
