using Microsoft.Extensions.Hosting;

namespace Quillmere.Tools;

/// <summary>
/// The web host's lifetime without the console's signal handlers: the server runs inside tests as well as in its own
/// process, so only the program decides what a signal to the process does.
/// </summary>
internal sealed class HostOnlyLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
