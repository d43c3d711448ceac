using System.Text;
using Quillmere.Engine;

namespace Quillmere;

/// <summary>
/// Keeps the run's log in "gamelog.txt" of the data folder, written once per frame, and shows the latest error
/// lines on screen. Content places it on a scene object; its static functions work from any thread.
/// </summary>
public class LogFileManager : Manager
{
    private const int MaxLines = 21;
    private const float LineHeight = 22f;
    private const float FontSize = 16f;
    private static readonly Colour Red = new(1f, 0f, 0f, 1f);

    // On-screen lines; any thread adds (errors are logged everywhere), the frame thread draws.
    private static readonly List<string> mLines = [];

    // Lines waiting for the file, guarded by m_syncRoot.
    private static readonly List<string> mWriteTxt = [];
    private static readonly object m_syncRoot = new();

    private static volatile bool s_isOpen;

    // The started component that writes the file; frame thread only. The log subscription outlives it.
    private static LogFileManager? s_active;
    private static IDisposable? s_subscription;

    // Scratch of the frame thread's write-out, reused so that writing allocates nothing per frame.
    private static readonly List<string> m_snapshot = [];
    private static byte[] m_bytes = new byte[256];

    /// <summary>False until a component has started; gates <see cref="addLog"/>.</summary>
    public static bool isOpen => s_isOpen;

    /// <summary>The log file path, Util.DataPath + "/gamelog.txt"; set when the component starts.</summary>
    public string outpath { get; private set; } = "";

    /// <summary>Queues a line for the file while a component runs; otherwise drops it. Any thread.</summary>
    public static void addLog(string logString)
    {
        if (!s_isOpen) return;
        // A null line could never be written and would block the file for good.
        lock (m_syncRoot) mWriteTxt.Add(logString ?? "");
    }

    /// <summary>Joins the objects' texts with ", " into one on-screen line, keeping the latest 21 lines. Any thread.</summary>
    public static void Log(params object?[]? objs)
    {
        var line = objs == null ? "" : string.Join(", ", objs);
        // Only while the application plays, that is while an engine runs.
        if (Quillmere.Engine.Engine.Current == null) return;
        lock (mLines)
        {
            if (mLines.Count >= MaxLines) mLines.RemoveAt(0);
            mLines.Add(line);
        }
    }

    /// <summary>Queues an engine log line for the file; errors and exceptions also go on screen with their stack trace as a second line.</summary>
    public void HandleLog(string logString, string stackTrace, LogLevel type)
    {
        lock (m_syncRoot) mWriteTxt.Add(logString ?? "");
        if (type is LogLevel.Error or LogLevel.Exception)
        {
            Log([logString]);
            Log([stackTrace]);
        }
    }

    /// <inheritdoc/>
    protected override void OnStart()
    {
        outpath = Util.DataPath + "/gamelog.txt";
        // The data folder may not exist yet (no update ran); without it every write-out would fail.
        Directory.CreateDirectory(Util.DataPath);
        if (File.Exists(outpath)) File.Delete(outpath);
        // One subscription at a time, or every line would be written once per started component.
        s_subscription?.Dispose();
        s_subscription = Engine.Log.Subscribe(OnEngineLog);
        s_active = this;
        // The file starts empty: nothing queued before the start belongs in it.
        lock (m_syncRoot) mWriteTxt.Clear();
        s_isOpen = true;
    }

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        if (s_active == this) WriteOut();
    }

    /// <inheritdoc/>
    protected override void OnDebugDraw(DebugPass pass) => DrawLines(pass, Engine.Screen.Width);

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        if (s_active != this) return;
        // Collecting goes on without a writer: the handler stays subscribed and addLog keeps queueing, so nothing
        // logged after the component is gone is lost before the next start. Only the write-out stops with it.
        s_active = null;
        // The last frame's lines are not lost.
        WriteOut();
    }

    /// <summary>Writes the pending lines to the file in order; a failure leaves the failed line and those after it queued.</summary>
    internal void WriteOut()
    {
        var snapshot = m_snapshot;
        snapshot.Clear();
        lock (m_syncRoot)
        {
            if (mWriteTxt.Count == 0) return;
            snapshot.AddRange(mWriteTxt);
        }
        var written = 0;
        try
        {
            // Unbuffered: each line reaches the file in its own write, so a line counts as written only once it is there.
            using var file = new FileStream(outpath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
            foreach (var line in snapshot)
            {
                var count = Encode(line);
                file.Write(m_bytes, 0, count);
                written++;
            }
        }
        finally
        {
            snapshot.Clear();
            // Lines queued meanwhile were appended behind the snapshot, so the written ones are the first.
            if (written > 0)
            {
                lock (m_syncRoot) mWriteTxt.RemoveRange(0, Math.Min(written, mWriteTxt.Count));
            }
        }
    }

    /// <summary>Draws the on-screen lines in red, one under the other, oldest first.</summary>
    internal static void DrawLines(DebugPass pass, float width)
    {
        pass.Colour = Red;
        var lineWidth = Math.Max(width - 20f, 100f);
        // A label whose first line does not fit its rectangle draws nothing: the size must fit the line height.
        var size = pass.FontSize;
        pass.FontSize = FontSize;
        lock (mLines)
        {
            for (var i = 0; i < mLines.Count; i++) pass.Label(new RectF(10f, 10f + i * LineHeight, lineWidth, LineHeight), mLines[i]);
        }
        pass.FontSize = size;
    }

    /// <summary>A copy of the on-screen lines, oldest first.</summary>
    internal static string[] ScreenLines()
    {
        lock (mLines) return [.. mLines];
    }

    /// <summary>The number of lines waiting for the file.</summary>
    internal static int PendingCount
    {
        get { lock (m_syncRoot) return mWriteTxt.Count; }
    }

    /// <summary>Forgets every line, the subscription and the started component, as at process start.</summary>
    internal static void ResetProcessState()
    {
        s_isOpen = false;
        s_subscription?.Dispose();
        s_subscription = null;
        s_active = null;
        lock (m_syncRoot) mWriteTxt.Clear();
        lock (mLines) mLines.Clear();
    }

    // What HandleLog does, with the file's lines passed through the repeat filter: a peer that makes the host log
    // the same line without end must not fill the disk. The screen keeps every error line.
    private void OnEngineLog(LogEntry entry)
    {
        FileRepeats.Write(entry);
        if (entry.Level is LogLevel.Error or LogLevel.Exception)
        {
            Log([entry.Message]);
            Log([entry.StackTrace]);
        }
    }

    // Lines that differ in their numbers are the file's ordinary content: only floods of them are cut.
    private static readonly LogRepeatFilter FileRepeats = new(static entry =>
    {
        lock (m_syncRoot) mWriteTxt.Add(entry.Message ?? "");
    }, shapeBurst: 2000);

    private static int Encode(string line)
    {
        var newLine = Environment.NewLine;
        var count = Encoding.UTF8.GetByteCount(line) + Encoding.UTF8.GetByteCount(newLine);
        if (m_bytes.Length < count) m_bytes = new byte[Math.Max(count, m_bytes.Length * 2)];
        var n = Encoding.UTF8.GetBytes(line, m_bytes);
        n += Encoding.UTF8.GetBytes(newLine, m_bytes.AsSpan(n));
        return n;
    }
}
