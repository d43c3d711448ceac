using System.Net.Sockets;

namespace Quillmere;

/// <summary>The writes of one TCP connection, sent one after another in the order they were given.</summary>
internal sealed class TcpWriteQueue
{
    private readonly NetworkStream stream;
    private readonly Action<Exception> onFailure;
    private readonly Queue<byte[]> pending = new();
    private bool writing;

    public TcpWriteQueue(NetworkStream stream, Action<Exception> onFailure)
    {
        this.stream = stream;
        this.onFailure = onFailure;
    }

    /// <summary>Queues bytes for an asynchronous write; failures go to the failure callback.</summary>
    public void Enqueue(byte[] bytes)
    {
        lock (pending)
        {
            pending.Enqueue(bytes);
            if (writing) return;
            writing = true;
        }
        _ = Task.Run(Drain);
    }

    /// <summary>Writes at once on the caller's thread when nothing is queued (failures reach the caller), else queues behind.</summary>
    public void WriteNow(byte[] bytes)
    {
        lock (pending)
        {
            // Writing behind queued frames keeps the order in which the scripts sent.
            if (writing)
            {
                pending.Enqueue(bytes);
                return;
            }
            stream.Write(bytes, 0, bytes.Length);
        }
    }

    private async Task Drain()
    {
        while (true)
        {
            byte[] next;
            lock (pending)
            {
                if (pending.Count == 0)
                {
                    writing = false;
                    return;
                }
                next = pending.Dequeue();
            }
            try
            {
                await stream.WriteAsync(next).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                onFailure(e);
            }
        }
    }
}
