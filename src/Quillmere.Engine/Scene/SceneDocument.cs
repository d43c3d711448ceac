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
        var reader = new ObjectEntryReader("SCENE", source, static (message, inner) => new SceneDocumentException(message, inner), readRects: false);
        using (var document = reader.ParseJson(json))
        {
            var root = document.RootElement;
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
        IReadOnlyList<ComponentEntry> Components, IReadOnlyList<ObjectEntry> Children, string Place)
    {
        /// <summary>The object's UI rectangle, when its document gives one (object templates do).</summary>
        public RectEntry? Rect { get; init; }
    }

    /// <summary>A UI rectangle of an object: anchors, pivot, size and anchored position.</summary>
    public sealed record RectEntry(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Size, Vector2 AnchoredPosition, string Place);

    /// <summary>One component of an object: its type name and its field values as JSON.</summary>
    public sealed record ComponentEntry(string Type, IReadOnlyList<KeyValuePair<string, JsonElement>> Fields, string Place);
}
