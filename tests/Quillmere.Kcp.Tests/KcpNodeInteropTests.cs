/*
 * Runs the engine against the node-kcp library in a separate process, once with our side as the
 * client and once as the server. Each direction runs over a direct socket and again through
 * UdpLossProxy with ten percent loss. The time limits are staggered around Limit so that the
 * helpers outlast the client they serve. Child processes, proxy and server thread are released in
 * finally blocks, so a failed assertion leaves none of them behind.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Quillmere.Kcp.Tests;

/// <summary>Our engine against node-kcp over real UDP sockets on 127.0.0.1, both ways, with and without datagram loss.</summary>
public sealed class KcpNodeInteropTests
{
    private const int MessageCount = 200;
    /// <summary>
    /// The client's time to finish; the proxy gets 5 seconds more and the servers 10 seconds more.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(40);

    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    public void OurClient_EchoedByNodeKcpServer_GetsEveryMessageBackInOrder(int lossPercent)
    {
        NodeKcp.EnsureInstalled();
        Process server = NodeKcp.Start("server.js", "0", ((int)Limit.TotalMilliseconds + 10_000).ToString());
        try
        {
            var serverEndpoint = new IPEndPoint(IPAddress.Loopback, ReadReadyPort(server));
            var messages = Enumerable.Range(0, MessageCount).Select(UdpKcpPeer.Message).ToList();
            List<byte[]> echoes;
            if (lossPercent > 0)
            {
                using var proxy = new UdpLossProxy(serverEndpoint, lossPercent / 100.0, seed: 42, Limit + TimeSpan.FromSeconds(5));
                echoes = UdpKcpPeer.RunClient(proxy.Endpoint, messages, Limit);
                // Without at least one lost datagram the run would show nothing about recovery.
                Assert.True(proxy.Dropped > 0, "the proxy dropped nothing");
            }
            else
            {
                echoes = UdpKcpPeer.RunClient(serverEndpoint, messages, Limit);
            }

            SimulatedConversation.AssertSameMessages(messages, echoes);
        }
        finally
        {
            NodeKcp.Stop(server);
            server.Dispose();
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    public async Task NodeKcpClient_EchoedByOurServer_GetsEveryMessageBackInOrder(int lossPercent)
    {
        NodeKcp.EnsureInstalled();
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Bound before the server thread starts, so the port chosen by the system is known to the
        // proxy and the client.
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        using var stop = new CancellationTokenSource();
        Thread server = UdpKcpPeer.StartServer(socket, Limit + TimeSpan.FromSeconds(10), stop.Token);
        UdpLossProxy? proxy = lossPercent > 0 ? new UdpLossProxy((IPEndPoint)socket.LocalEndPoint!, lossPercent / 100.0, seed: 43, Limit + TimeSpan.FromSeconds(5)) : null;
        try
        {
            // The client is pointed at the proxy when there is one, and otherwise straight at our
            // socket.
            int port = (proxy?.Endpoint ?? (IPEndPoint)socket.LocalEndPoint!).Port;
            Process client = NodeKcp.Start("client.js", port.ToString(), MessageCount.ToString(), ((int)Limit.TotalMilliseconds).ToString());
            string output;
            try
            {
                // Both streams are read while the process runs; a full pipe would otherwise block
                // the client and it could not exit.
                Task<string> stdout = client.StandardOutput.ReadToEndAsync();
                Task<string> stderr = client.StandardError.ReadToEndAsync();
                using var exitLimit = new CancellationTokenSource(Limit + TimeSpan.FromSeconds(10));
                try
                {
                    await client.WaitForExitAsync(exitLimit.Token);
                }
                catch (OperationCanceledException)
                {
                    Assert.Fail("the node client did not exit by itself");
                }

                output = await stdout + await stderr;
                // The collected output goes into the message, since the exit code alone would not
                // explain a failure.
                Assert.True(client.ExitCode == 0, $"node client exited with {client.ExitCode}: {output}");
            }
            finally
            {
                NodeKcp.Stop(client);
                client.Dispose();
            }

            Assert.Contains($"ok {MessageCount}", output);
            if (proxy is not null)
            {
                Assert.True(proxy.Dropped > 0, "the proxy dropped nothing");
            }
        }
        finally
        {
            proxy?.Dispose();
            // The thread is told to stop and given up to five seconds to end before leaving this
            // method disposes the socket it uses.
            stop.Cancel();
            server.Join(5000);
        }
    }

    /// <summary>
    /// Waits up to 20 seconds for the server's first output line, for example "ready 40123", and
    /// returns 40123. A null line means the output closed before anything was written, so the error
    /// text is raised instead.
    /// </summary>
    private static int ReadReadyPort(Process server)
    {
        Task<string?> line = server.StandardOutput.ReadLineAsync();
        Assert.True(line.Wait(TimeSpan.FromSeconds(20)), "the node server did not report ready");
        string ready = line.Result ?? throw new InvalidOperationException($"the node server ended: {server.StandardError.ReadToEnd()}");
        Assert.StartsWith("ready ", ready);
        return int.Parse(ready["ready ".Length..]);
    }
}
