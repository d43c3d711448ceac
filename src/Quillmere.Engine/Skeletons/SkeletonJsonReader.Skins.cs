/*
 * Turns the skins part of the JSON into Skin objects in _data, each holding attachments by slot
 * index and key. ReadSkins takes either layout and hands one skin at a time to ReadSkin, which
 * looks up bones, constraints and slots by name, so those must be in _data already. ReadAttachment
 * builds each attachment, and ReadMeshShape fills a mesh that has its own geometry. A linked mesh
 * is queued in _linked instead, and ResolveLinkedMeshes fills it after the last skin, since it may
 * name a skin that comes later.
 */
using System.Text.Json;

namespace Quillmere.Engine.Skeletons;

public sealed partial class SkeletonJsonReader
{
    private void ReadSkins(JsonElement skins)
    {
        if (skins.ValueKind == JsonValueKind.Object)
        {
            // Before 3.8: an object of skins by name, each the slot map.
            foreach (var s in skins.EnumerateObject()) ReadSkin(s.Name, s.Value, null, "skins." + s.Name);
            return;
        }
        if (skins.ValueKind != JsonValueKind.Array) throw Bad("skins", "is not a list of skins");
        var i = 0;
        foreach (var s in skins.EnumerateArray())
        {
            var place = "skins[" + i++ + "]";
            var name = Required(s, "name", place);
            // A skin without "attachments" passes on a default element, whose kind is Undefined;
            // ReadSkin takes that as a skin with no attachments.
            ReadSkin(name, s.TryGetProperty("attachments", out var a) ? a : default, s, place);
        }
    }

    private void ReadSkin(string name, JsonElement slots, JsonElement? skinObject, string place)
    {
        if (_data.FindSkin(name) != null) throw Bad(place + ".name", "skin '" + name + "' is named twice");
        var skin = new Skin(name);
        if (skinObject is { } o)
        {
            foreach (var bone in SkinNames(o, "bones", place)) skin.Bones.Add(_data.FindBone(bone.Name) ?? throw Bad(bone.Place, "bone '" + bone.Name + "' does not exist"));
            foreach (var ik in SkinNames(o, "ik", place)) skin.Constraints.Add(_data.IkConstraints.Find(c => c.Name == ik.Name) ?? throw Bad(ik.Place, "IK constraint '" + ik.Name + "' does not exist"));
            foreach (var t in SkinNames(o, "transform", place)) skin.Constraints.Add(_data.TransformConstraints.Find(c => c.Name == t.Name) ?? throw Bad(t.Place, "transform constraint '" + t.Name + "' does not exist"));
        }
        if (slots.ValueKind == JsonValueKind.Object)
        {
            foreach (var slotEntry in slots.EnumerateObject())
            {
                var slotPlace = place + ".attachments." + slotEntry.Name;
                var slot = _data.FindSlot(slotEntry.Name) ?? throw Bad(slotPlace, "slot '" + slotEntry.Name + "' does not exist");
                if (slotEntry.Value.ValueKind != JsonValueKind.Object) throw Bad(slotPlace, "is not an object of attachments by key");
                foreach (var entry in slotEntry.Value.EnumerateObject())
                {
                    // The skin stores the attachment under the slot's index and the entry's key,
                    // not under the attachment's own name, which may differ.
                    var attachment = ReadAttachment(entry.Value, entry.Name, name, slot.Index, slotPlace + "." + entry.Name);
                    if (attachment != null) skin.SetAttachment(slot.Index, entry.Name, attachment);
                }
            }
        }
        else if (slots.ValueKind != JsonValueKind.Undefined) throw Bad(place + ".attachments", "is not an object of slots");
        _data.Add(skin);
        if (name == "default") _data.DefaultSkin = skin;
    }

    /// <summary>
    /// Yields lazily, so a bad entry throws only when ReadSkin's loop reaches it. A missing list
    /// yields nothing. Place gives the entry's position for errors, such as skins[1].bones[0].
    /// </summary>
    private IEnumerable<(string Name, string Place)> SkinNames(JsonElement skin, string key, string place)
    {
        var list = Array(skin, key, place, MaxBones, required: false);
        if (list.ValueKind == JsonValueKind.Undefined) yield break;
        var i = 0;
        foreach (var e in list.EnumerateArray())
        {
            var at = place + "." + key + "[" + i++ + "]";
            yield return (e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Bad(at, "is not a name"), at);
        }
    }

