/*
 * Runs KCP engines over real UDP sockets, as a client that collects echoes and as a server that
 * returns each message to its sender. Both sides loop the same way: feed waiting datagrams to
 * Input, then use Receive and Update, with a Stopwatch as the engine clock. The client runs on the
 * caller's thread, the server on a background thread that alone touches its engines and buffers.
 * Engine output goes through SendQuietly, which treats socket errors as lost datagrams.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Quillmere.Kcp.Tests;

/// <summary>Our engine on a real UDP socket on 127.0.0.1: an echo client and an echo server, each bounded in time.</summary>
internal static class UdpKcpPeer
{
    /// <summary>
    /// The longest wait for a datagram before the engines are updated again.
    /// </summary>
    private const int StepMs = 5;

    /// <summary>The test message with the given index: 1..5000 bytes of a pattern the node client also computes.</summary>
    public static byte[] Message(int index)
    {
        // Spreads sizes over the range without randomness, so another program can compute them:
        // index 0 gives 1 byte, index 1 gives 2920, index 2 gives 839.
        int size = (index * 7919 % 5000) + 1;
        var bytes = new byte[size];
        for (int j = 0; j < size; j++)
        {
            // Contents start at a different value per index and count upwards, wrapping after 255.
            // Index 9 starts at 279, which is stored as 23.
            bytes[j] = (byte)((index * 31 + j) & 0xFF);
        }

        return bytes;
    }

    /// <summary>Sends the messages to the server and returns the echoes received before all arrived or the time ran out.</summary>
    public static List<byte[]> RunClient(IPEndPoint server, IReadOnlyList<byte[]> messages, TimeSpan limit)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Port 0 lets the system choose a free port. Connecting then fixes the peer, which is why
        // SendQuietly gets no address here.
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        socket.Connect(server);
        using var engine = new KcpEngine(SimulatedConversation.HostConversation, datagram => SendQuietly(socket, datagram, null));
        SimulatedConversation.ApplyHostSettings(engine);
        foreach (byte[] message in messages)
        {
            Assert.Equal(KcpSendResult.Ok, engine.Send(message));
        }

        var received = new List<byte[]>();
        var datagram = new byte[65536];
        var into = new byte[65536];
        var clock = Stopwatch.StartNew();
        while (received.Count < messages.Count && clock.Elapsed < limit)
        {
            // Poll takes microseconds, so this waits up to 5 ms. The loop goes on until no
            // datagram arrives for that long, and only then is the engine updated.
            while (socket.Poll(StepMs * 1000, SelectMode.SelectRead))
            {
                int length;
                try
                {
                    length = socket.Receive(datagram);
                }
                catch (SocketException)
                {
                    // A connected UDP socket can report here that an earlier send reached no
                    // listener. Leaving only the inner loop keeps the engine updated, so it can
                    // resend until the server is up.
                    break;
                }

                engine.Input(datagram.AsSpan(0, length));
            }

            engine.Update((uint)clock.ElapsedMilliseconds);
            // A negative result means no complete message is waiting, while 0 is an empty message
            // and counts. Each one is copied because the next Receive overwrites the buffer.
            for (int n = engine.Receive(into); n >= 0; n = engine.Receive(into))
            {
                received.Add(into.AsSpan(0, n).ToArray());
            }
        }

        // The list is shorter than the input when time ran out; no exception is thrown, so the
        // caller must compare.
        return received;
    }

    /// <summary>Echoes every message back to its sender, one conversation per sender address, until stopped or the time runs out.</summary>
    public static Thread StartServer(Socket socket, TimeSpan limit, CancellationToken stop)
    {
        // The caller keeps ownership of the socket, which Serve never closes, and should leave it
        // open until the thread ends. A background thread does not keep the process alive.
        var thread = new Thread(() => Serve(socket, limit, stop)) { IsBackground = true, Name = "kcp echo server" };
        thread.Start();
        return thread;
    }

    private static void Serve(Socket socket, TimeSpan limit, CancellationToken stop)
    {
        // Endpoints compare by address and port, so a client that returns from a new port gets a
        // new engine and a fresh conversation.
        var sessions = new Dictionary<EndPoint, KcpEngine>();
        var datagram = new byte[65536];
        var into = new byte[65536];
        var clock = Stopwatch.StartNew();
        try
        {
            while (!stop.IsCancellationRequested && clock.Elapsed < limit)
            {
                while (socket.Poll(StepMs * 1000, SelectMode.SelectRead))
                {
                    EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                    int length;
                    try
                    {
                        length = socket.ReceiveFrom(datagram, ref from);
                    }
                    catch (SocketException)
                    {
                        break;
                    }

                    if (!sessions.TryGetValue(from, out KcpEngine? engine))
                    {
                        // The callback captures this sender's address, so each engine answers its
                        // own client through the shared socket.
                        EndPoint peer = from;
                        engine = new KcpEngine(SimulatedConversation.HostConversation, d => SendQuietly(socket, d, peer));
                        SimulatedConversation.ApplyHostSettings(engine);
                        // Gives the new engine the server's current time before its first input,
                        // since the clock has been running since the server started.
                        engine.Update((uint)clock.ElapsedMilliseconds);
                        sessions.Add(from, engine);
                    }

                    engine.Input(datagram.AsSpan(0, length));
                }

                foreach (KcpEngine engine in sessions.Values)
                {
                    // Echoes are queued before Update, so that call can already send them in the
                    // same round.
                    for (int n = engine.Receive(into); n >= 0; n = engine.Receive(into))
                    {
                        engine.Send(into.AsSpan(0, n));
                    }

                    engine.Update((uint)clock.ElapsedMilliseconds);
                }
            }
        }
        finally
        {
            // Runs on cancellation, timeout and exceptions alike, so no session's engine is left
            // undisposed.
            foreach (KcpEngine engine in sessions.Values)
            {
                engine.Dispose();
            }
        }
    }

    private static void SendQuietly(Socket socket, ReadOnlySpan<byte> datagram, EndPoint? to)
    {
        try
        {
            // A null address means the socket is already connected, as in RunClient; the server's
            // unconnected socket needs one for each send.
            if (to is null)
            {
                socket.Send(datagram);
            }
            else
            {
                socket.SendTo(datagram, SocketFlags.None, to);
            }
        }
        catch (SocketException)
        {
            // The peer is not listening (yet or any more); KCP resends what matters.
        }
    }
}
