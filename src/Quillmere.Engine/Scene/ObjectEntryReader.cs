/*
 * Turns JSON into the entry records that scenes and templates are built from, without creating any
 * scene objects. ParseJson comes first: it parses the text and walks the whole tree once, so that
 * the later reads can take keys and strings without guarding each one. Objects then reads the
 * "objects" array through Object, which calls itself for children and uses the small typed readers
 * for values. Each method passes down the JSON path it has reached, and the first problem ends the
 * read with an exception made by the caller's factory.
 */
using System.Numerics;
using System.Text.Json;

namespace Quillmere.Engine;

/// <summary>
/// Reads object entries (flags, placement, components with their fields, children) from JSON, for scene documents
/// and object templates alike. Errors name the document and the JSON place, prefixed by the document's kind.
/// </summary>
internal sealed class ObjectEntryReader(string prefix, string source, Func<string, Exception?, Exception> error, bool readRects)
{
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Parses JSON text; a syntax error names the document and the line.</summary>
    public JsonDocument ParseJson(string json)
    {
        JsonDocument document;
        try { document = JsonDocument.Parse(json, Options); }
        catch (JsonException e)
        {
            throw error(prefix + ": '" + source + "' is not valid JSON (line " + (e.LineNumber + 1) + "): " + e.Message, e);
        }
        try
        {
            CheckTexts(document.RootElement, "$");
        }
        catch
        {
            // The caller receives the document only on success and owns it from then on; after a
            // failed check nobody else could dispose it and give back its pooled buffers.
            document.Dispose();
            throw;
        }
        return document;
    }

