namespace Quillmere.Engine;

/// <summary>Starts echo probes: the system's (<see cref="SystemPingService"/>) or a scripted one for tests.</summary>
public interface IPingService
{
    /// <summary>Sends one echo probe to an IP address; dispose the probe to stop it.</summary>
    IPingProbe Start(string address);
}