    private Attachment? ReadAttachment(JsonElement a, string key, string skin, int slot, string place)
    {
        if (a.ValueKind != JsonValueKind.Object) throw Bad(place, "is not an attachment object");
        // Each name falls back on the one before: key, then name, then path. Under key "head", an
        // entry with only "path": "parts/head" keeps the name "head" and asks for region
        // "parts/head"; with neither, both are "head".
        var name = Text(a, "name", place) ?? key;
        var path = Text(a, "path", place) ?? name;
        var type = Text(a, "type", place) ?? "region";
        switch (type)
        {
            case "region":
            {
                var region = new RegionAttachment(name, path, Region(path, place))
                {
                    X = Number(a, "x", 0, place),
                    Y = Number(a, "y", 0, place),
                    Rotation = Number(a, "rotation", 0, place),
                    ScaleX = Number(a, "scaleX", 1, place),
                    ScaleY = Number(a, "scaleY", 1, place),
                    Width = Number(a, "width", 32, place),
                    Height = Number(a, "height", 32, place),
                    Colour = Text(a, "color", place) is { } c ? Hex(c, place + ".color") : Colour.White,
                };
                region.Compute();
                return region;
            }
            case "mesh":
            case "linkedmesh":
            {
                var mesh = new MeshAttachment(name, path)
                {
                    Colour = Text(a, "color", place) is { } c ? Hex(c, place + ".color") : Colour.White,
                    Region = Region(path, place),
                };
                if (type == "linkedmesh")
                {
                    var parent = Required(a, "parent", place);
                    // The parent may not be read yet, so the link waits here while this same mesh
                    // object already goes into the skin. The parent is later looked up under this
                    // mesh's own slot index. "deform" and "timelines" both default to true, and
                    // either one set to false makes the flag false.
                    _linked.Add((mesh, Text(a, "skin", place) ?? "default", slot, parent, Flag(a, "deform", true, place) && (Flag(a, "timelines", true, place)), place));
                    return mesh;
                }
                ReadMeshShape(mesh, a, place);
                return mesh;
            }
            case "boundingbox":
            case "path":
            case "point":
            case "clipping":
                // Kept so keys resolve, but not drawn; their vertex lists still count against the limits.
                if (a.TryGetProperty("vertices", out _)) Floats(a, "vertices", place, required: false);
                if (type == "clipping" && Text(a, "end", place) is { } end && _data.FindSlot(end) == null)
                    throw Bad(place + ".end", "slot '" + end + "' does not exist");
                return new InertAttachment(name, type);
            default:
                throw Bad(place + ".type", "'" + type + "' is not one of region, mesh, linkedmesh, boundingbox, path, point, clipping");
        }
    }

