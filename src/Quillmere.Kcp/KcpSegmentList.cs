namespace Quillmere.Kcp;

/// <summary>Intrusive doubly linked list of segments, so moving and removing segments allocates nothing.</summary>
internal sealed class KcpSegmentList
{
    /// <summary>Oldest segment, or null when empty.</summary>
    public KcpSegment? First { get; private set; }

    /// <summary>Newest segment, or null when empty.</summary>
    public KcpSegment? Last { get; private set; }

    /// <summary>Number of segments.</summary>
    public int Count { get; private set; }

    /// <summary>Appends a segment at the end.</summary>
    public void AddLast(KcpSegment segment) => InsertAfter(Last, segment);

    /// <summary>Inserts a segment after the anchor, or at the front when the anchor is null.</summary>
    public void InsertAfter(KcpSegment? anchor, KcpSegment segment)
    {
        segment.Prev = anchor;
        segment.Next = anchor is null ? First : anchor.Next;
        if (segment.Next is null)
        {
            Last = segment;
        }
        else
        {
            segment.Next.Prev = segment;
        }

        if (anchor is null)
        {
            First = segment;
        }
        else
        {
            anchor.Next = segment;
        }

        Count++;
    }

    /// <summary>Unlinks a segment that is in this list.</summary>
    public void Remove(KcpSegment segment)
    {
        if (segment.Prev is null)
        {
            First = segment.Next;
        }
        else
        {
            segment.Prev.Next = segment.Next;
        }

        if (segment.Next is null)
        {
            Last = segment.Prev;
        }
        else
        {
            segment.Next.Prev = segment.Prev;
        }

        segment.Prev = null;
        segment.Next = null;
        Count--;
    }

    /// <summary>Forgets every segment (they are not returned to any pool).</summary>
    public void Clear()
    {
        First = null;
        Last = null;
        Count = 0;
    }
}
