namespace Quillmere;

/// <summary>A work event of the download worker: its kind ("UpdateExtract" or "UpdateDownload") and its parameters.</summary>
public class ThreadEvent
{
    /// <summary>The event kind; other kinds are dropped.</summary>
    public string Key = "";

    /// <summary>The parameters; for a download, the address and the destination.</summary>
    public List<object?> evParams = [];
}
