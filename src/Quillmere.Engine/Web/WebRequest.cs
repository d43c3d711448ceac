using System.Buffers;
using System.IO.Compression;
using System.Text;

namespace Quillmere.Engine;

/// <summary>
/// A GET or a form POST whose transfer runs in the background. GETs take "http://" and "https://" addresses, "file://"
/// files, and "jar:file://PACKAGE!/ENTRY" entries of an application package, which is a folder or a zip archive; a
/// local address that names nothing reports its error at once, so callers can tell a missing file before waiting.
/// POSTs take HTTP addresses only. Every HTTP transfer shares one client. Poll <see cref="IsDone"/> or yield the
/// request in a frame routine.
/// </summary>
public sealed class WebRequest : IAsyncWait, IDisposable
{
    private static readonly HttpClient Http = new();

    private readonly CancellationTokenSource _cancel = new();
    private volatile bool _done;
    private volatile float _progress;
    private string? _text;
    private Texture? _texture;
    private bool _decoded;

    private WebRequest(string url) => Url = url;

    /// <summary>The address as given.</summary>
    public string Url { get; }

    /// <summary>True once the transfer has ended, with or without an error.</summary>
    public bool IsDone => _done;

    /// <summary>Why the request failed; null while it runs and when it succeeded.</summary>
    public string? Error { get; private set; }

    /// <summary>The body once done; null while the request runs and when it failed.</summary>
    public byte[]? Bytes { get; private set; }

    /// <summary>The body as UTF-8 text (a byte-order mark is dropped); null when there is no body.</summary>
    public string? Text
    {
        get
        {
            if (_text != null || Bytes is not { } bytes) return _text;
            var span = bytes.AsSpan();
            if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[3..];
            return _text = Encoding.UTF8.GetString(span);
        }
    }

    /// <summary>
    /// The body decoded as a PNG or JPG picture, on first use (on the calling thread) and then kept; null while the
    /// request runs, when it failed, and when the body is not a picture (<see cref="TextureError"/> says why).
    /// </summary>
    public Texture? Texture
    {
        get
        {
            if (_decoded || Bytes is not { } bytes) return _texture;
            _decoded = true;
            try
            {
                _texture = TextureFiles.Decode(bytes, Url);
            }
            catch (InvalidDataException e)
            {
                TextureError = e.Message;
            }
            return _texture;
        }
    }

    /// <summary>Why the body did not decode as a picture; null until <see cref="Texture"/> was asked and found none.</summary>
    public string? TextureError { get; private set; }

    /// <summary>When the request ended, as a <see cref="System.Diagnostics.Stopwatch"/> timestamp; 0 while it runs.</summary>
    internal long DoneTimestamp { get; private set; }

    /// <summary>Share of the body received, 0 to 1 (0 while the size is unknown).</summary>
    public float Progress => _progress;

    /// <summary>Starts a GET of the address.</summary>
    public static WebRequest Get(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var request = new WebRequest(url);
        try
        {
            if (IsHttp(url))
            {
                _ = request.FetchAsync(new HttpRequestMessage(HttpMethod.Get, new Uri(url)));
            }
            else
            {
                var read = LocalReader(url);
                _ = Task.Run(() => request.Finish(read));
            }
        }
        catch (Exception e) when (e is IOException or UriFormatException or ArgumentException or InvalidDataException or UnauthorizedAccessException)
        {
            request.Fail(e.Message);
        }
        return request;
    }

