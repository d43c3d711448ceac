namespace Quillmere.Engine.Skeletons;

/// <summary>A slot of a skeleton: the attachment it shows now, its tint and the deform offsets of a mesh.</summary>
public sealed class Slot
{
    internal Slot(SlotData data, Skeleton skeleton, Bone bone)
    {
        Data = data;
        Skeleton = skeleton;
        Bone = bone;
    }

    public SlotData Data { get; }

    public Skeleton Skeleton { get; }

    public Bone Bone { get; }

    /// <summary>Light tint, 0 to 1.</summary>
    public float R = 1f, G = 1f, B = 1f, A = 1f;

    /// <summary>Dark tint of two-colour tinting (used when the slot's setup has one).</summary>
    public float DarkR, DarkG, DarkB;

    /// <summary>Offsets added to the mesh's setup vertex floats; <see cref="DeformCount"/> 0 means none.</summary>
    public float[] Deform = [];

    public int DeformCount;

    /// <summary>The attachment shown, or null.</summary>
    public Attachment? Attachment { get; private set; }

    /// <summary>The key the attachment was found under, so a skin change can find the same key in the new skin.</summary>
    public string? AttachmentKey { get; private set; }

    /// <summary>Shows an attachment found under a key; the deform offsets go when the attachment changes.</summary>
    public void SetAttachment(string? key, Attachment? attachment)
    {
        AttachmentKey = attachment == null ? null : key;
        if (ReferenceEquals(Attachment, attachment)) return;
        if (Attachment is not MeshAttachment old || attachment is not MeshAttachment now || old.DeformSource != now.DeformSource) DeformCount = 0;
        Attachment = attachment;
    }

    /// <summary>Makes room for deform offsets of a length; reuses the array once it is large enough.</summary>
    internal Span<float> DeformFor(int length)
    {
        if (Deform.Length < length) Deform = new float[length];
        DeformCount = length;
        return Deform.AsSpan(0, length);
    }

    /// <summary>Tint and attachment back to the setup's.</summary>
    public void SetToSetupPose()
    {
        var c = Data.Colour;
        (R, G, B, A) = (c.R, c.G, c.B, c.A);
        if (Data.Dark is { } d) (DarkR, DarkG, DarkB) = (d.R, d.G, d.B);
        DeformCount = 0;
        var key = Data.AttachmentName;
        SetAttachment(key, key == null ? null : Skeleton.GetAttachment(Data.Index, key));
    }

    public override string ToString() => Data.Name;
}
