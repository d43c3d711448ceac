using System.Net;
using System.Net.Sockets;

namespace Quillmere.GameServer;

/// <summary>
/// A UDP relay on 127.0.0.1 between one client and one server that loses a seeded share of the datagrams each way.
/// It relays for at most a minute after it was created.
/// </summary>
public sealed class LossyUdpRelay : IDisposable
{
    private readonly Socket clientSide = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly Socket serverSide = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly Random random;
    private readonly double loss;
    private readonly Thread thread;
    private volatile bool stopping;
    private int lost;

    /// <summary>Starts relaying to the server's UDP port on 127.0.0.1, losing the given share (0 to 1) of datagrams, drawn from the seed.</summary>
    public LossyUdpRelay(int serverPort, double loss, int seed)
    {
        this.loss = loss;
        random = new Random(seed);
        clientSide.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        serverSide.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        serverSide.Connect(new IPEndPoint(IPAddress.Loopback, serverPort));
        thread = new Thread(Run) { IsBackground = true, Name = "lossy udp relay" };
        thread.Start();
    }

    /// <summary>The UDP port on 127.0.0.1 that the client sends to.</summary>
    public int Port => ((IPEndPoint)clientSide.LocalEndPoint!).Port;

    /// <summary>Datagrams lost so far, both ways.</summary>
    public int Lost => Volatile.Read(ref lost);

    /// <summary>Stops relaying and closes both sockets.</summary>
    public void Dispose()
    {
        stopping = true;
        thread.Join(5000);
        clientSide.Dispose();
        serverSide.Dispose();
    }

    private void Run()
    {
        var datagram = new byte[65536];
        EndPoint? client = null;
        var deadline = DateTime.UtcNow + TimeSpan.FromMinutes(1);
        while (!stopping && DateTime.UtcNow < deadline)
        {
            var ready = new List<Socket> { clientSide, serverSide };
            Socket.Select(ready, null, null, 10_000);
            foreach (var socket in ready)
            {
                try
                {
                    if (socket == clientSide)
                    {
                        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                        var n = clientSide.ReceiveFrom(datagram, ref from);
                        client = from;
                        if (Keep()) serverSide.Send(datagram.AsSpan(0, n));
                    }
                    else
                    {
                        var n = serverSide.Receive(datagram);
                        if (Keep() && client != null) clientSide.SendTo(datagram.AsSpan(0, n), SocketFlags.None, client);
                    }
                }
                catch (SocketException)
                {
                    // A side that is not listening (yet or any more) just loses the datagram.
                }
            }
        }
    }

    private bool Keep()
    {
        if (random.NextDouble() >= loss) return true;
        Interlocked.Increment(ref lost);
        return false;
    }
}
