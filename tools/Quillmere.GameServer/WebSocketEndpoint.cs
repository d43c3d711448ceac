/*
 * Serves each WebSocket connection with two tasks that run side by side: Receive reads messages
 * until the connection ends, while RunScript sends the flood and the timed steps. Serve ties them
 * together: it registers the connection, starts the script, awaits the receive loop, then cancels
 * and awaits the script before the socket is disposed. The connection list and the id counter are
 * shared between requests and waiting callers, so both are used under gate, which is pulsed when a
 * connection opens. Ended connections stay listed, so an index keeps meaning the same connection.
 */
using System.Buffers;
using System.Net;
using System.Net.WebSockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http;

namespace Quillmere.GameServer;

/// <summary>
/// The game server's WebSocket side on Kestrel at 127.0.0.1: accepts upgrades on any path (or refuses them with a
/// status), logs and echoes every text, and runs the flood and the script for every connection.
/// </summary>
public sealed class WebSocketEndpoint : IDisposable
{
    private readonly GameServerOptions options;
    private readonly Action<string> log;
    private readonly CancellationToken stopping;
    private readonly object gate = new();
    private readonly List<WebSocketConnection> connections = [];
    private KestrelHost? host;
    private int nextId;

    internal WebSocketEndpoint(GameServerOptions options, Action<string> log, CancellationToken stopping)
    {
        this.options = options;
        this.log = log;
        this.stopping = stopping;
    }

    /// <summary>The port listened on, known after <see cref="Start"/>.</summary>
    public int Port { get; private set; }

    /// <summary>Every WebSocket connection so far, in the order they opened.</summary>
    public IReadOnlyList<WebSocketConnection> Connections
    {
        get { lock (gate) return [.. connections]; }
    }

