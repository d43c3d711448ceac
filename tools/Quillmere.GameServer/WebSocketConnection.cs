using System.Net;
using System.Net.WebSockets;
using System.Text;

namespace Quillmere.GameServer;

/// <summary>One WebSocket client of the game server: the messages it sent, and sends and closes toward it.</summary>
public sealed class WebSocketConnection
{
    private readonly object gate = new();
    private readonly List<string> texts = [];
    private readonly List<byte[]> binaries = [];
    private readonly WebSocket socket;
    private readonly Action abort;
    // One send at a time: the echo, the script and a test may all send.
    private readonly SemaphoreSlim sending = new(1, 1);
    private bool closed;

    internal WebSocketConnection(int id, EndPoint? remote, WebSocket socket, Action abort)
    {
        Id = id;
        RemoteEndPoint = remote;
        this.socket = socket;
        this.abort = abort;
    }

    /// <summary>The connection's number, counted from 1 per server.</summary>
    public int Id { get; }

    /// <summary>The client's address and port.</summary>
    public EndPoint? RemoteEndPoint { get; }

    /// <summary>Whether the connection has ended, from either side.</summary>
    public bool IsClosed
    {
        get { lock (gate) return closed; }
    }

    /// <summary>The text messages received so far, in order.</summary>
    public IReadOnlyList<string> Texts
    {
        get { lock (gate) return [.. texts]; }
    }

    /// <summary>The binary messages received so far, in order.</summary>
    public IReadOnlyList<byte[]> Binaries
    {
        get { lock (gate) return [.. binaries]; }
    }

    /// <summary>Sends the text as one text message.</summary>
    public void SendText(string text) => Wait(SendTextAsync(text, 1, CancellationToken.None));

    /// <summary>Sends the text as one text message cut into the given number of protocol frames.</summary>
    public void SendTextInFrames(string text, int frames) => Wait(SendTextAsync(text, frames, CancellationToken.None));

    /// <summary>Sends the bytes as one binary message.</summary>
    public void SendBinary(byte[] bytes) => Wait(SendBinaryAsync(bytes, CancellationToken.None));

    /// <summary>Closes with the protocol's close handshake (the answer is awaited by the receive loop).</summary>
    public void Close() => Wait(CloseAsync(CancellationToken.None));

    /// <summary>Sends the first frame of a text message, then drops the connection without a close.</summary>
    public void Drop(string text) => Wait(DropAsync(text, CancellationToken.None));

    /// <summary>Waits until at least count texts arrived; false when the timeout passed first.</summary>
    public bool WaitForTexts(int count, TimeSpan timeout) => WaitUntil(() => texts.Count >= count, timeout);

    /// <summary>Waits until the connection has ended; false when the timeout passed first.</summary>
    public bool WaitForClose(TimeSpan timeout) => WaitUntil(() => closed, timeout);

    internal async Task SendTextAsync(string text, int frames, CancellationToken token)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        frames = Math.Clamp(frames, 1, Math.Max(1, bytes.Length));
        await sending.WaitAsync(token).ConfigureAwait(false);
        try
        {
            for (var k = 0; k < frames; k++)
            {
                var from = (int)((long)bytes.Length * k / frames);
                var to = (int)((long)bytes.Length * (k + 1) / frames);
                await socket.SendAsync(bytes.AsMemory(from, to - from), WebSocketMessageType.Text, k == frames - 1, token).ConfigureAwait(false);
            }
        }
        finally
        {
            sending.Release();
        }
    }

    internal async Task SendBinaryAsync(byte[] bytes, CancellationToken token)
    {
        await sending.WaitAsync(token).ConfigureAwait(false);
        try
        {
            await socket.SendAsync(bytes, WebSocketMessageType.Binary, true, token).ConfigureAwait(false);
        }
        finally
        {
            sending.Release();
        }
    }

    internal async Task CloseAsync(CancellationToken token)
    {
        await sending.WaitAsync(token).ConfigureAwait(false);
        try
        {
            if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "closed by the server", token).ConfigureAwait(false);
        }
        finally
        {
            sending.Release();
        }
    }

    internal async Task DropAsync(string text, CancellationToken token)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        await sending.WaitAsync(token).ConfigureAwait(false);
        try
        {
            await socket.SendAsync(bytes.AsMemory(0, Math.Max(1, bytes.Length / 2)), WebSocketMessageType.Text, false, token).ConfigureAwait(false);
            abort();
        }
        finally
        {
            sending.Release();
        }
    }

    internal void OnText(string text)
    {
        lock (gate)
        {
            texts.Add(text);
            Monitor.PulseAll(gate);
        }
    }

    internal void OnBinary(byte[] bytes)
    {
        lock (gate)
        {
            binaries.Add(bytes);
            Monitor.PulseAll(gate);
        }
    }

    internal bool MarkClosed() => Gates.SetOnce(gate, ref closed);

    private static void Wait(Task task) => task.GetAwaiter().GetResult();

    private bool WaitUntil(Func<bool> condition, TimeSpan timeout) => Gates.WaitUntil(gate, condition, timeout);
}
