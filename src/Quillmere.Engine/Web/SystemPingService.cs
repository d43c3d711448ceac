using System.Net;

namespace Quillmere.Engine;

/// <summary>
/// Echo probes through <see cref="System.Net.NetworkInformation.Ping"/>: a raw or datagram ICMP socket where the
/// process may open one, otherwise the system's ping program (Debian: iputils-ping). Only IP addresses are probed:
/// a name would need a resolver, so it is refused and its probe never finishes.
/// </summary>
public sealed class SystemPingService : IPingService
{
    private readonly EngineLog _log;

    /// <summary>Creates the service; failures to send go to the log as warnings.</summary>
    public SystemPingService(EngineLog log) => _log = log;

    /// <inheritdoc/>
    public IPingProbe Start(string address)
    {
        ArgumentNullException.ThrowIfNull(address);
        var probe = new SystemPingProbe(address);
        if (IPAddress.TryParse(address, out var ip)) probe.Send(ip, _log);
        else _log.Warning("PING: '" + address + "' is not an IP address; the probe is not sent and never finishes");
        return probe;
    }
}
