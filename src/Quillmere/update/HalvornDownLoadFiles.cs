namespace Quillmere;

/// <summary>
/// Drives one download list: queues a download event per file, counts finished files (failed ones too) and bytes
/// received from the worker's notices, and reports each change to its subscribers, on the notifying thread.
/// </summary>
public class HalvornDownLoadFiles
{
    /// <summary>The status callback: files queued, files finished, message, bytes declared, bytes received.</summary>
    public delegate void DownLoadStatus(int max, int process, string message, long mostLength, long currentLength);

    private readonly object gate = new();
    private bool removed;

    public int max;
    public int process;
    public long mostFileSize;
    public long currentFileSize;
    public List<string> files = [];

    /// <summary>Subscribers of status reports.</summary>
    public event DownLoadStatus? downloadStatus;

    private static ThreadManager Worker() =>
        AppFacade.Instance.GetManager<ThreadManager>(ManagerName.Thread) ?? throw new InvalidOperationException("DOWNLOAD: there is no thread manager");

    /// <summary>Queues the downloads: addresses, destinations and declared sizes as parallel lists.</summary>
    public void BeginDownload(List<string> url, List<string> files, List<string> fileInfo)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(files);
        ArgumentNullException.ThrowIfNull(fileInfo);
        process = 0;
        mostFileSize = 0;
        currentFileSize = 0;
        max = url.Count;
        this.files = files;
        // A size that is not a number fails here, before anything is registered or queued.
        foreach (var size in fileInfo) mostFileSize += long.Parse(size, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture);
        var worker = Worker();
        worker.addListener(OnThreadCompleted);
        // The total is known before the first transfer starts, so the screen shows it at once; this also arms the
        // update flow's stall watchdog for a server that accepts connections and never answers.
        if (max > 0)
        {
            lock (gate) downloadStatus?.Invoke(max, 0, "", mostFileSize, 0);
        }
        for (var i = 0; i < url.Count; i++)
        {
            var ev = new ThreadEvent { Key = NotiConst.UPDATE_DOWNLOAD };
            ev.evParams.Add(url[i]);
            ev.evParams.Add(files[i].Replace('\\', '/'));
            worker.AddEvent(ev);
        }
    }

    /// <summary>Stops hearing the worker's notices; one already being raised changes nothing either.</summary>
    public void removeListener()
    {
        // The worker calls a copy of its listener list, so a notice may still arrive: the flag turns it away.
        lock (gate) removed = true;
        Worker().removeListener(OnThreadCompleted);
    }

    /// <summary>The notice handler: a finished download (failed or not) or bytes of progress.</summary>
    public void OnThreadCompleted(NotiData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        switch (data.evName)
        {
            case NotiConst.UPDATE_DOWNLOAD:
            case NotiConst.UPDATE_DOWNLOAD_ERROR:
                lock (gate)
                {
                    if (removed || downloadStatus == null) return;
                    process++;
                    downloadStatus(max, process, data.evParam?.ToString() ?? "", mostFileSize, currentFileSize);
                }
                break;
            case NotiConst.UPDATE_PROGRESS:
                lock (gate)
                {
                    if (removed) return;
                    if (data.evParam is object[] { Length: > 1 } values && values[1] is long bytes) currentFileSize += bytes;
                    downloadStatus?.Invoke(max, process, "", mostFileSize, currentFileSize);
                }
                break;
        }
    }
}
