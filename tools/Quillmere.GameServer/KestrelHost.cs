using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace Quillmere.GameServer;

/// <summary>A Kestrel listener on 127.0.0.1 whose endpoints are mapped by the caller; the game server's web side.</summary>
internal sealed class KestrelHost : IDisposable
{
    private readonly WebApplication app;
    private bool disposed;

    private KestrelHost(WebApplication app, int port)
    {
        this.app = app;
        Port = port;
    }

    /// <summary>The port listened on.</summary>
    public int Port { get; }

    /// <summary>
    /// Binds 127.0.0.1:<paramref name="port"/> (0 picks a free port), over TLS with <paramref name="certificate"/> when
    /// one is given, lets the caller map its endpoints and starts serving.
    /// </summary>
    public static KestrelHost Start(int port, Action<WebApplication> map, X509Certificate2? certificate = null)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.Listen(IPAddress.Loopback, port, listen =>
            {
                if (certificate != null) listen.UseHttps(certificate);
            });
            // Trickled and stalled answers are slow on purpose.
            kestrel.Limits.MinResponseDataRate = null;
        });
        builder.Services.AddRouting();
        // The program, not the web host, decides what a signal to the process does.
        builder.Services.AddSingleton<IHostLifetime, Quillmere.Tools.HostOnlyLifetime>();
        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = TimeSpan.FromSeconds(2));
        var app = builder.Build();
        app.UseRouting();
        map(app);
        // Off the caller's context, so a test's synchronization context cannot deadlock the start.
        Task.Run(() => app.StartAsync()).GetAwaiter().GetResult();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new KestrelHost(app, new Uri(address).Port);
    }

    /// <summary>Stops serving and releases the listener; a second call does nothing.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Task.Run(async () =>
        {
            await app.StopAsync().ConfigureAwait(false);
            await app.DisposeAsync().ConfigureAwait(false);
        }).GetAwaiter().GetResult();
    }
}
