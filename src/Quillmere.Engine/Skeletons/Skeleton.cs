namespace Quillmere.Engine.Skeletons;

/// <summary>
/// A posable instance of skeleton data: bones, slots in draw order, a skin, constraints, a tint, and its place and
/// scale in its owner's space. Animations set local poses; <see cref="UpdateWorldTransform"/> then computes every
/// world transform, parents first, with the constraints applied in their order.
/// </summary>
public sealed class Skeleton
{
    // Steps of the world-transform pass: a bone index (>= 0), or ~constraint index into _constraints.
    private int[] _steps = [];
    private readonly List<object> _constraints = [];

    /// <summary>A skeleton in the setup pose with the default skin's setup attachments.</summary>
    public Skeleton(SkeletonData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
        Bones = new Bone[data.Bones.Count];
        foreach (var b in data.Bones) Bones[b.Index] = new Bone(b, this, b.Parent == null ? null : Bones[b.Parent.Index]);
        Slots = new Slot[data.Slots.Count];
        DrawOrder = new Slot[data.Slots.Count];
        foreach (var s in data.Slots) Slots[s.Index] = DrawOrder[s.Index] = new Slot(s, this, Bones[s.Bone.Index]);
        IkConstraints = data.IkConstraints.Select(c => new IkConstraint(c, this)).ToArray();
        TransformConstraints = data.TransformConstraints.Select(c => new TransformConstraint(c, this)).ToArray();
        UpdateCache();
        SetToSetupPose();
    }

    public SkeletonData Data { get; }

    public Bone[] Bones { get; }

    public Slot[] Slots { get; }

    /// <summary>Slots in the order they draw, first at the bottom.</summary>
    public Slot[] DrawOrder { get; }

    public IkConstraint[] IkConstraints { get; }

    public TransformConstraint[] TransformConstraints { get; }

    /// <summary>The skin looked in before the default skin; null for the default skin only.</summary>
    public Skin? Skin { get; private set; }

    /// <summary>Tint of the whole skeleton.</summary>
    public float R = 1f, G = 1f, B = 1f, A = 1f;

    /// <summary>Place and scale of the root in the owner's space (skeleton units); a negative scale flips.</summary>
    public float X, Y, ScaleX = 1f, ScaleY = 1f;

    /// <summary>Seconds the skeleton was advanced by <see cref="Update"/>.</summary>
    public float Time { get; private set; }

    public Bone? FindBone(string name) => Data.FindBone(name) is { } d ? Bones[d.Index] : null;

    public Slot? FindSlot(string name) => Data.FindSlot(name) is { } d ? Slots[d.Index] : null;

    public IkConstraint? FindIkConstraint(string name) => Array.Find(IkConstraints, c => c.Data.Name == name);

    public TransformConstraint? FindTransformConstraint(string name) => Array.Find(TransformConstraints, c => c.Data.Name == name);

    /// <summary>Advances the skeleton's own clock, seconds.</summary>
    public void Update(float delta) => Time += delta;

    /// <summary>The attachment of a slot under a key: the skin's, else the default skin's; null when neither has one.</summary>
    public Attachment? GetAttachment(int slotIndex, string key) =>
        Skin?.GetAttachment(slotIndex, key) ?? Data.DefaultSkin?.GetAttachment(slotIndex, key);

    /// <summary>Shows the attachment of a key in a slot, or clears it with null.</summary>
    /// <exception cref="ArgumentException">The slot or the attachment does not exist.</exception>
    public void SetAttachment(string slotName, string? key)
    {
        var slot = FindSlot(slotName) ?? throw new ArgumentException("SKELETON: '" + Data.Name + "' has no slot '" + slotName + "'");
        if (key == null)
        {
            slot.SetAttachment(null, null);
            return;
        }
        var attachment = GetAttachment(slot.Data.Index, key) ?? throw new ArgumentException("SKELETON: '" + Data.Name + "' has no attachment '" + key + "' for slot '" + slotName + "' in its skins");
        slot.SetAttachment(key, attachment);
    }

