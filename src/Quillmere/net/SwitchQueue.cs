namespace Quillmere;

/// <summary>
/// A pair of first-in first-out queues for many producers and one consumer: producers push to one side under the
/// pair's lock, the consumer swaps the sides and then drains its own side without the lock.
/// </summary>
public sealed class SwitchQueue<T>
{
    // The pair's lock: one object for both sides, before and after every switch.
    private readonly object m_lock = new();
    private Queue<T> mConsumeQueue;
    private Queue<T> mProduceQueue;

    /// <summary>Creates both sides with an initial capacity of 16.</summary>
    public SwitchQueue()
        : this(16)
    {
    }

    /// <summary>Creates both sides with the given initial capacity.</summary>
    public SwitchQueue(int capacity)
    {
        mConsumeQueue = new Queue<T>(capacity);
        mProduceQueue = new Queue<T>(capacity);
    }

    /// <summary>Appends an item to the producer side; any thread.</summary>
    public void Push(T item)
    {
        lock (m_lock) mProduceQueue.Enqueue(item);
    }

    /// <summary>Exchanges the two sides, so that everything pushed so far can be drained; consumer only.</summary>
    public void Switch()
    {
        lock (m_lock) (mConsumeQueue, mProduceQueue) = (mProduceQueue, mConsumeQueue);
    }

    /// <summary>Takes the oldest item of the consumer side; consumer only.</summary>
    public T Pop() => mConsumeQueue.Dequeue();

    /// <summary>Whether the consumer side is empty; consumer only.</summary>
    public bool Empty() => mConsumeQueue.Count == 0;

    /// <summary>Empties both sides.</summary>
    public void Clear()
    {
        lock (m_lock)
        {
            mConsumeQueue.Clear();
            mProduceQueue.Clear();
        }
    }
}
