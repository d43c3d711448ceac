using System.Net;
using System.Net.Sockets;

namespace Quillmere.Tests.Net;

/// <summary>Ports on 127.0.0.1 for tests.</summary>
internal static class NetTestPorts
{
    /// <summary>A TCP port that was free a moment ago and that nothing listens on now.</summary>
    public static int UnusedTcpPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