    // JSON may escape half a surrogate pair, which .NET text cannot hold: every later key lookup or text read of
    // the document would throw the JSON reader's own error, so such a key or text is found once, here, by its place.
    private void CheckTexts(JsonElement element, string place)
    {
        // Numbers, booleans and nulls hold no text and fall through. The recursion is bounded
        // because the parser refuses documents nested deeper than its default limit.
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var property in element.EnumerateObject())
                {
                    string name;
                    // Reading the name is what decodes its escapes. The error gives the place of
                    // the enclosing object, since the key itself cannot be printed.
                    try { name = property.Name; }
                    catch (InvalidOperationException e) { throw Error(place, "a key is not valid Unicode (" + e.Message + ")"); }
                    CheckTexts(property.Value, place + "." + name);
                }
                break;
            case JsonValueKind.Array:
                var index = 0;
                foreach (var item in element.EnumerateArray()) CheckTexts(item, place + "[" + index++ + "]");
                break;
            case JsonValueKind.String:
                Text(element, place);
                break;
        }
    }

    public IReadOnlyList<SceneDocument.ObjectEntry> Objects(JsonElement root, string place)
    {
        // A missing "objects" key means an empty list, but one that is present and not an array is
        // an error.
        if (!root.TryGetProperty("objects", out var array)) return [];
        Expect(array, JsonValueKind.Array, place + ".objects");
        var list = new List<SceneDocument.ObjectEntry>();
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
        // An explicit null has its own kind, so it fails here rather than counting as absent.
        if (element.ValueKind != kind)
            throw Error(place, "expected " + kind.ToString().ToLowerInvariant() + ", found " + element.ValueKind.ToString().ToLowerInvariant());
    }

    public string? OptionalString(JsonElement obj, string key, string place)
    {
        if (!obj.TryGetProperty(key, out var value)) return null;
        Expect(value, JsonValueKind.String, place + "." + key);
        return Text(value, place + "." + key);
    }

    /// <summary>The text of a JSON string; an escape of half a surrogate pair, which .NET text cannot hold, is an error of the place.</summary>
    public string Text(JsonElement value, string place)
    {
        // Callers check first that the value is a string: GetString returns null for a JSON null,
        // and for other kinds it throws the same exception type that is reported here as bad
        // Unicode.
        try { return value.GetString()!; }
        catch (InvalidOperationException e)
        {
            throw Error(place, "the text is not valid Unicode (" + e.Message + ")");
        }
    }

    public SceneDocument.ObjectEntry Object(JsonElement item, string place)
    {
        Expect(item, JsonValueKind.Object, place);
        // The name is the only required key; the others fall back to defaults when absent. Keys
        // that are not looked up here are ignored without an error.
        var name = OptionalString(item, "name", place) ?? throw Error(place, "an object needs a \"name\"");
        var tag = OptionalString(item, "tag", place) ?? SceneObject.Untagged;
        var layer = item.TryGetProperty("layer", out var l) ? Int(l, place + ".layer") : 0;
        // An absent key gives true through the first half of the test, so Bool runs only when
        // there is a value to check.
        var active = !item.TryGetProperty("active", out var a) || Bool(a, place + ".active");
        var position = item.TryGetProperty("position", out var p) ? Vector(p, place + ".position") : Vector3.Zero;
        var rotation = item.TryGetProperty("rotation", out var r) ? Vector(r, place + ".rotation") : Vector3.Zero;
        var scale = item.TryGetProperty("scale", out var s) ? Vector(s, place + ".scale") : Vector3.One;
        // With readRects off, a "rect" key is not even validated, and the entry's Rect is null
        // just as when the key is missing.
        var rect = readRects && item.TryGetProperty("rect", out var re) ? Rect(re, place + ".rect") : null;

        var components = new List<SceneDocument.ComponentEntry>();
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
                    // Clone detaches the value from the document, so the entry stays usable after
                    // the document is disposed. Values are kept raw because the field's type is
                    // not known here; a repeated field name stays in the list twice, in document
                    // order.
                    foreach (var field in f.EnumerateObject()) fields.Add(new(field.Name, field.Value.Clone()));
                }
                // The place goes into the entry so that later problems with its fields can still
                // be located, for example "$.objects[2].components[0]".
                components.Add(new SceneDocument.ComponentEntry(type, fields, cPlace));
                index++;
            }
        }

        var children = new List<SceneDocument.ObjectEntry>();
        if (item.TryGetProperty("children", out var kids))
        {
            Expect(kids, JsonValueKind.Array, place + ".children");
            var index = 0;
            foreach (var child in kids.EnumerateArray())
            {
                // Children are read in full before their parent's entry is made, and array order
                // is kept.
                children.Add(Object(child, place + ".children[" + index + "]"));
                index++;
            }
        }
        return new SceneDocument.ObjectEntry(name, tag, layer, active, position, rotation, scale, components, children, place) { Rect = rect };
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can write "throw Error(...)"
    /// inside ?? and conditional expressions.
    /// </summary>
    public Exception Error(string place, string what) => error(prefix + ": '" + source + "' at " + place + ": " + what, null);

    private SceneDocument.RectEntry Rect(JsonElement value, string place)
    {
        Expect(value, JsonValueKind.Object, place);
        var centre = new Vector2(0.5f, 0.5f);
        Vector2 Get(string key, Vector2 fallback) => value.TryGetProperty(key, out var v) ? Pair(v, place + "." + key) : fallback;
        // Runs before any value is read: a misspelt key would otherwise silently leave its default
        // in place.
        foreach (var key in value.EnumerateObject())
        {
            if (key.Name is not ("anchorMin" or "anchorMax" or "pivot" or "size" or "anchoredPosition"))
                throw Error(place + "." + key.Name, "a rect takes anchorMin, anchorMax, pivot, size and anchoredPosition");
        }
        // An empty rect object is valid: anchors and pivot at (0.5, 0.5), size 100 by 100 and
        // anchored position (0, 0).
        return new SceneDocument.RectEntry(
            Get("anchorMin", centre), Get("anchorMax", centre), Get("pivot", centre), Get("size", new Vector2(100f, 100f)), Get("anchoredPosition", default), place);
    }

    /// <summary>
    /// TryGetInt32 refuses fractions such as 2.5 and numbers outside the int range, and both get
    /// the same message.
    /// </summary>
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
        var v = Numbers(value, 3, place);
        return new Vector3(v[0], v[1], v[2]);
    }

    private Vector2 Pair(JsonElement value, string place)
    {
        var v = Numbers(value, 2, place);
        return new Vector2(v[0], v[1]);
    }

    private float[] Numbers(JsonElement value, int count, string place)
    {
        // The message knows only the words for three and two, so another count needs its wording
        // extended here.
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != count)
            throw Error(place, "expected an array of " + (count == 3 ? "three" : "two") + " numbers");
        var v = new float[count];
        var i = 0;
        foreach (var n in value.EnumerateArray())
        {
            // Checked per element so that the error names the index: a string in the second slot
            // of a position is reported at ".position[1]".
            if (n.ValueKind != JsonValueKind.Number) throw Error(place + "[" + i + "]", "expected a number");
            v[i++] = n.GetSingle();
        }
        return v;
    }
}
