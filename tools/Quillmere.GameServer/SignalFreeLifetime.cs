using Microsoft.Extensions.Hosting;

namespace Quillmere.GameServer;

/// <summary>
/// A web host lifetime that leaves Ctrl+C and SIGTERM alone: the game server's own stop handling owns them, and the
/// default console lifetime would take them to stop only the web host, leaving the process running.
/// </summary>
internal sealed class SignalFreeLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
