using System.Diagnostics;
using System.Globalization;

namespace Quillmere;

/// <summary>
/// The download worker: one background thread takes queued events about ten times a second and starts each download
/// without waiting for it; listeners hear every notice (done, failed, progress) on the thread that raises it, and the
/// notice then goes through the facade as a message of its name.
/// </summary>
public class ThreadManager : Manager
{
    private static readonly object m_lockObj = new();
    private static readonly Queue<ThreadEvent> events = new();
    private static readonly HttpClient http = new();

    private readonly List<Action<NotiData>> func = [];
    // Script listeners hear their notices on the frame thread: wrapped listeners queue them here.
    private readonly System.Collections.Concurrent.ConcurrentQueue<(Action<NotiData> Listener, NotiData Data)> forFrame = new();
    private readonly Dictionary<Action<NotiData>, Action<NotiData>> frameWrappers = [];
    private readonly Stopwatch sw = new();
    private Thread? thread;
    private volatile bool threadRun = true;
    private static long transfers;
    // Side files being written by this process's transfers, by file name: a sweep of the transfer folder keeps them.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, byte> inFlight = new(StringComparer.Ordinal);
    private string? dataFolder;
    private int perPass = 1;
    private long passes;
    // Cancelled when the manager goes: its transfers end with it instead of writing into the next run's folders.
    private readonly CancellationTokenSource stopping = new();

    /// <summary>Queues an event; any thread.</summary>
    public void AddEvent(ThreadEvent ev)
    {
        ArgumentNullException.ThrowIfNull(ev);
        lock (m_lockObj) events.Enqueue(ev);
    }

    /// <summary>Adds a listener of every notice.</summary>
    public void addListener(Action<NotiData> f)
    {
        ArgumentNullException.ThrowIfNull(f);
        lock (m_lockObj) func.Add(f);
    }

    /// <summary>Removes a listener; a callback for the same method on the same object counts as the same.</summary>
    public void removeListener(Action<NotiData> f)
    {
        lock (m_lockObj) func.Remove(f);
    }

    /// <summary>Adds a listener that hears each notice on the frame thread, in a later frame (for scripts).</summary>
    public void addFrameListener(Action<NotiData> f)
    {
        ArgumentNullException.ThrowIfNull(f);
        Action<NotiData> wrapper = data => forFrame.Enqueue((f, data));
        lock (m_lockObj)
        {
            if (frameWrappers.ContainsKey(f)) return;
            frameWrappers[f] = wrapper;
            func.Add(wrapper);
        }
    }

