using System.Numerics;
using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere;

/// <summary>What scripts see of the engine's scene: Engine.SceneObject, Engine.SceneTransform, Engine.SceneComponent.</summary>
internal static class SceneBindings
{
    private static Engine.Engine Current => Engine.Engine.Current ?? throw new InvalidOperationException("ENGINE: no engine is running");

    public static readonly LuaClass<SceneObject> Object = LuaClass.For<SceneObject>("Engine.SceneObject", "A scene object: name, tag, layer, active state, components; found, created and destroyed.")
        .Ctor(static (string name) => Current.Scene.CreateObject(name))
        .Static("Find", static (string name) => Current.Scene.Find(name))
        .Static("FindWithTag", static (string tag) => Current.Scene.FindWithTag(tag))
        .Static("Destroy", static (SceneObject obj) => Current.Scene.Destroy(obj))
        .Static("Destroy", static (SceneComponent component) => Current.Scene.Destroy(component))
        .Static("KeepAcrossLoads", static (SceneObject obj) => Current.Scene.KeepAcrossLoads(obj))
        .Property("name", static o => o.Name, static (o, v) => o.Name = v)
        .Property("tag", static o => o.Tag, static (o, v) => o.Tag = v)
        .Property("layer", static o => o.Layer, static (o, v) => o.Layer = v)
        .Property("activeSelf", static o => o.ActiveSelf)
        .Property("activeInHierarchy", static o => o.ActiveInHierarchy)
        .Property("isAlive", static o => o.IsAlive)
        .Property("transform", static o => o.Transform)
        .Method("SetActive", static (SceneObject o, bool active) => o.SetActive(active))
        .Method("AddComponent", static (SceneObject o, string type) => AddComponent(o, type))
        .Method("GetComponent", static (SceneObject o, string type) => GetComponent(o, type))
        .Method("SendMessage", static (SceneObject o, string name) => o.SendMessage(name))
        .Method("SendMessage", static (SceneObject o, string name, SendMessageOptions options) => o.SendMessage(name, null, options))
        .Method("SendMessage", static (SceneObject o, string name, object? value) => o.SendMessage(name, value))
        .Method("SendMessage", static (SceneObject o, string name, object? value, SendMessageOptions options) => o.SendMessage(name, value, options));

    public static readonly LuaClass<SceneTransform> Transform = LuaClass.For<SceneTransform>("Engine.SceneTransform", "An object's position, rotation, scale and place in the hierarchy.")
        .ValueProperty("localPosition", static t => t.LocalPosition, static (t, v) => t.LocalPosition = v, doc: "Position relative to the parent, a Vector3.")
        .ValueProperty("position", static t => t.Position, static (t, v) => t.Position = v, doc: "Position in the world, a Vector3.")
        .ValueProperty("localRotation", static t => t.LocalRotation, static (t, v) => t.LocalRotation = v,
            doc: "Rotation relative to the parent, a Quaternion (normalised when set); the number forms take its components, not angles.")
        .ValueProperty("rotation", static t => t.Rotation, static (t, v) => t.Rotation = v,
            doc: "Rotation in the world, a Quaternion; the number forms take its components, not angles.")
        .ValueProperty("localScale", static t => t.LocalScale, static (t, v) => t.LocalScale = v, doc: "Scale relative to the parent, a Vector3.")
        .Property("parent", static t => t.Parent)
        .Property("owner", static t => t.Owner)
        .Property("childCount", static t => t.ChildCount)
        .Property("siblingIndex", static t => t.SiblingIndex, static (t, v) => t.SiblingIndex = v)
        .Method("SetParent", static (SceneTransform t, SceneTransform? parent) => t.SetParent(parent))
        .Method("SetParent", static (SceneTransform t, SceneTransform? parent, bool keepWorld) => t.SetParent(parent, keepWorld))
        .Method("GetChild", static (SceneTransform t, int index) => t.GetChild(index))
        .Method("Find", static (SceneTransform t, string path) => t.Find(path));

    public static readonly LuaClass<SceneComponent> Component = SendMessageForms(LuaClass.For<SceneComponent>("Engine.SceneComponent", "The base of every component: owner, transform, enabled, SendMessage.")
        .Property("owner", static c => c.Owner)
        .Property("transform", static c => c.Transform)
        .Property("enabled", static c => c.Enabled, static (c, v) => c.Enabled = v)
        .Property("isAlive", static c => c.IsAlive));

    public static readonly LuaClass MessageOptions = LuaClass.Enum(typeof(SendMessageOptions), "Engine.SendMessageOptions",
        "Whether SendMessage needs a receiver: RequireReceiver (the default) logs an error when none has the method, DontRequireReceiver does not.");

    /// <summary>
    /// A component's SendMessage forms, for a class that declares its own SendMessage and so hides the base's:
    /// (name), (name, options), (name, value), (name, value, options).
    /// </summary>
    public static LuaClass<T> SendMessageForms<T>(LuaClass<T> cls) where T : SceneComponent => cls
        .Method("SendMessage", static (T c, string name) => c.SendMessage(name))
        .Method("SendMessage", static (T c, string name, SendMessageOptions options) => c.SendMessage(name, null, options))
        .Method("SendMessage", static (T c, string name, object? value) => c.SendMessage(name, value))
        .Method("SendMessage", static (T c, string name, object? value, SendMessageOptions options) => c.SendMessage(name, value, options));

    public static readonly LuaClass<DebugTextLabel> Label = LuaClass.For<DebugTextLabel>("Engine.DebugTextLabel", "A component that draws one text in the debug pass.")
        .Property("text", static l => l.Text, static (l, v) => l.Text = v ?? "")
        .Property("rect", static l => l.Rect, static (l, v) => l.Rect = v)
        .Property("colour", static l => l.Colour, static (l, v) => l.Colour = v)
        .Property("fontSize", static l => l.FontSize, static (l, v) => l.FontSize = v);

    private static SceneComponent AddComponent(SceneObject obj, string type)
    {
        var component = Current.ComponentTypes.Create(type)
            ?? throw new InvalidOperationException("ENGINE: no component type '" + type + "'; scripts can add the registered types only");
        return obj.AddComponent(component);
    }

    private static SceneComponent? GetComponent(SceneObject obj, string type)
    {
        var found = Current.ComponentTypes.Find(type);
        return found == null ? null : obj.GetComponent(found);
    }
}
