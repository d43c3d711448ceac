using System.Net;
using System.Net.NetworkInformation;

namespace Quillmere.Engine;

/// <summary>One probe of <see cref="SystemPingService"/>; the echo runs on the runtime's I/O threads or in a ping process.</summary>
internal sealed class SystemPingProbe : IPingProbe
{
    // The callers' own time-out is 5 s; an echo later than that is of no use to anyone.
    private static readonly TimeSpan EchoTimeout = TimeSpan.FromSeconds(5);

    private readonly CancellationTokenSource _cancel = new();
    private volatile bool _done;
    private volatile int _time = -1;

    internal SystemPingProbe(string address) => Address = address;

    public string Address { get; }

    public bool IsDone => _done;

    public int Time => _done ? _time : -1;

    /// <summary>The echo in flight; complete once it has answered, failed or been stopped (a ping process has then ended).</summary>
    internal Task Sending { get; private set; } = Task.CompletedTask;

    internal void Send(IPAddress ip, EngineLog log) => Sending = SendAsync(ip, log);

    /// <summary>Stops the echo; a ping process is killed.</summary>
    public void Dispose() => _cancel.Cancel();

    private async Task SendAsync(IPAddress ip, EngineLog log)
    {
        using var ping = new Ping();
        try
        {
            var reply = await ping.SendPingAsync(ip, EchoTimeout, null, null, _cancel.Token).ConfigureAwait(false);
            if (reply.Status != IPStatus.Success) return;
            _time = (int)Math.Min(reply.RoundtripTime, int.MaxValue);
            _done = true;
        }
        catch (OperationCanceledException)
        {
        }
        catch (PingException e)
        {
            log.Warning("PING: the echo probe to " + ip + " could not be sent (" + (e.InnerException?.Message ?? e.Message)
                + "); without permission for ICMP sockets install the system's ping program (Debian: iputils-ping)");
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            log.Warning("PING: the echo probe to " + ip + " could not be sent (" + e.Message + ")");
        }
    }
}
