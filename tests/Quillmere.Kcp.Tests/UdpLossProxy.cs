using System.Net;
using System.Net.Sockets;

namespace Quillmere.Kcp.Tests;

/// <summary>A UDP relay on 127.0.0.1 between one client and one server that drops a share of the datagrams each way (seeded).</summary>
internal sealed class UdpLossProxy : IDisposable
{
    private readonly Socket front = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly Socket back = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly Random random;
    private readonly double lossRate;
    private readonly Thread thread;
    private readonly DateTime deadline;
    private volatile bool stopping;
    private EndPoint? client;

    /// <summary>Starts relaying to the server; stops by itself after lifetime.</summary>
    public UdpLossProxy(IPEndPoint server, double lossRate, int seed, TimeSpan lifetime)
    {
        this.lossRate = lossRate;
        random = new Random(seed);
        deadline = DateTime.UtcNow + lifetime;
        front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        back.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        back.Connect(server);
        thread = new Thread(Relay) { IsBackground = true, Name = "udp loss proxy" };
        thread.Start();
    }

    /// <summary>The address clients send to.</summary>
    public IPEndPoint Endpoint => (IPEndPoint)front.LocalEndPoint!;

    /// <summary>Datagrams relayed or dropped so far, both ways.</summary>
    public int Seen { get; private set; }

    /// <summary>Datagrams dropped so far, both ways.</summary>
    public int Dropped { get; private set; }

    /// <summary>Stops relaying and closes both sockets.</summary>
    public void Dispose()
    {
        stopping = true;
        thread.Join(5000);
        front.Dispose();
        back.Dispose();
    }

    private void Relay()
    {
        var datagram = new byte[65536];
        var readable = new List<Socket>(2);
        while (!stopping && DateTime.UtcNow < deadline)
        {
            readable.Clear();
            readable.Add(front);
            readable.Add(back);
            Socket.Select(readable, null, null, 10_000);
            foreach (Socket socket in readable)
            {
                try
                {
                    if (socket == front)
                    {
                        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                        int length = front.ReceiveFrom(datagram, ref from);
                        client = from;
                        if (Keep())
                        {
                            back.Send(datagram.AsSpan(0, length));
                        }
                    }
                    else
                    {
                        int length = back.Receive(datagram);
                        if (Keep() && client is not null)
                        {
                            front.SendTo(datagram.AsSpan(0, length), SocketFlags.None, client);
                        }
                    }
                }
                catch (SocketException)
                {
                    // A peer that is not (yet or any more) listening: its datagrams are simply lost.
                }
            }
        }
    }

    private bool Keep()
    {
        Seen++;
        if (random.NextDouble() < lossRate)
        {
            Dropped++;
            return false;
        }

        return true;
    }
}
