namespace Quillmere.Tests.Net;

/// <summary>Takes the network events the sessions post, keeping them in order, and waits for them with a bounded timeout.</summary>
internal sealed class NetEventCollector
{
    private readonly List<NetworkEvent> seen = [];

    public IReadOnlyList<NetworkEvent> Seen
    {
        get
        {
            Drain();
            return seen;
        }
    }

    public int[] Codes() => Seen.Select(e => e.Code).ToArray();

    /// <summary>The bytes of every message event so far, in order.</summary>
    public List<byte[]> Messages() =>
        Seen.Where(e => e.Code == Protocal.MessagePreByte).Select(e => ((ByteBuffer)e.Payload!).getAllBytes()).ToList();

    public bool WaitUntil(Func<IReadOnlyList<NetworkEvent>, bool> condition, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            Drain();
            if (condition(seen)) return true;
            if (DateTime.UtcNow >= deadline) return false;
            Thread.Sleep(5);
        }
    }

    public bool WaitForCode(int code, TimeSpan timeout) => WaitUntil(s => s.Any(e => e.Code == code), timeout);

    public bool WaitForMessages(int count, TimeSpan timeout) =>
        WaitUntil(s => s.Count(e => e.Code == Protocal.MessagePreByte) >= count, timeout);

    private void Drain()
    {
        while (NetworkEvents.sEvents.TryTake(out var item)) seen.Add(item);
    }
}
