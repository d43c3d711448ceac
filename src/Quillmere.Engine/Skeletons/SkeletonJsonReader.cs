/*
 * Builds a SkeletonData from JSON text in one walk over a parsed document. Read checks the raw
 * bytes with SkeletonJsonShape, parses them and hands the root to a private reader made for that
 * one file. ReadRoot then takes the sections in a fixed order, bones, slots, constraints, skins,
 * linked meshes, events and animations, because names are looked up in _data among what is already
 * there. The small value readers near the end handle absent keys and wrong kinds for the section
 * readers, which pass down a place string for the error text.
 */
using System.Globalization;
using System.Text.Json;

namespace Quillmere.Engine.Skeletons;

/// <summary>
/// Reads skeleton data in the JSON format of the 3.8 and 4.x editors (both spellings where they differ) against an
/// atlas. Errors name the file and the place ("bones[3].parent"). Sizes are bounded before anything is allocated,
/// so a hostile file is refused with bounded memory.
/// </summary>
public sealed partial class SkeletonJsonReader
{
    /// <summary>Nesting deeper than this is refused (the format needs about ten levels).</summary>
    public const int MaxDepth = 64;

    /// <summary>Bones, slots and constraints beyond these are refused.</summary>
    public const int MaxBones = 4096, MaxSlots = 4096, MaxConstraints = 4096;

    /// <summary>Numbers one attachment or timeline may hold, and all of them together.</summary>
    public const int MaxArray = 1 << 18, MaxTotalNumbers = 1 << 24;

    private readonly string _path;
    private readonly TextureAtlas? _atlas;
    private readonly string _noAtlas;
    /// <summary>
    /// Holds the result and also serves as the name table: later sections look up bones, slots and
    /// skins here.
    /// </summary>
    private readonly SkeletonData _data;
    /// <summary>
    /// True for files of version 3 and below; ReadRoot sets it before ReadTransforms picks between
    /// the two sets of mix names.
    /// </summary>
    private bool _v3;
    /// <summary>
    /// List entries counted so far in the whole file, kept by Spend against MaxTotalNumbers.
    /// </summary>
    private long _numbers;
    private readonly List<(MeshAttachment Mesh, string Skin, int Slot, string Parent, bool Deform, string Place)> _linked = [];

    private SkeletonJsonReader(string path, TextureAtlas? atlas, string noAtlas)
    {
        _path = path;
        _atlas = atlas;
        _noAtlas = noAtlas;
        _data = new SkeletonData(path);
    }

