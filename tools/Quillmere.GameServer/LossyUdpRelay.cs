using System.Net;
using System.Net.Sockets;

namespace Quillmere.GameServer;

/// <summary>
/// A UDP relay on 127.0.0.1 between one client and one server that loses a seeded share of the datagrams each way,
/// and optionally sends a share twice and holds a share back until the next datagram of its direction has gone
/// (reordering). It relays for at most a minute after it was created.
/// </summary>
public sealed class LossyUdpRelay : IDisposable
{
    private readonly Socket clientSide = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly Socket serverSide = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly Random random;
    private readonly double loss;
    private readonly double duplication;
    private readonly double reordering;
    private readonly Thread thread;
    // A datagram held back per direction (0 towards the server, 1 towards the client), sent after the next one.
    private readonly byte[]?[] held = new byte[]?[2];
    private volatile bool stopping;
    private int lost;
    private int duplicated;
    private int reordered;

    /// <summary>
    /// Starts relaying to the server's UDP port on 127.0.0.1, losing the given share (0 to 1) of datagrams, sending
    /// the duplication share twice and holding the reordering share back behind the next one, all drawn from the seed.
    /// </summary>
    public LossyUdpRelay(int serverPort, double loss, int seed, double duplication = 0, double reordering = 0)
    {
        this.loss = loss;
        this.duplication = duplication;
        this.reordering = reordering;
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

    /// <summary>Datagrams sent twice so far, both ways.</summary>
    public int Duplicated => Volatile.Read(ref duplicated);

    /// <summary>Datagrams sent after a later one so far, both ways.</summary>
    public int Reordered => Volatile.Read(ref reordered);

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
            // A quiet moment lets what is held back go, so that holding never becomes a loss.
            if (ready.Count == 0) ReleaseHeld(client);
            foreach (var socket in ready)
            {
                try
                {
                    if (socket == clientSide)
                    {
                        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                        var n = clientSide.ReceiveFrom(datagram, ref from);
                        client = from;
                        if (Keep()) Forward(0, datagram.AsSpan(0, n), client);
                    }
                    else
                    {
                        var n = serverSide.Receive(datagram);
                        if (Keep() && client != null) Forward(1, datagram.AsSpan(0, n), client);
                    }
                }
                catch (SocketException)
                {
                    // A side that is not listening (yet or any more) just loses the datagram.
                }
            }
        }
    }

    private void Forward(int direction, ReadOnlySpan<byte> bytes, EndPoint client)
    {
        if (reordering > 0 && held[direction] == null && random.NextDouble() < reordering)
        {
            held[direction] = bytes.ToArray();
            return;
        }
        Send(direction, bytes, client);
        if (duplication > 0 && random.NextDouble() < duplication)
        {
            Send(direction, bytes, client);
            Interlocked.Increment(ref duplicated);
        }
        if (held[direction] is { } late)
        {
            held[direction] = null;
            Send(direction, late, client);
            Interlocked.Increment(ref reordered);
        }
    }

    private void ReleaseHeld(EndPoint? client)
    {
        for (var direction = 0; direction < 2; direction++)
        {
            if (held[direction] is not { } late || client == null) continue;
            held[direction] = null;
            try { Send(direction, late, client); }
            catch (SocketException) { }
        }
    }

    private void Send(int direction, ReadOnlySpan<byte> bytes, EndPoint client)
    {
        if (direction == 0) serverSide.Send(bytes);
        else clientSide.SendTo(bytes, SocketFlags.None, client);
    }

    private bool Keep()
    {
        if (random.NextDouble() >= loss) return true;
        Interlocked.Increment(ref lost);
        return false;
    }
}
