namespace Quillmere.Engine;

/// <summary>Two shapes by creation order, lower first; pairs sort by it so that deliveries come in a fixed order.</summary>
internal readonly record struct PairKey(int Low, int High) : IComparable<PairKey>
{
    public int CompareTo(PairKey other) => Low != other.Low ? Low.CompareTo(other.Low) : High.CompareTo(other.High);
}

/// <summary>Two overlapping shapes at one step: <see cref="A"/> is the one created first; the normal points from B towards A.</summary>
internal struct ContactPair
{
    public PairKey Key;
    public ContactShape A;
    public ContactShape B;
    public bool Trigger;
    public Overlap Overlap;
}

/// <summary>Orders pairs by their key.</summary>
internal static class ContactPairOrder
{
    // A cached delegate: sorting with a comparer object would wrap it in a new delegate on every sort.
    public static readonly Comparison<ContactPair> ByKey = static (x, y) => x.Key.CompareTo(y.Key);
}