    /// <summary>Waits until the connection with the given index (from 0) has opened; fails after the timeout.</summary>
    public WebSocketConnection WaitForConnection(int index, TimeSpan timeout)
    {
        // The deadline is fixed once because a pulse may be for an earlier connection: waiting for
        // index 2 can wake at the first and second opening, and each further wait gets only the
        // time left.
        var deadline = DateTime.UtcNow + timeout;
        lock (gate)
        {
            while (connections.Count <= index)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) throw new TimeoutException("no websocket connection #" + (index + 1) + " within " + timeout);
                Monitor.Wait(gate, left);
            }
            return connections[index];
        }
    }

    internal void Start(int port)
    {
        host = KestrelHost.Start(port, app =>
        {
            // Must come before Serve, which otherwise would see no request as a WebSocket request
            // and answer 400.
            app.UseWebSockets();
            app.Run(Serve);
        }, options.WebSocketCertificate);
        Port = host.Port;
        log("ws listening on " + (options.WebSocketCertificate == null ? "ws" : "wss") + "://127.0.0.1:" + Port + "/");
    }

    /// <summary>
    /// Does nothing before Start, as there is no host yet.
    /// </summary>
    internal void Stop() => host?.Dispose();

    /// <summary>Stops and releases the web host.</summary>
    public void Dispose() => Stop();

    private async Task Serve(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            log("ws " + context.Request.Path + " is not a websocket request: 400");
            return;
        }
        if (options.WebSocketRefuseStatus is { } status)
        {
            context.Response.StatusCode = status;
            log("ws upgrade refused with " + status);
            return;
        }
        using var socket = await context.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
        // Ends the receive loop and the script when the server stops, the request aborts, or Serve
        // itself cancels it below.
        using var ending = CancellationTokenSource.CreateLinkedTokenSource(stopping, context.RequestAborted);
        WebSocketConnection self;
        // Numbering and adding happen under one lock, so the connection at index i has id i + 1
        // even when several open at once.
        lock (gate)
        {
            self = new WebSocketConnection(++nextId, new IPEndPoint(context.Connection.RemoteIpAddress ?? IPAddress.None, context.Connection.RemotePort), socket, context.Abort);
            connections.Add(self);
            Monitor.PulseAll(gate);
        }
        var name = "ws #" + self.Id;
        log(name + " opened from " + self.RemoteEndPoint);
        // Not awaited here, so scripted sends and the receive loop overlap; the connection's own
        // semaphore keeps their messages from mixing.
        var script = RunScript(self, name, ending.Token);
        try
        {
            await Receive(self, socket, name, ending.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ConnectionAbortedException)
        {
            log(name + " dropped: " + e.Message);
        }
        // Marked closed first, so waiters wake and broadcasts skip it. The cancel then cuts short
        // a script delay, and awaiting the script keeps it from using the socket after disposal.
        self.MarkClosed();
        ending.Cancel();
        await script.ConfigureAwait(false);
        log(name + " ended");
    }

    private async Task Receive(WebSocketConnection self, WebSocket socket, string name, CancellationToken token)
    {
        // Collects one whole message; length counts the bytes of it received so far.
        var buffer = ArrayPool<byte>.Shared.Rent(16 * 1024);
        try
        {
            var length = 0;
            while (true)
            {
                // Growing before the read keeps room for at least one byte. A 40,000-byte message
                // outgrows 16,384 and then 32,768 bytes.
                if (length == buffer.Length)
                {
                    var larger = ArrayPool<byte>.Shared.Rent(buffer.Length * 2);
                    buffer.AsSpan(0, length).CopyTo(larger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = larger;
                }
                var result = await socket.ReceiveAsync(buffer.AsMemory(length), token).ConfigureAwait(false);
                // CloseReceived means the client closed first and still needs an answer. If the
                // server began the close, the handshake is already complete and CloseAsync sends
                // nothing.
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    log(name + " closed by " + (socket.State == WebSocketState.CloseReceived ? "the client" : "the server"));
                    await self.CloseAsync(token).ConfigureAwait(false);
                    return;
                }
                length += result.Count;
                // Text is decoded only once complete, so a character whose UTF-8 bytes are split
                // between frames stays intact.
                if (!result.EndOfMessage) continue;
                if (result.MessageType == WebSocketMessageType.Binary)
                {
                    // Copied because the next message overwrites this buffer.
                    self.OnBinary(buffer.AsSpan(0, length).ToArray());
                    log(name + " binary " + length + " bytes: " + Hex.Format(buffer.AsSpan(0, length)));
                }
                else
                {
                    var text = Encoding.UTF8.GetString(buffer, 0, length);
                    self.OnText(text);
                    log(name + " text " + (text.Length <= 200 ? "\"" + text + "\"" : "of " + length + " bytes"));
                    // Chat takes precedence over echo, so the sender gets its text back once,
                    // through the broadcast.
                    if (options.WebSocketChat) await Broadcast(text, token).ConfigureAwait(false);
                    else if (options.Echo) await self.SendTextAsync(text, 1, token).ConfigureAwait(false);
                }
                length = 0;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    // A chat room: every open connection, the sender too, gets the text.
    private async Task Broadcast(string text, CancellationToken token)
    {
        WebSocketConnection[] open;
        // A snapshot, because the sends below are awaited and a lock cannot be held across an
        // await.
        lock (gate) open = [.. connections.Where(c => !c.IsClosed)];
        foreach (var connection in open)
        {
            // A client that went away since the snapshot must not keep the text from the others.
            // Cancellation is not caught here and ends the sender's receive loop.
            try
            {
                await connection.SendTextAsync(text, 1, token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException or InvalidOperationException)
            {
            }
        }
    }

    private async Task RunScript(WebSocketConnection self, string name, CancellationToken token)
    {
        // Cancellation or a broken connection ends the script quietly, so awaiting it in Serve
        // does not throw for these.
        try
        {
            if (options.WebSocketFloodCount > 0)
            {
                for (var i = 0; i < options.WebSocketFloodCount; i++) await self.SendTextAsync(options.WebSocketFloodText, 1, token).ConfigureAwait(false);
                log(name + " flooded with " + options.WebSocketFloodCount + " texts \"" + options.WebSocketFloodText + "\"");
            }
            foreach (var step in options.WebSocketScript)
            {
                // Each delay starts when the previous step is done: delays of 100 and 50 put the
                // second step at least 150 ms after the script began.
                await Task.Delay(step.DelayMs, token).ConfigureAwait(false);
                if (self.IsClosed) return;
                switch (step.Action)
                {
                    case WebSocketAction.Text:
                        await self.SendTextAsync(step.Text, 1, token).ConfigureAwait(false);
                        break;
                    case WebSocketAction.Split:
                        await self.SendTextAsync(step.Text, step.Frames, token).ConfigureAwait(false);
                        break;
                    case WebSocketAction.Binary:
                        // A step without bytes sends an empty binary message.
                        await self.SendBinaryAsync(step.Bytes ?? [], token).ConfigureAwait(false);
                        break;
                    case WebSocketAction.Close:
                        await self.CloseAsync(token).ConfigureAwait(false);
                        break;
                    case WebSocketAction.Drop:
                        // Sends a fixed text, not the step's. Half of its 21 bytes, rounded down
                        // to 10, go out as "dropped in" before the abort.
                        await self.DropAsync("dropped in the middle", token).ConfigureAwait(false);
                        break;
                }
                log(name + " script " + step.Action.ToString().ToLowerInvariant() + (step.Text.Length > 0 ? " \"" + step.Text + "\"" : "") + (step.Bytes is { } b ? " " + Hex.Format(b) : ""));
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException or ObjectDisposedException or ConnectionAbortedException)
        {
        }
    }
}
