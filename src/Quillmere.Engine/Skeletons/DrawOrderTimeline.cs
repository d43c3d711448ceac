namespace Quillmere.Engine.Skeletons;

/// <summary>Keys the draw order: per key the slot indices bottom to top, or null for the setup order.</summary>
public sealed class DrawOrderTimeline : Timeline
{
    internal DrawOrderTimeline(float[] times, int[]?[] orders) : base(times, Property(TimelineProperty.DrawOrder, 0)) => Orders = orders;

    public int[]?[] Orders { get; }

    /// <inheritdoc/>
    public override void Apply(Skeleton skeleton, float time, float alpha, MixBase mixBase)
    {
        var order = Orders[Math.Max(KeyAt(time), 0)];
        var drawOrder = skeleton.DrawOrder;
        var slots = skeleton.Slots;
        if (order == null) Array.Copy(slots, drawOrder, slots.Length);
        else for (var i = 0; i < order.Length; i++) drawOrder[i] = slots[order[i]];
    }
}
