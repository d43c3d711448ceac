namespace Quillmere;

/// <summary>
/// Logs a failure that comes back every step without flooding the log: each new message at once, then, while it
/// keeps repeating, one line with the count of its repeats per interval. Times are given in milliseconds.
/// </summary>
internal sealed class RepeatedFailureLog(Action<string> write, long intervalMs)
{
    private string? m_message;
    private int m_repeats;
    private long m_since;

    /// <summary>A step failed with this message.</summary>
    public void Failed(string message, long nowMs)
    {
        if (message == m_message)
        {
            m_repeats++;
            if (nowMs - m_since >= intervalMs) Flush(nowMs);
            return;
        }
        Flush(nowMs);
        m_message = message;
        m_since = nowMs;
        write(message);
    }

    /// <summary>A step went well: the repeats so far are told, and the next failure is new again.</summary>
    public void Succeeded(long nowMs)
    {
        if (m_message == null) return;
        Flush(nowMs);
        m_message = null;
    }

    private void Flush(long nowMs)
    {
        if (m_repeats > 0) write(m_message + " … repeated " + m_repeats + " times");
        m_repeats = 0;
        m_since = nowMs;
    }
}