    /// <summary>Reads the data; <paramref name="noAtlas"/> says why there is no atlas when it is null.</summary>
    /// <exception cref="SkeletonDataException">The data is malformed, names what does not exist, or is too large.</exception>
    public static SkeletonData Read(string json, string path, TextureAtlas? atlas, string noAtlas = "no atlas was given")
    {
        ArgumentNullException.ThrowIfNull(json);
        var utf8 = System.Text.Encoding.UTF8.GetBytes(json);
        SkeletonJsonShape.Check(utf8, path);
        JsonDocument document;
        try
        {
            // These options match the ones in SkeletonJsonShape.Check; change both together, or
            // one pass refuses text the other accepts.
            document = JsonDocument.Parse(utf8, new JsonDocumentOptions { MaxDepth = MaxDepth, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new SkeletonDataException("SKELETON: '" + path + "' is not JSON: " + e.Message, e);
        }
        // The elements are unusable once the document is disposed, so _data must hold strings,
        // numbers and arrays taken out of them and no JsonElement.
        using (document)
        {
            var reader = new SkeletonJsonReader(path, atlas, noAtlas);
            try
            {
                return reader.ReadRoot(document.RootElement);
            }
            catch (InvalidOperationException e)
            {
                // A value of the wrong JSON kind somewhere the place was not tracked.
                throw new SkeletonDataException("SKELETON: '" + path + "': " + e.Message, e);
            }
        }
    }

    private SkeletonData ReadRoot(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw Bad("(top)", "the file is not a JSON object");
        if (root.TryGetProperty("skeleton", out var skeleton) && skeleton.ValueKind == JsonValueKind.Object)
        {
            _data.Version = Text(skeleton, "spine", "skeleton") ?? Text(skeleton, "version", "skeleton") ?? "";
            _data.Hash = Text(skeleton, "hash", "skeleton") ?? "";
            _data.X = Number(skeleton, "x", 0, "skeleton");
            _data.Y = Number(skeleton, "y", 0, "skeleton");
            _data.Width = Number(skeleton, "width", 0, "skeleton");
            _data.Height = Number(skeleton, "height", 0, "skeleton");
        }
        // A leading digit of 0 to 3 counts only when it stands alone or a dot follows: "3.8.99"
        // gives true, "4.1" and "38.1" give false. An empty version also gives false and is read
        // with the 4.x names.
        _v3 = _data.Version.Length > 0 && _data.Version[0] is >= '0' and <= '3' && (_data.Version.Length == 1 || _data.Version[1] == '.');
        ReadBones(Array(root, "bones", "(top)", MaxBones, required: true));
        ReadSlots(Array(root, "slots", "(top)", MaxSlots, required: false));
        ReadIk(Array(root, "ik", "(top)", MaxConstraints, required: false));
        ReadTransforms(Array(root, "transform", "(top)", MaxConstraints, required: false));
        if (root.TryGetProperty("skins", out var skins)) ReadSkins(skins);
        ResolveLinkedMeshes();
        // Slots are read before skins, so their attachment keys can be checked only here. A slot
        // without a key is skipped.
        foreach (var slot in _data.Slots)
        {
            if (slot.AttachmentName is { } key) RequireAttachment(slot, key, "slots[" + slot.Index + "].attachment");
        }
        if (root.TryGetProperty("events", out var events)) ReadEvents(events);
        if (root.TryGetProperty("animations", out var animations)) ReadAnimations(animations);
        return _data;
    }

    /// <summary>
    /// A bone joins _data only after its parent has been looked up, so a parent is an earlier bone,
    /// and neither loops nor forward references get through. The first bone can name no parent and
    /// the others must name one, which leaves exactly one root.
    /// </summary>
    private void ReadBones(JsonElement bones)
    {
        var i = 0;
        foreach (var b in bones.EnumerateArray())
        {
            var place = "bones[" + i + "]";
            var name = Required(b, "name", place);
            if (_data.FindBone(name) != null) throw Bad(place + ".name", "bone '" + name + "' is named twice");
            BoneData? parent = null;
            if (Text(b, "parent", place) is { } parentName)
                parent = _data.FindBone(parentName) ?? throw Bad(place + ".parent", "bone '" + parentName + "' does not exist (parents come before their children)");
            else if (i > 0) throw Bad(place + ".parent", "only the first bone may have no parent");
            // i counts list entries, and weighted meshes refer to bones by this number. For the
            // inherit mode, "inherit" wins and "transform" is read only without it.
            var bone = new BoneData(i, name, parent)
            {
                Length = Number(b, "length", 0, place),
                X = Number(b, "x", 0, place),
                Y = Number(b, "y", 0, place),
                Rotation = Number(b, "rotation", 0, place),
                ScaleX = Number(b, "scaleX", 1, place),
                ScaleY = Number(b, "scaleY", 1, place),
                ShearX = Number(b, "shearX", 0, place),
                ShearY = Number(b, "shearY", 0, place),
                Inherit = Inherit(Text(b, "inherit", place) ?? Text(b, "transform", place), place),
                SkinRequired = Flag(b, "skin", false, place),
            };
            // The oldest files say the same with two booleans.
            if (!Flag(b, "inheritRotation", true, place)) bone.Inherit = BoneInherit.NoRotationOrReflection;
            // Like the flag above, this overrides the mode read earlier only when it is present
            // and false.
            if (!Flag(b, "inheritScale", true, place)) bone.Inherit = BoneInherit.NoScale;
            _data.Add(bone);
            i++;
        }
        if (i == 0) throw Bad("bones", "there are no bones");
    }

    private BoneInherit Inherit(string? mode, string place) => mode switch
    {
        null or "normal" => BoneInherit.Normal,
        "onlyTranslation" => BoneInherit.OnlyTranslation,
        "noRotationOrReflection" => BoneInherit.NoRotationOrReflection,
        "noScale" => BoneInherit.NoScale,
        "noScaleOrReflection" => BoneInherit.NoScaleOrReflection,
        _ => throw Bad(place + ".inherit", "'" + mode + "' is not one of normal, onlyTranslation, noRotationOrReflection, noScale, noScaleOrReflection"),
    };

    private void ReadSlots(JsonElement slots)
    {
        // Slots are optional: a missing list comes in as an Undefined element, on which
        // EnumerateArray would throw, so the method returns first. ReadIk and ReadTransforms do
        // the same.
        if (slots.ValueKind == JsonValueKind.Undefined) return;
        var i = 0;
        foreach (var s in slots.EnumerateArray())
        {
            var place = "slots[" + i + "]";
            var name = Required(s, "name", place);
            if (_data.FindSlot(name) != null) throw Bad(place + ".name", "slot '" + name + "' is named twice");
            var boneName = Required(s, "bone", place);
            var bone = _data.FindBone(boneName) ?? throw Bad(place + ".bone", "bone '" + boneName + "' does not exist");
            // i becomes the slot's Index, under which skins store attachments. AttachmentName is
            // taken unchecked, because no skin has been read yet; ReadRoot checks it later. Dark
            // is null when the file gives none.
            var slot = new SlotData(i, name, bone)
            {
                Colour = Text(s, "color", place) is { } c ? Hex(c, place + ".color") : Colour.White,
                Dark = Text(s, "dark", place) is { } d ? Hex(d, place + ".dark") : null,
                AttachmentName = Text(s, "attachment", place),
                Blend = Text(s, "blend", place) switch
                {
                    null or "normal" => SlotBlend.Normal,
                    "additive" => SlotBlend.Additive,
                    "multiply" => SlotBlend.Multiply,
                    "screen" => SlotBlend.Screen,
                    var other => throw Bad(place + ".blend", "'" + other + "' is not one of normal, additive, multiply, screen"),
                },
            };
            _data.Add(slot);
            i++;
        }
    }

    private void ReadIk(JsonElement list)
    {
        if (list.ValueKind == JsonValueKind.Undefined) return;
        var i = 0;
        foreach (var c in list.EnumerateArray())
        {
            var place = "ik[" + i++ + "]";
            var bones = BoneList(c, place);
            if (bones.Length is < 1 or > 2) throw Bad(place + ".bones", "an IK constraint has one or two bones, not " + bones.Length);
            // The second bone must hang directly from the first. If "lower" is a child of "upper",
            // the list must be [upper, lower]; the reverse order, or a bone in between, is
            // refused.
            if (bones.Length == 2 && bones[1].Parent != bones[0]) throw Bad(place + ".bones", "bone '" + bones[1].Name + "' is not a child of '" + bones[0].Name + "'");
            _data.IkConstraints.Add(new IkConstraintData(Required(c, "name", place), bones, Target(c, place))
            {
                Order = (int)Number(c, "order", 0, place),
                SkinRequired = Flag(c, "skin", false, place),
                Mix = Number(c, "mix", 1, place),
                Softness = Number(c, "softness", 0, place),
                BendPositive = Flag(c, "bendPositive", true, place),
                Compress = Flag(c, "compress", false, place),
                Stretch = Flag(c, "stretch", false, place),
                Uniform = Flag(c, "uniform", false, place),
            });
        }
    }

    private void ReadTransforms(JsonElement list)
    {
        if (list.ValueKind == JsonValueKind.Undefined) return;
        var i = 0;
        foreach (var c in list.EnumerateArray())
        {
            var place = "transform[" + i++ + "]";
            // Offsets are zero by default, scale included, unlike the scale of a bone, which
            // defaults to 1.
            var data = new TransformConstraintData(Required(c, "name", place), BoneList(c, place), Target(c, place))
            {
                Order = (int)Number(c, "order", 0, place),
                SkinRequired = Flag(c, "skin", false, place),
                Local = Flag(c, "local", false, place),
                Relative = Flag(c, "relative", false, place),
                OffsetRotation = Number(c, "rotation", 0, place),
                OffsetX = Number(c, "x", 0, place),
                OffsetY = Number(c, "y", 0, place),
                OffsetScaleX = Number(c, "scaleX", 0, place),
                OffsetScaleY = Number(c, "scaleY", 0, place),
                OffsetShearY = Number(c, "shearY", 0, place),
            };
            if (_v3)
            {
                // These names give one mix for both axes: a "translateMix" of 0.25 sets MixX and
                // MixY to 0.25.
                data.MixRotate = Number(c, "rotateMix", 1, place);
                data.MixX = data.MixY = Number(c, "translateMix", 1, place);
                data.MixScaleX = data.MixScaleY = Number(c, "scaleMix", 1, place);
                data.MixShearY = Number(c, "shearMix", 1, place);
            }
            else
            {
                data.MixRotate = Number(c, "mixRotate", 1, place);
                data.MixX = Number(c, "mixX", 1, place);
                // Y falls back on X, so MixX must be set first. With only "mixX": 0.5 both are
                // 0.5; with only "mixY": 0.5, X is 1 and Y is 0.5. Scale works the same way.
                data.MixY = Number(c, "mixY", data.MixX, place);
                data.MixScaleX = Number(c, "mixScaleX", 1, place);
                data.MixScaleY = Number(c, "mixScaleY", data.MixScaleX, place);
                data.MixShearY = Number(c, "mixShearY", 1, place);
            }
            _data.TransformConstraints.Add(data);
        }
    }

    /// <summary>
    /// Keeps the file's order, which ReadIk relies on. An empty list gives an empty array; ReadIk
    /// tests the length itself.
    /// </summary>
    private BoneData[] BoneList(JsonElement c, string place)
    {
        var list = Array(c, "bones", place, MaxBones, required: true);
        var bones = new BoneData[list.GetArrayLength()];
        var i = 0;
        foreach (var b in list.EnumerateArray())
        {
            var name = b.ValueKind == JsonValueKind.String ? b.GetString()! : throw Bad(place + ".bones[" + i + "]", "is not a bone name");
            bones[i] = _data.FindBone(name) ?? throw Bad(place + ".bones[" + i + "]", "bone '" + name + "' does not exist");
            i++;
        }
        return bones;
    }

    private BoneData Target(JsonElement c, string place)
    {
        var name = Required(c, "target", place);
        return _data.FindBone(name) ?? throw Bad(place + ".target", "bone '" + name + "' does not exist");
    }

    private void ReadEvents(JsonElement events)
    {
        if (events.ValueKind != JsonValueKind.Object) throw Bad("events", "is not an object of events by name");
        foreach (var e in events.EnumerateObject())
        {
            var place = "events." + e.Name;
            // Number refuses a value that is not an object, and it runs first, so the Text calls
            // can then look up keys. A missing "string" or "audio" gives null.
            _data.Add(new EventData(e.Name)
            {
                Int = (int)Number(e.Value, "int", 0, place),
                Float = Number(e.Value, "float", 0, place),
                String = Text(e.Value, "string", place),
                AudioPath = Text(e.Value, "audio", place),
                Volume = Number(e.Value, "volume", 1, place),
                Balance = Number(e.Value, "balance", 0, place),
            });
        }
    }

    /// <summary>
    /// One skin with the key for this slot is enough, whichever skin it is; the attachment need not
    /// be in the default one.
    /// </summary>
    private void RequireAttachment(SlotData slot, string key, string place)
    {
        foreach (var skin in _data.Skins)
        {
            if (skin.GetAttachment(slot.Index, key) != null) return;
        }
        throw Bad(place, "attachment '" + key + "' is in no skin for slot '" + slot.Name + "'");
    }

    // Values: the place is built only when something is wrong.

    private string? Text(JsonElement e, string key, string place)
    {
        // A JSON null counts as absent. An element that is not an object makes TryGetProperty
        // throw InvalidOperationException, which Read turns into an error without a place.
        if (!e.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Bad(place + "." + key, "is not a text");
    }

    private string Required(JsonElement e, string key, string place) =>
        Text(e, key, place) ?? throw Bad(place + "." + key, "is missing");

    private float Number(JsonElement e, string key, float fallback, string place)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Bad(place, "is not an object");
        if (!e.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return fallback;
        // The kind is tested first because TryGetSingle throws on anything but a number. A value
        // too large for a float, such as 1e999, can come back as infinity, so IsFinite refuses it.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out var f) || !float.IsFinite(f)) throw Bad(place + "." + key, "is not a number");
        return f;
    }

    private bool Flag(JsonElement e, string key, bool fallback, string place)
    {
        if (!e.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Bad(place + "." + key, "is not true or false"),
        };
    }

    /// <summary>
    /// An absent optional list comes back as a default element of kind Undefined, and callers must
    /// test for that before they enumerate it. "(top)" is left out of the place, so the error says
    /// "bones" and not "(top).bones".
    /// </summary>
    private JsonElement Array(JsonElement e, string key, string place, int max, bool required)
    {
        if (!e.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null)
            return required ? throw Bad(place == "(top)" ? key : place + "." + key, "is missing") : default;
        if (v.ValueKind != JsonValueKind.Array) throw Bad(place == "(top)" ? key : place + "." + key, "is not a list");
        var n = v.GetArrayLength();
        if (n > max) throw Bad(place == "(top)" ? key : place + "." + key, "has " + n + " entries, more than the limit of " + max);
        Spend(n);
        return v;
    }

    /// <summary>
    /// Returns an empty array for an absent optional list. The length has passed the limits in
    /// Array before memory is taken for the floats.
    /// </summary>
    private float[] Floats(JsonElement e, string key, string place, bool required)
    {
        var list = Array(e, key, place, MaxArray, required);
        if (list.ValueKind == JsonValueKind.Undefined) return [];
        var floats = new float[list.GetArrayLength()];
        var i = 0;
        foreach (var v in list.EnumerateArray())
        {
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out var f) || !float.IsFinite(f)) throw Bad(place + "." + key + "[" + i + "]", "is not a number");
            floats[i++] = f;
        }
        return floats;
    }

    /// <summary>
    /// Adds up over the whole file: 64 lists of MaxArray entries make exactly MaxTotalNumbers, and
    /// one more entry is refused. Names and objects in lists count as well as numbers.
    /// </summary>
    private void Spend(long numbers)
    {
        _numbers += numbers;
        if (_numbers > MaxTotalNumbers) throw Bad("(file)", "holds more than " + MaxTotalNumbers + " values in all; it is refused as too large");
    }

    /// <summary>
    /// AllowHexSpecifier takes hex digits only, so a "#", a sign or spaces are refused, and eight
    /// digits just fill a uint.
    /// </summary>
    private Colour Hex(string text, string place)
    {
        if (text.Length is not (6 or 8) || !uint.TryParse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
            throw Bad(place, "'" + text + "' is not a colour RRGGBBAA or RRGGBB");
        // Six digits get an opaque alpha in the low byte: FF8000 becomes FF8000FF, which gives 1,
        // 128/255, 0 and 1.
        if (text.Length == 6) v = (v << 8) | 0xFF;
        return new Colour((v >> 24) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }

    /// <summary>
    /// Builds the exception without throwing it, so callers write the throw themselves and can do
    /// so inside ?? and switch expressions.
    /// </summary>
    private SkeletonDataException Bad(string place, string what) => new("SKELETON: '" + _path + "' at " + place + ": " + what);
}
