namespace Quillmere.Engine.Skeletons;

/// <summary>
/// Keys offsets added to a mesh's setup vertex floats while a slot shows that mesh (or a mesh linked to it). The
/// curve's one channel is the blend fraction between two keys' offsets.
/// </summary>
public sealed class DeformTimeline : CurveTimeline
{
    internal DeformTimeline(int slotIndex, MeshAttachment mesh, float[] times, float[][] offsets)
        : base(times, 1, [Property(TimelineProperty.Deform, slotIndex)])
    {
        SlotIndex = slotIndex;
        Mesh = mesh;
        Offsets = offsets;
        for (var i = 0; i < times.Length; i++) Values[i] = i;
    }

    public int SlotIndex { get; }

    public MeshAttachment Mesh { get; }

    /// <summary>Each key's offsets, one float per setup vertex float.</summary>
    public float[][] Offsets { get; }

    /// <inheritdoc/>
    public override void Apply(Skeleton skeleton, float time, float alpha, MixBase mixBase)
    {
        var slot = skeleton.Slots[SlotIndex];
        if (!slot.Bone.Active || slot.Attachment is not MeshAttachment shown || shown.DeformSource != Mesh) return;
        var length = Mesh.DeformLength;
        var fromSetup = mixBase == MixBase.Setup || slot.DeformCount != length;
        var deform = fromSetup && alpha >= 1f ? slot.DeformFor(length) : CurrentOrZero(slot, length, fromSetup);
        var key = KeyAt(time);
        float[] a, b;
        float fraction;
        if (key < 0 || key >= Times.Length - 1)
        {
            a = b = Offsets[key < 0 ? 0 : Times.Length - 1];
            fraction = 0f;
        }
        else
        {
            // The channel goes from the key's index to the next one's: its fraction part is the blend.
            a = Offsets[key];
            b = Offsets[key + 1];
            fraction = Value(key, 0, time) - key;
        }
        for (var i = 0; i < length; i++)
        {
            var target = a[i] + (b[i] - a[i]) * fraction;
            deform[i] = alpha >= 1f ? target : deform[i] + (target - deform[i]) * alpha;
        }
    }

    private static Span<float> CurrentOrZero(Slot slot, int length, bool zero)
    {
        var deform = slot.DeformFor(length);
        if (zero) deform.Clear();
        return deform;
    }
}
