using System.Collections.Concurrent;
using Quillmere.Packer;

namespace Quillmere.Player.Dev;

/// <summary>What one pack on the worker gave: the update, or the failure's message.</summary>
internal sealed record PackOutcome(ContentCacheUpdate? Update, string? Failure);

/// <summary>
/// Watches a content source and packs what changed into the cache on a worker thread; the outcomes wait for the
/// frame thread. The watcher only says that something changed: the cache itself finds what, so a missed or
/// overflowing event costs nothing but a pack.
/// </summary>
internal sealed class ContentRebuilder : IDisposable
{
    // Saves come as bursts of events (write, rename, attributes); one pack follows the burst.
    private const int QuietMs = 20;
    private const int MaxWaitMs = 300;

    private readonly string _source;
    private readonly string _content;
    private readonly FileSystemWatcher _watcher;
    private readonly Thread _worker;
    private readonly AutoResetEvent _wake = new(false);
    private readonly ConcurrentQueue<PackOutcome> _outcomes = new();
    private long _events;
    private volatile bool _stopping;

    public ContentRebuilder(string source, string content)
    {
        _source = Path.TrimEndingDirectorySeparator(Path.GetFullPath(source));
        _content = content;
        _watcher = new FileSystemWatcher(_source)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size,
            InternalBufferSize = 64 * 1024,
        };
        _watcher.Changed += OnEvent;
        _watcher.Created += OnEvent;
        _watcher.Deleted += OnEvent;
        _watcher.Renamed += OnEvent;
        _watcher.Error += (_, _) => Wake();
        _worker = new Thread(Work) { IsBackground = true, Name = "quillmere content packer" };
    }

    /// <summary>Starts watching and packing.</summary>
    public void Start()
    {
        _watcher.EnableRaisingEvents = true;
        _worker.Start();
    }

    /// <summary>True while no outcome waits: the frame thread's cheap check.</summary>
    public bool IsIdle => _outcomes.IsEmpty;

    /// <summary>The next outcome for the frame thread, if one is ready.</summary>
    public bool TryTake(out PackOutcome outcome) => _outcomes.TryDequeue(out outcome!);

    /// <summary>Stops watching and waits for the worker to end.</summary>
    public void Dispose()
    {
        _stopping = true;
        _watcher.EnableRaisingEvents = false;
        _watcher.Dispose();
        _wake.Set();
        if (_worker.IsAlive) _worker.Join();
        _wake.Dispose();
    }

    private void OnEvent(object sender, FileSystemEventArgs e)
    {
        // Editors' swap and backup files, and hidden folders, are no content.
        var relative = Path.GetRelativePath(_source, e.FullPath);
        if (relative.Split(Path.DirectorySeparatorChar).Any(s => s.StartsWith('.')) || relative.EndsWith('~')) return;
        Wake();
    }

    private void Wake()
    {
        Interlocked.Increment(ref _events);
        _wake.Set();
    }

    private void Work()
    {
        while (true)
        {
            _wake.WaitOne();
            if (_stopping) return;
            var waited = 0;
            var seen = Interlocked.Read(ref _events);
            while (waited < MaxWaitMs)
            {
                Thread.Sleep(QuietMs);
                waited += QuietMs;
                var now = Interlocked.Read(ref _events);
                if (now == seen) break;
                seen = now;
            }
            if (_stopping) return;
            try
            {
                var update = ContentCache.Update(_source, _content, TextWriter.Null);
                if (update.ChangedSources.Count > 0) _outcomes.Enqueue(new PackOutcome(update, null));
            }
            catch (PackerFailure e)
            {
                _outcomes.Enqueue(new PackOutcome(null, e.Message));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A file that vanished between listing and reading: the next event packs again.
                _outcomes.Enqueue(new PackOutcome(null, "packer: " + e.Message));
            }
        }
    }
}
