using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Quillmere.Kcp;

namespace Quillmere.GameServer;

/// <summary>
/// The development game server on 127.0.0.1: TCP, KCP and WebSocket listeners that read the client's framings, log and
/// optionally echo each message, greet and run a script for every connection, and stop by themselves after a lifetime.
/// </summary>
public sealed class GameServer : IDisposable
{
    /// <summary>The KCP conversation id the client uses.</summary>
    public const uint KcpConversation = 123;

    private readonly GameServerOptions options;
    private readonly Action<string> log;
    private readonly CancellationTokenSource stopping = new();
    private readonly object gate = new();
    private readonly List<GameServerConnection> connections = [];
    private readonly List<TcpClient> tcpClients = [];
    private readonly Stopwatch clock = Stopwatch.StartNew();

    // The KCP engines are not safe for concurrent use: the loop thread and every send take this lock.
    private readonly object kcpLock = new();
    private readonly Dictionary<EndPoint, KcpPeer> kcpPeers = [];
    private readonly HashSet<EndPoint> kcpEnded = [];

    private TcpListener? listener;
    private Socket? udp;
    private Thread? kcpThread;
    private KestrelHost? httpHost;
    private WebSocketEndpoint? webSockets;
    private SnakeHost? snake;
    private Task acceptLoop = Task.CompletedTask;
    private int nextId;
    private bool started;

    /// <summary>Creates a server; nothing listens before <see cref="Start"/>.</summary>
    public GameServer(GameServerOptions options, Action<string>? log = null)
    {
        this.options = options ?? throw new ArgumentNullException(nameof(options));
        this.log = log ?? (_ => { });
    }

    /// <summary>The TCP port listened on, or 0 without a TCP listener.</summary>
    public int TcpPort { get; private set; }

    /// <summary>The UDP port of the KCP listener, or 0 without one.</summary>
    public int KcpPort { get; private set; }

    /// <summary>The port of the HTTP endpoint, or 0 without one.</summary>
    public int HttpPort { get; private set; }

    /// <summary>The HTTP endpoint's record of POSTs; null without an HTTP endpoint.</summary>
    public HttpEndpoint? Http { get; private set; }

    /// <summary>The WebSocket port, or 0 without a WebSocket endpoint.</summary>
    public int WebSocketPort => webSockets?.Port ?? 0;

    /// <summary>The WebSocket endpoint and its connections, or null without one.</summary>
    public WebSocketEndpoint? WebSockets => webSockets;

    /// <summary>The snake world, or null when the server does not run the game.</summary>
    public SnakeHost? Snake => snake;

    /// <summary>Cancelled when the server stops, by <see cref="Stop"/> or at the end of its lifetime.</summary>
    public CancellationToken Stopping => stopping.Token;

    /// <summary>Every connection so far, in the order they started.</summary>
    public IReadOnlyList<GameServerConnection> Connections
    {
        get { lock (gate) return [.. connections]; }
    }

    /// <summary>Binds the listeners and starts serving.</summary>
    public void Start()
    {
        if (started) throw new InvalidOperationException("the server is already started");
        started = true;
        stopping.CancelAfter(options.Lifetime);
        if (options.Snake)
        {
            snake = new SnakeHost(options.SnakeFood, options.SnakeBots, log);
            snake.Start();
            log("snake world of " + SnakeWorld.Width + " x " + SnakeWorld.Height + " with " + options.SnakeFood + " food and " + options.SnakeBots + " bots, a tick every " + SnakeWorld.TickMs + " ms");
        }
        if (options.TcpPort is { } tcpPort)
        {
            listener = new TcpListener(IPAddress.Loopback, tcpPort);
            listener.Start();
            TcpPort = ((IPEndPoint)listener.LocalEndpoint).Port;
            log("tcp listening on 127.0.0.1:" + TcpPort);
            acceptLoop = AcceptLoop(listener);
        }
        if (options.KcpPort is { } kcpPort)
        {
            udp = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            udp.Bind(new IPEndPoint(IPAddress.Loopback, kcpPort));
            KcpPort = ((IPEndPoint)udp.LocalEndPoint!).Port;
            log("kcp listening on 127.0.0.1:" + KcpPort);
            kcpThread = new Thread(KcpLoop) { IsBackground = true, Name = "game server kcp" };
            kcpThread.Start();
        }
        if (options.HttpPort is { } httpPort)
        {
            Http = new HttpEndpoint(log, stopping.Token) { ImageFolder = options.HttpImageFolder };
            httpHost = KestrelHost.Start(httpPort, endpoints =>
            {
                HttpRoutes.Map(endpoints, Http);
                HttpImageRoutes.Map(endpoints, Http);
                if (snake != null) SnakeRoutes.Map(endpoints, snake);
            });
            HttpPort = httpHost.Port;
            log("http listening on 127.0.0.1:" + HttpPort);
        }
        if (options.WebSocketPort is { } wsPort)
        {
            webSockets = new WebSocketEndpoint(options, log, stopping.Token);
            webSockets.Start(wsPort);
        }
        stopping.Token.Register(() => log("server stopping"));
    }