    /// <summary>
    /// The uvs set the vertex count n that triangles and vertices are checked against, so they are
    /// read first. Eight uv numbers make n 4, and indices 0 to 3 are then valid.
    /// </summary>
    private void ReadMeshShape(MeshAttachment mesh, JsonElement a, string place)
    {
        var uvs = Floats(a, "uvs", place, required: true);
        if (uvs.Length % 2 != 0) throw Bad(place + ".uvs", "has an odd count of numbers");
        var n = uvs.Length / 2;
        var vertices = Floats(a, "vertices", place, required: true);
        var triangles = Floats(a, "triangles", place, required: true);
        if (triangles.Length % 3 != 0) throw Bad(place + ".triangles", "has " + triangles.Length + " indices, not a multiple of three");
        var indices = new int[triangles.Length];
        for (var i = 0; i < triangles.Length; i++)
        {
            var t = triangles[i];
            // Indices arrive as floats, so fractions are refused before the cast. MaxArray keeps n
            // at 131072 or less, well inside the range where a float holds whole numbers exactly.
            if (t < 0 || t >= n || t != MathF.Floor(t)) throw Bad(place + ".triangles[" + i + "]", "index " + t + " is not a vertex of the " + n + " the mesh has");
            indices[i] = (int)t;
        }
        mesh.RegionUvs = uvs;
        mesh.Triangles = indices;
        // Counts floats, not vertices: two for each.
        mesh.WorldVerticesLength = n * 2;
        mesh.HullLength = (int)Number(a, "hull", 0, place);
        // Exactly one x, y pair per vertex means an unweighted mesh, and Bones is not set here.
        // With n 4 that is 8 numbers; the same mesh with one bone per vertex would hold 4 * 5 =
        // 20.
        if (vertices.Length == n * 2)
        {
            mesh.Vertices = vertices;
        }
        else
        {
            // Weighted: per vertex a bone count, then bone index, bind x, bind y and weight per bone.
            var bones = new List<int>(n * 3);
            var binds = new List<float>(n * 6);
            var i = 0;
            for (var v = 0; v < n; v++)
            {
                if (i >= vertices.Length) throw Bad(place + ".vertices", "ends before vertex " + v + " of " + n);
                var count = vertices[i++];
                // i already points past the count, hence i - 1 in the message. Checking count * 4
                // here keeps the reads up to vertices[i + 3] below inside the array.
                if (count < 0 || count != MathF.Floor(count) || i + count * 4 > vertices.Length)
                    throw Bad(place + ".vertices[" + (i - 1) + "]", "bone count " + count + " of vertex " + v + " does not fit the list");
                // Counts and bone indices go to one list; bind x, bind y and weight go to the
                // other. A vertex on bones 5 and 7 adds 2, 5, 7 to bones and six numbers to binds.
                bones.Add((int)count);
                for (var k = 0; k < count; k++)
                {
                    var bone = vertices[i];
                    if (bone < 0 || bone >= _data.Bones.Count || bone != MathF.Floor(bone))
                        throw Bad(place + ".vertices[" + i + "]", "bone index " + bone + " is not one of the " + _data.Bones.Count + " bones");
                    bones.Add((int)bone);
                    binds.Add(vertices[i + 1]);
                    binds.Add(vertices[i + 2]);
                    binds.Add(vertices[i + 3]);
                    i += 4;
                }
            }
            if (i != vertices.Length) throw Bad(place + ".vertices", "has " + (vertices.Length - i) + " numbers beyond its " + n + " weighted vertices");
            mesh.Bones = bones.ToArray();
            mesh.Vertices = binds.ToArray();
        }
        mesh.Compute();
    }

    /// <summary>
    /// Runs once, from ReadRoot, after all skins are in _data. Each mesh takes its geometry from
    /// the parent but keeps the region and colour it was read with.
    /// </summary>
    private void ResolveLinkedMeshes()
    {
        foreach (var (mesh, skinName, slot, parentName, deform, place) in _linked)
        {
            var skin = _data.FindSkin(skinName) ?? throw Bad(place + ".skin", "skin '" + skinName + "' does not exist");
            if (skin.GetAttachment(slot, parentName) is not MeshAttachment parent)
                throw Bad(place + ".parent", "mesh '" + parentName + "' is not in skin '" + skinName + "' for this slot");
            if (parent.ParentMesh != null) parent = parent.ParentMesh;
            mesh.ParentMesh = parent;
            mesh.Bones = parent.Bones;
            mesh.Vertices = parent.Vertices;
            mesh.WorldVerticesLength = parent.WorldVerticesLength;
            mesh.RegionUvs = parent.RegionUvs;
            mesh.Triangles = parent.Triangles;
            mesh.HullLength = parent.HullLength;
            // DeformSource is the mesh itself when the link turned deform off.
            mesh.DeformSource = deform ? parent : mesh;
            mesh.Compute();
        }
    }

    /// <summary>
    /// Called only for attachments that need a region, so a skeleton without any can be read with
    /// no atlas. When there is none, the reason in _noAtlas ends the message.
    /// </summary>
    private AtlasRegion Region(string path, string place)
    {
        if (_atlas == null) throw Bad(place, "needs atlas region '" + path + "', but " + _noAtlas);
        return _atlas.FindRegion(path) ?? throw Bad(place, "needs atlas region '" + path + "', which is not in atlas '" + _atlas.Path + "'");
    }
}