    /// <summary>Starts a POST of the form to an HTTP address: URL-encoded when it holds text fields only, multipart when it holds a file part.</summary>
    public static WebRequest Post(string url, WebForm form)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(form);
        var request = new WebRequest(url);
        if (!IsHttp(url))
        {
            request.Fail("a POST needs an http:// or https:// address, not '" + url + "'");
            return request;
        }
        try
        {
            _ = request.FetchAsync(new HttpRequestMessage(HttpMethod.Post, new Uri(url)) { Content = form.ToContent() });
        }
        catch (UriFormatException e)
        {
            request.Fail(e.Message);
        }
        return request;
    }

    /// <summary>Stops the transfer; the request ends with an error if it had not ended.</summary>
    public void Dispose() => _cancel.Cancel();

    private async Task FetchAsync(HttpRequestMessage message)
    {
        try
        {
            using (message)
            using (var response = await Http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, _cancel.Token).ConfigureAwait(false))
            {
                if (!response.IsSuccessStatusCode)
                {
                    Fail("HTTP/1.1 " + (int)response.StatusCode + " " + response.ReasonPhrase);
                    return;
                }
                await using var body = await response.Content.ReadAsStreamAsync(_cancel.Token).ConfigureAwait(false);
                var length = response.Content.Headers.ContentLength;
                Succeed(length is >= 0 and < int.MaxValue
                    ? await ReadKnownAsync(body, (int)length.Value).ConfigureAwait(false)
                    : await ReadUnknownAsync(body).ConfigureAwait(false));
            }
        }
        catch (OperationCanceledException)
        {
            Fail(_cancel.IsCancellationRequested ? "Request aborted" : "Request timeout");
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            Fail(e.Message);
        }
    }

    // A declared length is read straight into the body's array: no staging buffer, no copy.
    private async Task<byte[]> ReadKnownAsync(Stream body, int length)
    {
        var bytes = length == 0 ? [] : new byte[length];
        var got = 0;
        while (got < length)
        {
            var n = await body.ReadAsync(bytes.AsMemory(got), _cancel.Token).ConfigureAwait(false);
            if (n == 0) throw new IOException("the answer ended after " + got + " of its " + length + " bytes");
            got += n;
            _progress = (float)(got / (double)length);
        }
        return bytes;
    }

    private async Task<byte[]> ReadUnknownAsync(Stream body)
    {
        using var memory = new MemoryStream();
        var buffer = ArrayPool<byte>.Shared.Rent(81920);
        try
        {
            int n;
            while ((n = await body.ReadAsync(buffer, _cancel.Token).ConfigureAwait(false)) > 0) memory.Write(buffer, 0, n);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        return memory.ToArray();
    }

    private void Finish(Func<byte[]> read)
    {
        try { Succeed(read()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Fail(e.Message);
        }
    }

    private void Succeed(byte[] bytes)
    {
        Bytes = bytes;
        _progress = 1f;
        DoneTimestamp = System.Diagnostics.Stopwatch.GetTimestamp();
        _done = true;
    }

    private void Fail(string error)
    {
        Error = error;
        DoneTimestamp = System.Diagnostics.Stopwatch.GetTimestamp();
        _done = true;
    }

    private static bool IsHttp(string url) =>
        url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    // Resolves a local address now, so that a missing file is an immediate error; the bytes are read later.
    private static Func<byte[]> LocalReader(string url)
    {
        if (url.StartsWith("jar:", StringComparison.OrdinalIgnoreCase))
        {
            var bang = url.IndexOf("!/", StringComparison.Ordinal);
            if (bang < 0) throw new ArgumentException("the package address '" + url + "' has no \"!/\" before its entry");
            var package = FilePath(url[4..bang]);
            var entry = url[(bang + 2)..];
            if (Directory.Exists(package))
            {
                var path = Path.Combine(package, entry);
                if (!File.Exists(path)) throw new FileNotFoundException("the package folder '" + package + "' has no entry '" + entry + "'");
                return () => File.ReadAllBytes(path);
            }
            if (!File.Exists(package)) throw new FileNotFoundException("the application package '" + package + "' does not exist");
            using (var archive = ZipFile.OpenRead(package))
            {
                if (archive.GetEntry(entry) == null) throw new FileNotFoundException("the application package '" + package + "' has no entry '" + entry + "'");
            }
            return () =>
            {
                using var archive = ZipFile.OpenRead(package);
                using var stream = archive.GetEntry(entry)!.Open();
                using var memory = new MemoryStream();
                stream.CopyTo(memory);
                return memory.ToArray();
            };
        }
        var file = FilePath(url);
        if (!File.Exists(file)) throw new FileNotFoundException("the file '" + file + "' does not exist");
        return () => File.ReadAllBytes(file);
    }

    // "file://" followed by an absolute path, with any number of slashes before it; a bare path is taken as it is.
    private static string FilePath(string url)
    {
        if (!url.StartsWith("file:", StringComparison.OrdinalIgnoreCase)) return url;
        var path = url[5..];
        var slashes = 0;
        while (slashes < path.Length && path[slashes] == '/') slashes++;
        if (OperatingSystem.IsWindows() && path.Length > slashes + 1 && path[slashes + 1] == ':') return path[slashes..];
        return "/" + path[slashes..];
    }
}
