/*
 * Switches a slot's attachment outright at each key, looking the name up through the skeleton;
 * alpha and mixBase are not used, so nothing blends.
 */
namespace Quillmere.Engine.Skeletons;

/// <summary>Keys which attachment key a slot shows (null for none); each key holds until the next.</summary>
public sealed class AttachmentTimeline : Timeline
{
    internal AttachmentTimeline(int slotIndex, float[] times, string?[] names)
        : base(times, Property(TimelineProperty.Attachment, slotIndex))
    {
        SlotIndex = slotIndex;
        Names = names;
    }

    public int SlotIndex { get; }

    public string?[] Names { get; }

    /// <inheritdoc/>
    public override void Apply(Skeleton skeleton, float time, float alpha, MixBase mixBase)
    {
        var slot = skeleton.Slots[SlotIndex];
        if (!slot.Bone.Active) return;
        // A negative index from KeyAt becomes 0, so the first key applies then.
        var name = Names[Math.Max(KeyAt(time), 0)];
        if (name == null)
        {
            slot.SetAttachment(null, null);
            return;
        }
        // Skips the lookup when the key is already showing, but retries if it had yielded no
        // attachment.
        if (slot.AttachmentKey == name && slot.Attachment != null) return;
        slot.SetAttachment(name, skeleton.GetAttachment(SlotIndex, name));
    }
}