    /// <summary>
    /// Switches the skin: each slot shows what its current key maps to in the new skin (or the default skin); with no
    /// skin before, the setup attachments are shown. Skin-only bones and constraints follow the new skin.
    /// </summary>
    public void SetSkin(Skin? skin)
    {
        if (skin == Skin) return;
        var hadSkin = Skin != null;
        Skin = skin;
        foreach (var slot in Slots)
        {
            var key = slot.AttachmentKey ?? (hadSkin ? null : slot.Data.AttachmentName);
            if (key == null) continue;
            if (GetAttachment(slot.Data.Index, key) is { } attachment) slot.SetAttachment(key, attachment);
        }
        UpdateCache();
    }

    /// <summary>Switches to the skin of a name.</summary>
    /// <exception cref="ArgumentException">There is no such skin.</exception>
    public void SetSkin(string name) =>
        SetSkin(Data.FindSkin(name) ?? throw new ArgumentException("SKELETON: '" + Data.Name + "' has no skin '" + name + "'"));

    /// <summary>Bones, constraints and slots back to the setup pose.</summary>
    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        SetSlotsToSetupPose();
    }

    public void SetBonesToSetupPose()
    {
        foreach (var bone in Bones) bone.SetToSetupPose();
        foreach (var c in IkConstraints) c.SetToSetupPose();
        foreach (var c in TransformConstraints) c.SetToSetupPose();
    }

    public void SetSlotsToSetupPose()
    {
        for (var i = 0; i < Slots.Length; i++)
        {
            DrawOrder[i] = Slots[i];
            Slots[i].SetToSetupPose();
        }
    }

    /// <summary>Computes every active bone's world transform from the local poses, with the active constraints in their order.</summary>
    public void UpdateWorldTransform()
    {
        var steps = _steps;
        for (var i = 0; i < steps.Length; i++)
        {
            var step = steps[i];
            if (step >= 0) Bones[step].UpdateWorldTransform();
            else if (_constraints[~step] is IkConstraint ik) ik.Apply();
            else ((TransformConstraint)_constraints[~step]).Apply();
        }
    }

    // Bones in order; each constraint after them, followed by the descendants of the bones it moved, so those follow.
    private void UpdateCache()
    {
        var skinBones = Skin?.Bones;
        foreach (var bone in Bones)
            bone.Active = (!bone.Data.SkinRequired || (skinBones != null && skinBones.Contains(bone.Data))) && (bone.Parent == null || bone.Parent.Active);
        _constraints.Clear();
        var ordered = new List<(int Order, object Constraint, BoneData[] Bones, BoneData Target)>();
        foreach (var c in IkConstraints)
        {
            if (Active(c.Data.SkinRequired, c.Data) && c.Bones.All(b => b.Active) && c.Target.Active) ordered.Add((c.Data.Order, c, c.Data.Bones, c.Data.Target));
        }
        foreach (var c in TransformConstraints)
        {
            if (Active(c.Data.SkinRequired, c.Data) && c.Bones.All(b => b.Active) && c.Target.Active) ordered.Add((c.Data.Order, c, c.Data.Bones, c.Data.Target));
        }
        ordered.Sort((x, y) => x.Order.CompareTo(y.Order));
        var steps = new List<int>();
        foreach (var bone in Bones) if (bone.Active) steps.Add(bone.Data.Index);
        foreach (var (_, constraint, bones, _) in ordered)
        {
            steps.Add(~_constraints.Count);
            _constraints.Add(constraint);
            var moved = new HashSet<int>(bones.Select(b => b.Index));
            foreach (var bone in Bones)
            {
                if (!bone.Active || moved.Contains(bone.Data.Index)) continue;
                for (var p = bone.Parent; p != null; p = p.Parent)
                {
                    if (!moved.Contains(p.Data.Index)) continue;
                    steps.Add(bone.Data.Index);
                    break;
                }
            }
        }
        _steps = steps.ToArray();
    }

    private bool Active(bool skinRequired, object data) => !skinRequired || (Skin != null && Skin.Constraints.Contains(data));

    public override string ToString() => Data.Name;
}