    /// <summary>Removes a listener added with <see cref="addFrameListener"/>.</summary>
    public void removeFrameListener(Action<NotiData> f)
    {
        lock (m_lockObj)
        {
            if (frameWrappers.Remove(f, out var wrapper)) func.Remove(wrapper);
        }
    }

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        while (forFrame.TryDequeue(out var item))
        {
            try { item.Listener(item.Data); }
            catch (Exception e) { Util.LogError(e.Message); }
        }
    }

    /// <inheritdoc/>
    protected override void OnStart()
    {
        dataFolder = Path.GetFullPath(Util.DataPath);
        perPass = ContentSettings.Read(Engine.App.Folders.PackagedContentPath, Engine.Log.Warning).DownloadsPerPass ?? 1;
        thread = new Thread(Work) { IsBackground = true, Name = "ThreadManager worker" };
        thread.Start();
    }

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        threadRun = false;
        stopping.Cancel();
    }

    /// <summary>Forgets queued events, for tests that start the host again.</summary>
    internal static void ResetProcessState()
    {
        lock (m_lockObj) events.Clear();
    }

    /// <summary>Events the worker takes in one pass: the content's "downloadsPerPass", one by default.</summary>
    public int EventsPerPass => perPass;

    /// <summary>The worker's passes so far, counted as each begins.</summary>
    public long Passes => Interlocked.Read(ref passes);

    private void Work()
    {
        while (threadRun)
        {
            Interlocked.Increment(ref passes);
            lock (m_lockObj)
            {
                // A destroyed manager's worker must not take the events of the next one.
                if (!threadRun) break;
                for (var taken = 0; taken < perPass && events.Count > 0; taken++)
                {
                    var ev = events.Dequeue();
                    try
                    {
                        if (ev.Key == NotiConst.UPDATE_EXTRACT) OnExtract(ev);
                        else if (ev.Key == NotiConst.UPDATE_DOWNLOAD) OnDownload(ev);
                    }
                    catch (Exception e)
                    {
                        Util.LogError(e.Message);
                    }
                }
            }
            Thread.Sleep(100);
        }
    }

    private void OnExtract(ThreadEvent ev)
    {
        Util.LogWarning("Thread evParams: >>" + ev.evParams.Count);
        OnSyncEvent(new NotiData(NotiConst.UPDATE_DOWNLOAD, null));
    }

    // Everything the download's notices need is in place before the transfer starts. A download that cannot be
    // started is still reported, as failed, so the driver's counts reach the number of files queued.
    private void OnDownload(ThreadEvent ev)
    {
        var url = ev.evParams.Count > 0 ? ev.evParams[0]?.ToString() : null;
        var path = ev.evParams.Count > 1 ? ev.evParams[1]?.ToString() : null;
        if (url == null || path == null) throw new ArgumentException("the download event needs an address and a destination, it has " + ev.evParams.Count + " parameters");
        try
        {
            if (!sw.IsRunning) sw.Start();
            // The destination keeps the file it has until a whole, verified download replaces it: a failed, stalled or
            // killed transfer leaves the content on the device as it was, and the next check fetches the file again.
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            var digest = DigestNamedBy(url);
            var resumable = digest != null ? ResumableFile(path, digest) : null;
            var part = resumable ?? SideFile(path);
            Directory.CreateDirectory(Path.GetDirectoryName(part)!);
            inFlight[Path.GetFileName(part)] = 0;
            _ = Transfer(url, path, part, digest, resumable != null);
        }
        catch (Exception e)
        {
            Failed(path, e);
            return;
        }
        Util.Log("下载" + url);
    }

    // Each transfer has its own side file, so one of the same file left running by an earlier check never blocks it.
    // In the data folder side files live in the transfer folder, where no content file can be and where a rename onto
    // the destination stays on one file system; elsewhere they are dot-named files beside the destination.
    private string SideFile(string path)
    {
        var name = Path.GetFileName(path) + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-"
            + Interlocked.Increment(ref transfers).ToString(CultureInfo.InvariantCulture) + PartSuffix;
        var full = Path.GetFullPath(path);
        if (dataFolder != null && full.StartsWith(dataFolder, StringComparison.Ordinal)) return Path.Combine(dataFolder, TransferFolder, name);
        return Path.Combine(Path.GetDirectoryName(full)!, "." + name);
    }

    // A download into the data folder whose address names the file's digest keeps its partial file under a name made
    // of the destination and that digest, so a later run (or check) that wants the same bytes resumes it.
    private string? ResumableFile(string path, string digest)
    {
        var full = Path.GetFullPath(path);
        if (dataFolder == null || !full.StartsWith(dataFolder, StringComparison.Ordinal)) return null;
        return Path.Combine(dataFolder, TransferFolder, ResumableName(full[dataFolder.Length..].Replace('\\', '/').TrimStart('/'), digest));
    }

    /// <summary>The name of the partial file kept for the download of a data folder file (relative path with "/") with a digest.</summary>
    public static string ResumableName(string relativePath, string digest)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        var key = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(System.Text.Encoding.UTF8.GetBytes(relativePath)))[..12];
        return Path.GetFileName(relativePath) + "." + key + "-" + digest + PartSuffix;
    }

    // The bytes go to the side file, which replaces the destination in one rename only when complete and, when the
    // address names the file's digest, only when they match it: a stopped or broken transfer never touches the file in use.
    // With a digest the side file is kept when the transfer breaks, and the next transfer of those bytes asks only for
    // the rest (a Range request); a server that answers with the whole file (200) is read from the start again.
    private async Task Transfer(string url, string path, string part, string? expected, bool keep)
    {
        long current = 0;
        FileStream? target = null;
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(81920);
        try
        {
            var token = stopping.Token;
            try
            {
                target = new FileStream(part, keep ? FileMode.OpenOrCreate : FileMode.Create, FileAccess.ReadWrite, FileShare.None, bufferSize: 0, useAsync: true);
            }
            catch (IOException) when (keep)
            {
                // Held by a transfer of the same bytes still running from an earlier check: this one goes on its own.
                inFlight.TryRemove(Path.GetFileName(part), out _);
                part = SideFile(path);
                inFlight[Path.GetFileName(part)] = 0;
                keep = false;
                target = new FileStream(part, FileMode.Create, FileAccess.ReadWrite, FileShare.None, bufferSize: 0, useAsync: true);
            }
            using var md5 = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.MD5);
            var have = keep ? target.Length : 0;
            var done = false;
            while (!done)
            {
                md5.GetHashAndReset();
                await Receive(url, target, have, md5, buffer, () => current, c => current = c, token).ConfigureAwait(false);
                var actual = Convert.ToHexStringLower(md5.GetHashAndReset());
                if (expected == null || actual == expected)
                {
                    done = true;
                }
                else if (have > 0)
                {
                    // The kept part was not the start of these bytes after all: once more from the first byte.
                    Util.Log("[HU] the kept part of " + path + " does not match its digest; downloading it whole");
                    have = 0;
                }
                else
                {
                    throw new InvalidDataException("the received bytes have the digest " + actual + ", the address names " + expected);
                }
            }
            // On the disk before the rename, so a power cut cannot leave an empty file under the destination's name.
            target.Flush(flushToDisk: true);
            await target.DisposeAsync().ConfigureAwait(false);
            target = null;
            File.Move(part, path, overwrite: true);
        }
        catch (Exception e)
        {
            var empty = target == null || target.Length == 0;
            if (target != null) await target.DisposeAsync().ConfigureAwait(false);
            // A kept part is only worth its bytes while the server still has the file under that digest.
            var useless = !keep || empty || e is InvalidDataException || e is HttpRequestException { StatusCode: System.Net.HttpStatusCode.NotFound or System.Net.HttpStatusCode.Gone };
            if (useless)
            {
                try { File.Delete(part); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
            if (stopping.IsCancellationRequested) return;
            Failed(path, e);
            return;
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
            inFlight.TryRemove(Path.GetFileName(part), out _);
        }
        Util.Log("下载完成" + path + "  ");
        OnSyncEvent(new NotiData(NotiConst.UPDATE_DOWNLOAD, path));
    }

    // One request into the side file: the bytes from offset "have" on when the file already holds that many and the
    // server answers the range, else the whole file from the start. The digest covers every byte of the file.
    // Returns the file's length.
    private async Task<long> Receive(string url, FileStream target, long have, System.Security.Cryptography.IncrementalHash md5, byte[] buffer,
        Func<long> reported, Action<long> report, CancellationToken token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        if (have > 0) request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(have, null);
        using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        long received = 0;
        if (have > 0 && response.StatusCode == System.Net.HttpStatusCode.PartialContent && response.Content.Headers.ContentRange is { From: { } from } && from == have)
        {
            // The kept bytes count: hashed from the disk, and reported as received.
            target.Position = 0;
            while (received < have)
            {
                var read = await target.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, have - received)), token).ConfigureAwait(false);
                if (read == 0) throw new IOException("the kept part of the download shrank while it was read");
                md5.AppendData(buffer, 0, read);
                received += read;
            }
            Util.Log("[HU] resuming " + url + " from byte " + have.ToString(CultureInfo.InvariantCulture));
        }
        else if (have > 0 && response.StatusCode == System.Net.HttpStatusCode.RequestedRangeNotSatisfiable)
        {
            // Nothing after the kept part: it may be the whole file (the run ended before the rename); its digest says.
            target.Position = 0;
            var current416 = reported();
            while (received < have)
            {
                var read = await target.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, have - received)), token).ConfigureAwait(false);
                if (read == 0) throw new IOException("the kept part of the download shrank while it was read");
                md5.AppendData(buffer, 0, read);
                received += read;
            }
            Progress(received, received, ref current416);
            report(current416);
            return received;
        }
        else
        {
            response.EnsureSuccessStatusCode();
            target.SetLength(0);
        }
        response.EnsureSuccessStatusCode();
        var total = response.Content.Headers.ContentRange?.Length ?? (response.Content.Headers.ContentLength is { } length ? received + length : -1);
        target.Position = received;
        var current = reported();
        if (received > 0) Progress(received, total, ref current);
        await using (var source = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false))
        {
            int read;
            while ((read = await source.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
            {
                // Pooled chunks written straight through: a file streams to disk without a buffer of its own.
                await target.WriteAsync(buffer.AsMemory(0, read), token).ConfigureAwait(false);
                md5.AppendData(buffer, 0, read);
                received += read;
                Progress(received, total, ref current);
            }
        }
        report(current);
        target.SetLength(received);
        return received;
    }

    private void Failed(string path, Exception e)
    {
        Util.Log("下载失败" + path + "  " + e.Message);
        OnSyncEvent(new NotiData(NotiConst.UPDATE_DOWNLOAD_ERROR, path));
    }

    /// <summary>The ending of the side file a download writes before it replaces its destination.</summary>
    public const string PartSuffix = ".download";

    /// <summary>
    /// The data folder's folder for the side files of downloads. Its name starts with a dot, which the packer never packs
    /// and the update server never serves, and the file map and download lists leave it out: no content file is in it.
    /// </summary>
    public const string TransferFolder = ".transfers";

    /// <summary>True for a relative path ("/"-separated) with a folder or file of the transfer folder's name.</summary>
    public static bool InTransferFolder(string relativePath)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        foreach (var segment in relativePath.Split('/'))
        {
            if (segment == TransferFolder) return true;
        }
        return false;
    }

    /// <summary>Deletes the side files in a data folder's transfer folder that no transfer of this process is writing: what a
    /// stopped or killed run left behind, except the partial files named in <paramref name="kept"/> (see
    /// <see cref="ResumableName"/>), which downloads about to start resume. Nothing outside that folder is touched.</summary>
    public static void SweepTransfers(string dataFolder, IReadOnlySet<string>? kept = null)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        var folder = Path.Combine(dataFolder, TransferFolder);
        if (!Directory.Exists(folder)) return;
        foreach (var file in Directory.EnumerateFiles(folder, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0, IgnoreInaccessible = true }))
        {
            var name = Path.GetFileName(file);
            if (inFlight.ContainsKey(name) || kept?.Contains(name) == true || name == Path.GetFileName(UpdateManager.ExtractionMarker)) continue;
            try { File.Delete(file); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    // A download address ends in "-_-" + the file's MD5 + ".png"; other addresses name no digest.
    internal static string? DigestNamedBy(string url)
    {
        const string tail = ".png";
        var query = url.IndexOfAny(['?', '#']);
        var path = query < 0 ? url : url[..query];
        if (!path.EndsWith(tail, StringComparison.Ordinal) || path.Length < 35 + tail.Length) return null;
        var start = path.Length - tail.Length - 32;
        if (!path.AsSpan(start - 3, 3).SequenceEqual("-_-")) return null;
        var digest = path.Substring(start, 32);
        foreach (var c in digest)
        {
            if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c)) return null;
        }
        return digest;
    }

    private void Progress(long received, long total, ref long current)
    {
        var previous = current;
        current = received;
        var seconds = sw.Elapsed.TotalSeconds;
        var speed = seconds > 0 ? received * (1.0 / 1024) / seconds : 0;
        var text = string.Format(CultureInfo.InvariantCulture, "{0} kb/s", speed.ToString("0.00", CultureInfo.InvariantCulture));
        OnSyncEvent(new NotiData(NotiConst.UPDATE_PROGRESS, new object[] { text, received - previous }));
        if (received == total) sw.Reset();
    }

    // Listeners run on the raising thread, over a copy so they may add and remove listeners meanwhile.
    private void OnSyncEvent(NotiData data)
    {
        Action<NotiData>[] listeners;
        lock (m_lockObj) listeners = [.. func];
        // A failing listener is logged; it must neither silence the others nor turn a finished download into a failed one.
        foreach (var listener in listeners)
        {
            try { listener(data); }
            catch (Exception e) { Util.LogError(e.Message); }
        }
        try { AppFacade.Instance.SendMessageCommand(data.evName, data.evParam); }
        catch (Exception e) { Util.LogError(e.Message); }
    }
}
