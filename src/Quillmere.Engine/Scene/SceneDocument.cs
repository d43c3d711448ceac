using System.Numerics;
using System.Text.Json;

namespace Quillmere.Engine;

/// <summary>
/// A scene read from JSON: a name and a tree of objects, each with its flags, placement, components (by type name,
/// with field values) and children. See docs/scene-format.md for the format.
/// </summary>
public sealed class SceneDocument
{
    private SceneDocument(string name, string source, IReadOnlyList<ObjectEntry> objects)
    {
        Name = name;
        Source = source;
        Objects = objects;
    }

    /// <summary>The scene's name.</summary>
    public string Name { get; }

    /// <summary>Where the document came from, for messages.</summary>
    public string Source { get; }

    /// <summary>The root objects.</summary>
    public IReadOnlyList<ObjectEntry> Objects { get; }

    /// <summary>Reads a scene document from a file.</summary>
    public static SceneDocument Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneDocumentException("SCENE: cannot read '" + path + "': " + e.Message, e);
        }
        return Parse(text, path);
    }

    /// <summary>Reads a scene document from JSON text; <paramref name="source"/> names it in messages.</summary>
    public static SceneDocument Parse(string json, string source)
    {
        JsonDocument document;
        try { document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e)
        {
            throw new SceneDocumentException("SCENE: '" + source + "' is not valid JSON (line " + (e.LineNumber + 1) + "): " + e.Message, e);
        }
        using (document)
        {
            var root = document.RootElement;
            var reader = new Reader(source);
            reader.Expect(root, JsonValueKind.Object, "$");
            var name = reader.OptionalString(root, "name", "$") ?? Path.GetFileNameWithoutExtension(source);
            var objects = reader.Objects(root, "$");
            return new SceneDocument(name, source, objects);
        }
    }

    /// <summary>One object of the tree.</summary>
    public sealed record ObjectEntry(
        string Name, string Tag, int Layer, bool Active,
        Vector3 Position, Vector3 RotationEuler, Vector3 Scale,
        IReadOnlyList<ComponentEntry> Components, IReadOnlyList<ObjectEntry> Children, string Place);

    /// <summary>One component of an object: its type name and its field values as JSON.</summary>
    public sealed record ComponentEntry(string Type, IReadOnlyList<KeyValuePair<string, JsonElement>> Fields, string Place);

    private sealed class Reader(string source)
    {
        public IReadOnlyList<ObjectEntry> Objects(JsonElement root, string place)
        {
            if (!root.TryGetProperty("objects", out var array)) return [];
            Expect(array, JsonValueKind.Array, place + ".objects");
            var list = new List<ObjectEntry>();
            var index = 0;
            foreach (var item in array.EnumerateArray())
            {
                list.Add(Object(item, place + ".objects[" + index + "]"));
                index++;
            }
            return list;
        }

        public void Expect(JsonElement element, JsonValueKind kind, string place)
        {
            if (element.ValueKind != kind)
                throw Error(place, "expected " + kind.ToString().ToLowerInvariant() + ", found " + element.ValueKind.ToString().ToLowerInvariant());
        }

        public string? OptionalString(JsonElement obj, string key, string place)
        {
            if (!obj.TryGetProperty(key, out var value)) return null;
            Expect(value, JsonValueKind.String, place + "." + key);
            return value.GetString();
        }

        private ObjectEntry Object(JsonElement item, string place)
        {
            Expect(item, JsonValueKind.Object, place);
            var name = OptionalString(item, "name", place) ?? throw Error(place, "an object needs a \"name\"");
            var tag = OptionalString(item, "tag", place) ?? SceneObject.Untagged;
            var layer = item.TryGetProperty("layer", out var l) ? Int(l, place + ".layer") : 0;
            var active = !item.TryGetProperty("active", out var a) || Bool(a, place + ".active");
            var position = item.TryGetProperty("position", out var p) ? Vector(p, place + ".position") : Vector3.Zero;
            var rotation = item.TryGetProperty("rotation", out var r) ? Vector(r, place + ".rotation") : Vector3.Zero;
            var scale = item.TryGetProperty("scale", out var s) ? Vector(s, place + ".scale") : Vector3.One;

            var components = new List<ComponentEntry>();
            if (item.TryGetProperty("components", out var list))
            {
                Expect(list, JsonValueKind.Array, place + ".components");
                var index = 0;
                foreach (var c in list.EnumerateArray())
                {
                    var cPlace = place + ".components[" + index + "]";
                    Expect(c, JsonValueKind.Object, cPlace);
                    var type = OptionalString(c, "type", cPlace) ?? throw Error(cPlace, "a component needs a \"type\"");
                    var fields = new List<KeyValuePair<string, JsonElement>>();
                    if (c.TryGetProperty("fields", out var f))
                    {
                        Expect(f, JsonValueKind.Object, cPlace + ".fields");
                        foreach (var field in f.EnumerateObject()) fields.Add(new(field.Name, field.Value.Clone()));
                    }
                    components.Add(new ComponentEntry(type, fields, cPlace));
                    index++;
                }
            }

            var children = new List<ObjectEntry>();
            if (item.TryGetProperty("children", out var kids))
            {
                Expect(kids, JsonValueKind.Array, place + ".children");
                var index = 0;
                foreach (var child in kids.EnumerateArray())
                {
                    children.Add(Object(child, place + ".children[" + index + "]"));
                    index++;
                }
            }
            return new ObjectEntry(name, tag, layer, active, position, rotation, scale, components, children, place);
        }

        private int Int(JsonElement value, string place) =>
            value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i) ? i : throw Error(place, "expected a whole number");

        private bool Bool(JsonElement value, string place) => value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Error(place, "expected true or false"),
        };

        private Vector3 Vector(JsonElement value, string place)
        {
            if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != 3)
                throw Error(place, "expected an array of three numbers");
            Span<float> v = stackalloc float[3];
            var i = 0;
            foreach (var n in value.EnumerateArray())
            {
                if (n.ValueKind != JsonValueKind.Number) throw Error(place + "[" + i + "]", "expected a number");
                v[i++] = n.GetSingle();
            }
            return new Vector3(v[0], v[1], v[2]);
        }

        private SceneDocumentException Error(string place, string what) =>
            new("SCENE: '" + source + "' at " + place + ": " + what);
    }
}
