namespace Quillmere.Engine.Skeletons;

/// <summary>A named set of attachments by slot and key, plus the skin-only bones and constraints it turns on.</summary>
public sealed class Skin
{
    private readonly Dictionary<(int Slot, string Key), Attachment> _attachments = [];

    internal Skin(string name) => Name = name;

    public string Name { get; }

    /// <summary>Bones active only while this skin is, by index.</summary>
    public List<BoneData> Bones { get; } = [];

    /// <summary>IK and transform constraints active only while this skin is.</summary>
    public List<object> Constraints { get; } = [];

    /// <summary>Number of attachments.</summary>
    public int Count => _attachments.Count;

    /// <summary>The attachment of a slot under a key, or null.</summary>
    public Attachment? GetAttachment(int slotIndex, string key) => _attachments.GetValueOrDefault((slotIndex, key));

    internal void SetAttachment(int slotIndex, string key, Attachment attachment) => _attachments[(slotIndex, key)] = attachment;

    /// <summary>Every (slot, key, attachment) entry.</summary>
    public IEnumerable<(int Slot, string Key, Attachment Attachment)> Entries() =>
        _attachments.Select(e => (e.Key.Slot, e.Key.Key, e.Value));
}
