namespace Quillmere.Lua;

/// <summary>
/// Numbered slots for what native code calls back into by id (a closure's upvalue, an FFI argument): ids are reused
/// once freed, and reading a slot takes no lock, so the call path stays cheap. Id 0 is never given out.
/// </summary>
internal sealed class SlotTable<T>(int capacity) where T : class
{
    private readonly object m_gate = new();
    private readonly Stack<int> m_free = new();
    private T?[] m_slots = new T?[capacity];
    private int m_used = 1;

    /// <summary>The slot's item, or null when it is free (or was never given out).</summary>
    public T? this[int id] => Volatile.Read(ref m_slots)[id];

    /// <summary>Puts the item in a free slot and returns its id.</summary>
    public int Add(T item)
    {
        lock (m_gate)
        {
            int id;
            if (m_free.Count > 0) id = m_free.Pop();
            else
            {
                id = m_used++;
                if (id >= m_slots.Length)
                {
                    var grown = new T?[m_slots.Length * 2];
                    Array.Copy(m_slots, grown, m_slots.Length);
                    Volatile.Write(ref m_slots, grown);
                }
            }
            m_slots[id] = item;
            return id;
        }
    }

    /// <summary>Frees the slots, for reuse by later items.</summary>
    public void Remove(List<int> ids)
    {
        lock (m_gate)
        {
            foreach (var id in ids)
            {
                m_slots[id] = null;
                m_free.Push(id);
            }
        }
    }
}
