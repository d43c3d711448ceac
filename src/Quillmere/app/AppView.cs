using Quillmere.Engine;

/// <summary>The developer view: shows the last update notice as a label under a few fixed hint lines.</summary>
public class AppView : View
{
    private static readonly string[] HintLines =
    [
        "Quillmere developer build",
        "Content, scripts and settings are read from the folders given on the command line",
        "Put a file named 'halvorn' in the data folder to open the developer panel",
        "Escape is the back key; close the window to quit",
        "The log is also written to the console",
    ];

    private static readonly RectF MessageRect = new(10, 120, 960, 50);

    // The hint lines start right of the frame counter (x 50 to 178, y 32 to 80), which shares their rows.
    private const float HintLeft = 190;

    /// <summary>The last notice received.</summary>
    public string? message;

    /// <summary>The four notifications this view listens to, as a new list each time.</summary>
    public List<string> MessageList => [NotiConst.UPDATE_MESSAGE, NotiConst.UPDATE_EXTRACT, NotiConst.UPDATE_DOWNLOAD, NotiConst.UPDATE_PROGRESS];

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        RemoveMessage(this, MessageList);
        RegisterMessage(this, MessageList);
    }

    /// <inheritdoc/>
    public override void OnMessage(IMessage message)
    {
        switch (message.Name)
        {
            case NotiConst.UPDATE_MESSAGE:
            case NotiConst.UPDATE_EXTRACT:
            case NotiConst.UPDATE_DOWNLOAD:
            case NotiConst.UPDATE_PROGRESS:
                if (message.Body != null) this.message = message.Body.ToString();
                break;
        }
    }

    /// <summary>Stores a notice text.</summary>
    public void UpdateMessage(string data) => message = data;

    /// <summary>Stores an extraction notice text.</summary>
    public void UpdateExtract(string data) => message = data;

    /// <summary>Stores a download notice text.</summary>
    public void UpdateDownload(string data) => message = data;

    /// <summary>Stores a progress notice text.</summary>
    public void UpdateProgress(string data) => message = data;

    /// <inheritdoc/>
    protected override void OnDebugDraw(DebugPass pass)
    {
        var size = pass.FontSize;
        pass.FontSize = 14;
        for (var i = 0; i < HintLines.Length; i++) pass.Label(new RectF(HintLeft, i * 20, 960, 20), HintLines[i]);
        pass.FontSize = size;
        pass.Label(MessageRect, message);
    }
}
