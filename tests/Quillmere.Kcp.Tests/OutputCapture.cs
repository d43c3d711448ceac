namespace Quillmere.Kcp.Tests;

/// <summary>Collects the datagrams an engine outputs.</summary>
internal sealed class OutputCapture
{
    /// <summary>Every datagram in output order.</summary>
    public List<byte[]> Datagrams { get; } = [];

    /// <summary>The output callback to give the engine.</summary>
    public Action<ReadOnlySpan<byte>> Output => datagram => Datagrams.Add(datagram.ToArray());

    /// <summary>Every segment of every datagram, in output order.</summary>
    public List<WireSegment> Segments()
    {
        var all = new List<WireSegment>();
        foreach (byte[] datagram in Datagrams)
        {
            all.AddRange(WireSegment.Parse(datagram));
        }

        return all;
    }

    /// <summary>Returns the datagrams collected so far and forgets them.</summary>
    public List<byte[]> Take()
    {
        var taken = new List<byte[]>(Datagrams);
        Datagrams.Clear();
        return taken;
    }
}
