namespace Quillmere;

/// <summary>
/// A locked first-in first-out queue of network events: any thread appends, the frame thread takes. The frame
/// thread drains with <see cref="TakeAll"/>, which swaps lists and so allocates nothing once both have grown.
/// </summary>
public sealed class NetworkEventQueue
{
    private readonly object m_syncRoot = new();
    private List<NetworkEvent> m_pending = [];

    /// <summary>The number of queued pairs.</summary>
    public int Count
    {
        get { lock (m_syncRoot) return m_pending.Count; }
    }

    /// <summary>Appends a pair and returns the number of queued pairs after the append.</summary>
    public int Add(int code, object? payload)
    {
        lock (m_syncRoot)
        {
            m_pending.Add(new NetworkEvent(code, payload));
            return m_pending.Count;
        }
    }

    /// <summary>Removes the oldest pair; false when the queue is empty.</summary>
    public bool TryTake(out NetworkEvent item)
    {
        lock (m_syncRoot)
        {
            if (m_pending.Count == 0)
            {
                item = default;
                return false;
            }
            item = m_pending[0];
            m_pending.RemoveAt(0);
            return true;
        }
    }

    /// <summary>
    /// Moves every queued pair, oldest first, to the end of <paramref name="batch"/> and returns how many moved. An
    /// empty batch is swapped with the queue's list, so the caller should clear it once handled and pass it back.
    /// </summary>
    public int TakeAll(ref List<NetworkEvent> batch)
    {
        ArgumentNullException.ThrowIfNull(batch);
        lock (m_syncRoot)
        {
            var count = m_pending.Count;
            if (count == 0) return 0;
            if (batch.Count == 0)
            {
                (batch, m_pending) = (m_pending, batch);
            }
            else
            {
                // Pairs the caller left unhandled stay in front, so the order holds.
                batch.AddRange(m_pending);
                m_pending.Clear();
            }
            return count;
        }
    }

    /// <summary>Discards every queued pair.</summary>
    public void Clear()
    {
        lock (m_syncRoot) m_pending.Clear();
    }
}
