namespace Quillmere.Engine.Skeletons;

/// <summary>Everything a skeleton file holds, read once and shared by every skeleton made from it.</summary>
public sealed class SkeletonData
{
    private readonly Dictionary<string, BoneData> _bones = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SlotData> _slots = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Skin> _skins = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Animation> _animations = new(StringComparer.Ordinal);
    private readonly Dictionary<string, EventData> _events = new(StringComparer.Ordinal);

    internal SkeletonData(string name) => Name = name;

    /// <summary>The file's name, for messages.</summary>
    public string Name { get; }

    /// <summary>The editor version the file names ("4.2.40"), or "".</summary>
    public string Version { get; internal set; } = "";

    public string Hash { get; internal set; } = "";

    public float X, Y, Width, Height;

    /// <summary>Parents before children; the first is the root.</summary>
    public List<BoneData> Bones { get; } = [];

    /// <summary>In setup draw order.</summary>
    public List<SlotData> Slots { get; } = [];

    public List<Skin> Skins { get; } = [];

    /// <summary>The skin named "default", holding the attachments that are in no other skin; null when there is none.</summary>
    public Skin? DefaultSkin { get; internal set; }

    public List<IkConstraintData> IkConstraints { get; } = [];

    public List<TransformConstraintData> TransformConstraints { get; } = [];

    public List<Animation> Animations { get; } = [];

    public List<EventData> Events { get; } = [];

    public BoneData? FindBone(string name) => _bones.GetValueOrDefault(name);

    public SlotData? FindSlot(string name) => _slots.GetValueOrDefault(name);

    public Skin? FindSkin(string name) => _skins.GetValueOrDefault(name);

    public Animation? FindAnimation(string name) => _animations.GetValueOrDefault(name);

    public EventData? FindEvent(string name) => _events.GetValueOrDefault(name);

    internal void Add(BoneData bone) { Bones.Add(bone); _bones[bone.Name] = bone; }

    internal void Add(SlotData slot) { Slots.Add(slot); _slots[slot.Name] = slot; }

    internal void Add(Skin skin) { Skins.Add(skin); _skins[skin.Name] = skin; }

    internal void Add(Animation animation) { Animations.Add(animation); _animations[animation.Name] = animation; }

    internal void Add(EventData e) { Events.Add(e); _events[e.Name] = e; }
}