    /// <summary>Waits until the connection with the given index (from 0) has started; fails after the timeout.</summary>
    public GameServerConnection WaitForConnection(int index, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (gate)
        {
            while (connections.Count <= index)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) throw new TimeoutException("no connection #" + (index + 1) + " within " + timeout);
                Monitor.Wait(gate, left);
            }
            return connections[index];
        }
    }

    /// <summary>Stops listening, ends every connection and waits for the loops to finish.</summary>
    public void Stop()
    {
        stopping.Cancel();
        snake?.Stop();
        listener?.Stop();
        TcpClient[] clients;
        lock (gate) clients = [.. tcpClients];
        foreach (var client in clients) client.Dispose();
        kcpThread?.Join(TimeSpan.FromSeconds(5));
        udp?.Dispose();
        httpHost?.Dispose();
        webSockets?.Stop();
        try
        {
            acceptLoop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
    }

    /// <summary>Same as <see cref="Stop"/>.</summary>
    public void Dispose()
    {
        Stop();
        webSockets?.Dispose();
        stopping.Dispose();
    }

    private GameServerConnection AddConnection(Func<int, GameServerConnection> create)
    {
        lock (gate)
        {
            var connection = create(++nextId);
            connection.Recording = !options.Snake;
            connections.Add(connection);
            Monitor.PulseAll(gate);
            return connection;
        }
    }

    private string Name(GameServerConnection connection) => connection.Transport + " #" + connection.Id;

    private void OnMessage(GameServerConnection connection, ClientMessage message)
    {
        // The game's steering comes 20 times a second from every player: neither logged nor echoed.
        if (snake != null && snake.OnMessage(connection, message)) return;
        connection.OnMessage(message);
        log(Name(connection) + " " + message.Kind switch
        {
            ClientMessageKind.Text => "text \"" + message.Text + "\"",
            ClientMessageKind.Frame => "frame " + message.Payload.Length + " bytes: " + message.PayloadHex,
            _ => "raw " + message.Payload.Length + " bytes: " + message.PayloadHex,
        });
        if (!options.Echo) return;
        // A text goes back with its separator, so that the client sees exactly what it sent.
        var echo = message.Kind == ClientMessageKind.Text ? [.. message.Payload, .. ClientStreamParser.Separator] : message.Payload;
        connection.SendMessage(echo);
    }

    private async Task RunScript(GameServerConnection connection)
    {
        var token = stopping.Token;
        try
        {
            if (options.Greeting is { } greeting)
            {
                connection.SendMessage(greeting);
                log(Name(connection) + " greeted with " + Hex.Format(greeting));
            }
            if (options.FloodCount > 0)
            {
                Flood(connection);
                log(Name(connection) + " flooded with " + options.FloodCount + " messages of " + options.FloodPayload.Length + " bytes");
            }
            foreach (var step in options.Script)
            {
                await Task.Delay(step.DelayMs, token).ConfigureAwait(false);
                if (connection.IsClosed) return;
                switch (step.Action)
                {
                    case ScriptAction.Send:
                        connection.SendMessage(step.Bytes);
                        break;
                    case ScriptAction.Raw:
                        connection.SendRaw(step.Bytes);
                        break;
                    case ScriptAction.Close:
                        connection.Close();
                        break;
                    case ScriptAction.Reset:
                        connection.Reset();
                        break;
                }
                var bytes = step.Bytes.Length > 0 ? " " + Hex.Format(step.Bytes) : "";
                log(Name(connection) + " script " + step.Action.ToString().ToLowerInvariant() + bytes);
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
            log(Name(connection) + " script stopped: " + e.Message);
        }
    }

    // Over TCP the frames go out many to a write, so that the server is not what a client's throughput measures.
    private void Flood(GameServerConnection connection)
    {
        var payload = options.FloodPayload;
        if (connection.Transport != "tcp")
        {
            for (var i = 0; i < options.FloodCount && !connection.IsClosed; i++) connection.SendMessage(payload);
            return;
        }
        var frameLength = 4 + payload.Length;
        var perChunk = Math.Max(1, (256 * 1024) / frameLength);
        var chunk = new byte[perChunk * frameLength];
        for (var k = 0; k < perChunk; k++)
        {
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(chunk.AsSpan(k * frameLength), payload.Length);
            payload.CopyTo(chunk, k * frameLength + 4);
        }
        for (var sent = 0; sent < options.FloodCount && !connection.IsClosed; sent += perChunk)
        {
            var frames = Math.Min(perChunk, options.FloodCount - sent);
            connection.SendRaw(frames == perChunk ? chunk : chunk[..(frames * frameLength)]);
        }
    }

    private async Task AcceptLoop(TcpListener tcp)
    {
        while (!stopping.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await tcp.AcceptTcpClientAsync(stopping.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            _ = ServeTcp(client);
        }
    }

    private async Task ServeTcp(TcpClient client)
    {
        client.NoDelay = true;
        var stream = client.GetStream();
        lock (gate) tcpClients.Add(client);
        GameServerConnection? self = null;
        void Send(byte[] bytes)
        {
            lock (stream) stream.Write(bytes);
        }
        void Close()
        {
            if (!self!.MarkClosed()) return;
            try
            {
                client.Client.Shutdown(SocketShutdown.Send);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }
            client.Dispose();
            log(Name(self) + " closed by the server");
        }
        using var reading = CancellationTokenSource.CreateLinkedTokenSource(stopping.Token);
        var resetting = false;
        // Closing with a read pending would shut down in order first; a cancelled read leaves the socket alone. So the
        // read is cancelled here and the read loop, once ended, closes with the reset: nobody waits for the other
        // (a script's reset due at once comes before the loop has even started).
        void Reset()
        {
            if (!self!.MarkClosed()) return;
            Volatile.Write(ref resetting, true);
            try
            {
                reading.Cancel();
            }
            catch (ObjectDisposedException)
            {
                // The read loop ended meanwhile: the connection is gone already.
            }
        }
        void SendSpan(ReadOnlySpan<byte> bytes)
        {
            lock (stream) stream.Write(bytes);
        }
        self = AddConnection(id => new GameServerConnection(id, "tcp", client.Client.RemoteEndPoint!, Send, Close, Reset, SendSpan));
        log(Name(self) + " connected from " + self.RemoteEndPoint);
        _ = RunScript(self);
        var parser = new ClientStreamParser();
        var buffer = new byte[8192];
        try
        {
            while (true)
            {
                var n = await stream.ReadAsync(buffer, reading.Token).ConfigureAwait(false);
                if (n == 0) break;
                self.OnBytes(buffer.AsSpan(0, n));
                foreach (var message in parser.Feed(buffer.AsSpan(0, n))) OnMessage(self, message);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
        }
        if (self.MarkClosed()) log(Name(self) + " closed by the client");
        if (Volatile.Read(ref resetting))
        {
            try
            {
                client.Client.LingerState = new LingerOption(true, 0);
                client.Client.Close();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }
            log(Name(self) + " reset by the server");
        }
        client.Dispose();
        lock (gate) tcpClients.Remove(client);
    }

    private uint Now() => (uint)clock.ElapsedMilliseconds;

    private void KcpLoop()
    {
        var socket = udp!;
        var datagram = new byte[65536];
        while (!stopping.IsCancellationRequested)
        {
            try
            {
                if (socket.Poll(10_000, SelectMode.SelectRead))
                {
                    // Bounded per round, so that a flood cannot starve the engine updates.
                    for (var i = 0; i < 256 && socket.Available > 0; i++)
                    {
                        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                        var length = socket.ReceiveFrom(datagram, ref from);
                        OnDatagram(socket, from, datagram.AsSpan(0, length));
                    }
                }
            }
            catch (SocketException)
            {
                // An unreachable-port notice from a client that went away.
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            lock (kcpLock)
            {
                var now = Now();
                foreach (var peer in kcpPeers.Values) peer.Engine.Update(now);
            }
        }
        lock (kcpLock)
        {
            foreach (var peer in kcpPeers.Values) peer.Engine.Dispose();
            kcpPeers.Clear();
        }
    }

    private void OnDatagram(Socket socket, EndPoint from, ReadOnlySpan<byte> datagram)
    {
        if (!KcpEngine.TryReadConversation(datagram, out var conversation) || conversation != KcpConversation) return;
        KcpPeer? peer;
        var received = new List<byte[]>();
        lock (kcpLock)
        {
            if (kcpEnded.Contains(from)) return;
            if (!kcpPeers.TryGetValue(from, out peer))
            {
                peer = NewKcpPeer(socket, from);
                kcpPeers.Add(from, peer);
            }
            peer.Engine.Input(datagram);
            for (var size = peer.Engine.PeekSize(); size >= 0; size = peer.Engine.PeekSize())
            {
                var message = new byte[size];
                peer.Engine.Receive(message);
                if (size > 0) received.Add(message);
            }
        }
        foreach (var message in received)
        {
            peer.Connection.OnBytes(message);
            OnMessage(peer.Connection, ClientStreamParser.Classify(message));
        }
    }

    private KcpPeer NewKcpPeer(Socket socket, EndPoint from)
    {
        var remote = new IPEndPoint(((IPEndPoint)from).Address, ((IPEndPoint)from).Port);
        var engine = new KcpEngine(KcpConversation, data =>
        {
            try
            {
                socket.SendTo(data, SocketFlags.None, remote);
            }
            catch (SocketException)
            {
            }
        });
        engine.SetNoDelay(1, 30, 2, true);
        engine.SetWindowSize(128, 128);
        GameServerConnection? self = null;
        void Send(byte[] bytes)
        {
            lock (kcpLock)
            {
                if (self!.IsClosed) return;
                if (engine.Send(bytes) == KcpSendResult.TooLarge) log(Name(self) + " message of " + bytes.Length + " bytes is too large for KCP");
            }
        }
        void End()
        {
            lock (kcpLock)
            {
                if (!self!.MarkClosed()) return;
                engine.Flush();
                kcpPeers.Remove(remote);
                kcpEnded.Add(remote);
                engine.Dispose();
            }
            log(Name(self) + " closed by the server");
        }
        void SendSpan(ReadOnlySpan<byte> bytes)
        {
            lock (kcpLock)
            {
                if (!self!.IsClosed) engine.Send(bytes);
            }
        }
        self = AddConnection(id => new GameServerConnection(id, "kcp", remote, Send, End, End, SendSpan));
        log(Name(self) + " connected from " + remote);
        _ = RunScript(self);
        return new KcpPeer(engine, self);
    }

    private sealed record KcpPeer(KcpEngine Engine, GameServerConnection Connection);

    /// <summary>The UTF-8 bytes of a text followed by the separator, as the client sends texts.</summary>
    public static byte[] TextBytes(string text) => [.. Encoding.UTF8.GetBytes(text), .. ClientStreamParser.Separator];
}
