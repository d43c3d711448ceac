using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Quillmere.Tools;

namespace Quillmere.UpdateServer;

/// <summary>
/// The development update server on 127.0.0.1: serves a content folder's digest list and its files in the host's
/// hot-update scheme, logs each request, injects faults per file, and stops by itself after a lifetime.
/// </summary>
public sealed class UpdateServer : IDisposable
{
    private readonly UpdateServerOptions options;
    private readonly Action<string> log;
    private readonly PublishedFolder folder;
    private readonly ConcurrentDictionary<string, Fault> faults = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource stopping = new();
    private WebApplication? app;
    private bool disposed;
    private volatile string? listAnswer;
    private readonly Org.BouncyCastle.Crypto.Parameters.Ed25519PrivateKeyParameters? signingKey;

    /// <summary>Creates a server for an existing folder; nothing listens before <see cref="Start"/>.</summary>
    public UpdateServer(UpdateServerOptions options, Action<string>? log = null)
    {
        this.options = options ?? throw new ArgumentNullException(nameof(options));
        this.log = log ?? (_ => { });
        ArgumentException.ThrowIfNullOrEmpty(options.GameId, nameof(options));
        ArgumentOutOfRangeException.ThrowIfNegative(options.Port, nameof(options));
        ArgumentOutOfRangeException.ThrowIfGreaterThan(options.Port, 65535, nameof(options));
        folder = new PublishedFolder(options.Folder, this.log);
        ServesRanges = options.ServesRanges;
        if (options.PrivateKeyFile is { } keyFile)
        {
            // The key's text is never logged; a bad file says only what is wrong with it.
            try
            {
                signingKey = Quillmere.DigestListSignature.ReadPrivateKey(File.ReadAllText(keyFile));
            }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                throw new ArgumentException("the private key file \"" + keyFile + "\" cannot be used: " + e.Message, nameof(options), e);
            }
        }
        foreach (var (path, fault) in options.Faults) faults[RelativePath.Check(path, nameof(options))] = fault;
    }

    /// <summary>The port listened on, known after <see cref="Start"/>.</summary>
    public int Port { get; private set; }

    /// <summary>The base address clients join the request paths to, ending with "/".</summary>
    public Uri BaseAddress => new("http://127.0.0.1:" + Port + "/");

    /// <summary>Cancelled when the server stops, by <see cref="Stop"/> or at the end of its lifetime.</summary>
    public CancellationToken Stopping => stopping.Token;

    /// <summary>Sends a file at most <paramref name="bytesPerSecond"/> bytes a second.</summary>
    public void Throttle(string path, int bytesPerSecond) => Set(path, Fault.Throttle(bytesPerSecond));

    /// <summary>Answers a file's downloads with 500.</summary>
    public void Fail(string path) => Set(path, Fault.Fail);

    /// <summary>Sends a file's headers and half its bytes, then nothing until the connection closes.</summary>
    public void Stall(string path) => Set(path, Fault.Stall);

    /// <summary>Answers a file's downloads with nothing at all, not even the headers, until the client leaves.</summary>
    public void Hang(string path) => Set(path, Fault.Hang);

    /// <summary>Sends a file with one byte changed, so it no longer matches the digest it is asked by.</summary>
    public void Corrupt(string path) => Set(path, Fault.Corrupt);

    /// <summary>Whether a download's Range header is honoured (206); when false the whole file is sent with 200, as by a
    /// server that does not know ranges.</summary>
    public bool ServesRanges { get; set; }

    /// <summary>Answers the digest list with this text, whatever the folder holds (null: the folder's list again), so that
    /// clients can be shown broken or hostile lists.</summary>
    public void AnswerListWith(string? body) => listAnswer = body;

    /// <summary>Serves a file normally again.</summary>
    public void Clear(string path) => faults.TryRemove(RelativePath.Check(path, nameof(path)), out _);

    /// <summary>Binds 127.0.0.1 and starts serving.</summary>
    public void Start()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (app != null) throw new InvalidOperationException("the server is already started");
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.Listen(IPAddress.Loopback, options.Port);
            // Throttled and stalled downloads are slow on purpose.
            kestrel.Limits.MinResponseDataRate = null;
        });
        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = TimeSpan.FromSeconds(2));
        builder.Services.AddSingleton<IHostLifetime, HostOnlyLifetime>();
        app = builder.Build();
        // Whatever stops the web host stops the server, so nobody waits on a server that no longer serves.
        app.Lifetime.ApplicationStopping.Register(stopping.Cancel);
        app.Run(Answer);
        // Off the caller's context, so a test's synchronization context cannot deadlock the start.
        Task.Run(() => app.StartAsync()).GetAwaiter().GetResult();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Port = new Uri(address).Port;
        stopping.CancelAfter(options.Lifetime);
        log("publishing " + folder.Root + " for game " + options.GameId + " on " + BaseAddress);
        if (signingKey != null) log("signing the digest list with the key in " + options.PrivateKeyFile + " (public key " + Quillmere.DigestListSignature.PublicKeyText(signingKey) + ")");
    }

    /// <summary>Stops serving; stalled downloads end.</summary>
    public void Stop()
    {
        stopping.Cancel();
        if (app is { } running) Task.Run(() => running.StopAsync()).GetAwaiter().GetResult();
    }

    /// <summary>Stops and releases everything.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Stop();
        if (app is { } running) Task.Run(() => running.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        stopping.Dispose();
    }

    private void Set(string path, Fault fault) => faults[RelativePath.Check(path, nameof(path))] = fault;

    private async Task Answer(HttpContext context)
    {
        var request = context.Request;
        long sent = 0;
        try
        {
            sent = await Route(context, UpdateRoutes.Trim(request.Path.Value ?? ""));
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
            context.Abort(); // the client left, or the server stops
        }
        finally
        {
            log(request.Method + " " + request.Path + request.QueryString + " " + context.Response.StatusCode + " " + sent);
        }
    }

    private async Task<long> Route(HttpContext context, string path)
    {
        var isList = path == UpdateRoutes.DigestList;
        var isDownload = path.StartsWith(UpdateRoutes.DownloadPrefix, StringComparison.Ordinal);
        if (!isList && !isDownload) return Status(context, StatusCodes.Status404NotFound);
        if (!HttpMethods.IsGet(context.Request.Method)) return Status(context, StatusCodes.Status405MethodNotAllowed);
        return isList ? await DigestList(context) : await Download(context, path);
    }

    private async Task<long> DigestList(HttpContext context)
    {
        if (context.Request.Query["gameId"] != options.GameId) return Status(context, StatusCodes.Status404NotFound);
        var body = listAnswer is { } fixedAnswer ? System.Text.Encoding.UTF8.GetBytes(fixedAnswer) : DigestListJson.Write(folder.Files(), DateTimeOffset.Now, signingKey);
        context.Response.ContentType = "application/json; charset=utf-8";
        context.Response.ContentLength = body.Length;
        await context.Response.Body.WriteAsync(body, context.RequestAborted);
        return body.Length;
    }

    private async Task<long> Download(HttpContext context, string path)
    {
        if (!UpdateRoutes.TryParseDownload(path, out var gameId, out var relative, out var md5)) return Status(context, StatusCodes.Status404NotFound);
        if (!RelativePath.IsSafe(relative)) return Status(context, StatusCodes.Status400BadRequest);
        if (gameId != options.GameId || folder.Find(relative) is not { } file) return Status(context, StatusCodes.Status404NotFound);
        // Again at the moment of reading, in case a file became a link out since the scan.
        if (!folder.StaysInside(file.Path)) return Status(context, StatusCodes.Status404NotFound);
        byte[] bytes;
        try
        {
            bytes = await File.ReadAllBytesAsync(Path.Combine(folder.Root, file.Path), context.RequestAborted);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Status(context, StatusCodes.Status404NotFound);
        }
        // The digest of the bytes about to be sent, so a file changed since the last scan is never served under an old digest.
        if (PublishedFolder.Md5(bytes) != md5) return Status(context, StatusCodes.Status404NotFound);
        Fault? injected = faults.TryGetValue(relative, out var fault) ? fault : null;
        if (injected?.Kind == FaultKind.Fail) return Status(context, StatusCodes.Status500InternalServerError);
        if (injected?.Kind == FaultKind.Hang)
        {
            using var either = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping.Token);
            try { await Task.Delay(Timeout.Infinite, either.Token); }
            catch (OperationCanceledException) { context.Abort(); }
            return 0;
        }
        if (injected?.Kind == FaultKind.Corrupt && bytes.Length > 0) bytes[bytes.Length / 2] ^= 0xff;
        ReadOnlyMemory<byte> body = bytes;
        if (ServesRanges)
        {
            context.Response.Headers.AcceptRanges = "bytes";
            switch (ByteRange.Parse(context.Request.Headers.Range.ToString(), bytes.Length, out var from, out var to))
            {
                case ByteRange.Outcome.Unsatisfiable:
                    context.Response.Headers.ContentRange = "bytes */" + bytes.Length;
                    return Status(context, StatusCodes.Status416RangeNotSatisfiable);
                case ByteRange.Outcome.Range:
                    context.Response.StatusCode = StatusCodes.Status206PartialContent;
                    context.Response.Headers.ContentRange = "bytes " + from + "-" + to + "/" + bytes.Length;
                    body = body[(int)from..(int)(to + 1)];
                    break;
            }
        }
        return await FaultyBody.Write(context, body, injected, stopping.Token);
    }

    private static long Status(HttpContext context, int status)
    {
        context.Response.StatusCode = status;
        return 0;
    }
}
