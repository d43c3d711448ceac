/*
 * Builds the Lua classes with which scripts create, find, place and destroy scene objects and talk
 * to their components. Members that work on a given object call it directly, while creation,
 * lookup, destruction and component type names go through the running engine. Scripts name
 * component types by string, and the two private helpers at the end turn such a name into a
 * component or a type. SendMessageForms adds the same four message overloads to the base component
 * class here and to any component class that has to repeat them.
 */
using System.Numerics;
using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere;

/// <summary>What scripts see of the engine's scene: Engine.SceneObject, Engine.SceneTransform, Engine.SceneComponent.</summary>
internal static class SceneBindings
{
    /// <summary>
    /// The doubled name is needed: inside namespace Quillmere a bare Engine means the namespace
    /// Quillmere.Engine, not the class in it. It is read on each use, so building the classes below
    /// needs no running engine.
    /// </summary>
    private static Engine.Engine Current => Engine.Engine.Current ?? throw new InvalidOperationException("ENGINE: no engine is running");

    /// <summary>
    /// Overloads share the doc of the first of their name, so that text must cover them all. The
    /// (name, options) form passes null as the value; handing options over as the second argument
    /// would send them as the message's value instead. activeSelf has no setter because SetActive
    /// changes it, and an active child of an inactive parent has activeSelf true but
    /// activeInHierarchy false. A destroyed object stays until the end of the frame, but isAlive is
    /// already false, so scripts holding one should test that.
    /// </summary>
    public static readonly LuaClass<SceneObject> Object = LuaClass.For<SceneObject>("Engine.SceneObject", "A scene object: name, tag, layer, active state, components; found, created and destroyed.")
        .Ctor(static (string name) => Current.Scene.CreateObject(name), doc: "Makes a new active root object with the name.")
        .Static("Find", static (string name) => Current.Scene.Find(name), doc: "The first active object with the name, depth first over the roots (a name with \"/\" is a path from a root); nil when none.")
        .Static("FindWithTag", static (string tag) => Current.Scene.FindWithTag(tag), doc: "The first active object with the tag, or nil.")
        .Static("Destroy", static (SceneObject obj) => Current.Scene.Destroy(obj), doc: "Destroys an object with its descendants, or one component, at the end of the frame.")
        .Static("Destroy", static (SceneComponent component) => Current.Scene.Destroy(component))
        .Static("KeepAcrossLoads", static (SceneObject obj) => Current.Scene.KeepAcrossLoads(obj), doc: "Keeps the object (its root, for a child) when another scene is loaded.")
        .Property("name", static o => o.Name, static (o, v) => o.Name = v, doc: "The object's name; several objects may share one.")
        .Property("tag", static o => o.Tag, static (o, v) => o.Tag = v, doc: "The object's tag, for FindWithTag (\"Untagged\" by default).")
        .Property("layer", static o => o.Layer, static (o, v) => o.Layer = v, doc: "The object's layer, 0 to 31.")
        .Property("activeSelf", static o => o.ActiveSelf, doc: "The object's own active flag.")
        .Property("activeInHierarchy", static o => o.ActiveInHierarchy, doc: "True when the object and all its parents are active; only then do its components run.")
        .Property("isAlive", static o => o.IsAlive, doc: "True while the object is neither destroyed nor marked for destruction.")
        .Property("transform", static o => o.Transform, doc: "The object's placement and children.")
        .Method("SetActive", static (SceneObject o, bool active) => o.SetActive(active), doc: "Sets the object's own active flag; children follow through activeInHierarchy.")
        .Method("AddComponent", static (SceneObject o, string type) => AddComponent(o, type), doc: "Adds a new component of a registered type by name (\"UiImage\", \"Quillmere.TweenValue\") and returns it; an unknown name is an error.")
        .Method("GetComponent", static (SceneObject o, string type) => GetComponent(o, type), doc: "The first component of the named type (or derived from it), or nil.")
        .Method("SendMessage", static (SceneObject o, string name) => o.SendMessage(name), doc: "Calls the method of that name, with the value when given, on every component of the object; options say whether a receiver is required.")
        .Method("SendMessage", static (SceneObject o, string name, SendMessageOptions options) => o.SendMessage(name, null, options))
        .Method("SendMessage", static (SceneObject o, string name, object? value) => o.SendMessage(name, value))
        .Method("SendMessage", static (SceneObject o, string name, object? value, SendMessageOptions options) => o.SendMessage(name, value, options));

    /// <summary>
    /// parent has no setter; SetParent is the way to move a transform, since it also decides
    /// whether the world placement is kept. Its one-argument form leaves that choice to the
    /// engine's default. Rotations are quaternions in x, y, z, w: a quarter turn about z is about
    /// (0, 0, 0.707, 0.707), not (0, 0, 90). With childCount 3, GetChild takes 0 to 2.
    /// </summary>
    public static readonly LuaClass<SceneTransform> Transform = LuaClass.For<SceneTransform>("Engine.SceneTransform", "An object's position, rotation, scale and place in the hierarchy.")
        .ValueProperty("localPosition", static t => t.LocalPosition, static (t, v) => t.LocalPosition = v, doc: "Position relative to the parent, a Vector3.")
        .ValueProperty("position", static t => t.Position, static (t, v) => t.Position = v, doc: "Position in the world, a Vector3.")
        .ValueProperty("localRotation", static t => t.LocalRotation, static (t, v) => t.LocalRotation = v,
            doc: "Rotation relative to the parent, a Quaternion (normalised when set); the number forms take its components, not angles.")
        .ValueProperty("rotation", static t => t.Rotation, static (t, v) => t.Rotation = v,
            doc: "Rotation in the world, a Quaternion; the number forms take its components, not angles.")
        .ValueProperty("localScale", static t => t.LocalScale, static (t, v) => t.LocalScale = v, doc: "Scale relative to the parent, a Vector3.")
        .Property("parent", static t => t.Parent, doc: "The parent transform, or nil for a root object.")
        .Property("owner", static t => t.Owner, doc: "The object this transform places.")
        .Property("childCount", static t => t.ChildCount, doc: "Number of children.")
        .Property("siblingIndex", static t => t.SiblingIndex, static (t, v) => t.SiblingIndex = v, doc: "Index among the parent's children (or among the scene's roots).")
        .Method("SetParent", static (SceneTransform t, SceneTransform? parent) => t.SetParent(parent), doc: "Moves the transform under a new parent (nil: a root), after its children; keepWorld (true by default) keeps the world placement.")
        .Method("SetParent", static (SceneTransform t, SceneTransform? parent, bool keepWorld) => t.SetParent(parent, keepWorld))
        .Method("GetChild", static (SceneTransform t, int index) => t.GetChild(index), doc: "The child at an index from 0, in sibling order.")
        .Method("Find", static (SceneTransform t, string path) => t.Find(path), doc: "The descendant at a relative path of child names separated by \"/\", or nil.");

    /// <summary>
    /// SendMessageForms wraps the finished chain, so the class gets its properties first and then
    /// the four message overloads, with the default doc text. The call runs during static
    /// initialisation, which is sound because that method reads no static field and so does not
    /// depend on the order of the fields.
    /// </summary>
    public static readonly LuaClass<SceneComponent> Component = SendMessageForms(LuaClass.For<SceneComponent>("Engine.SceneComponent", "The base of every component: owner, transform, enabled, SendMessage.")
        .Property("owner", static c => c.Owner, doc: "The object the component is attached to.")
        .Property("transform", static c => c.Transform, doc: "The owner's transform.")
        .Property("enabled", static c => c.Enabled, static (c, v) => c.Enabled = v, doc: "A disabled component gets no steps, updates or debug drawing.")
        .Property("isAlive", static c => c.IsAlive, doc: "True while neither the component nor its object is destroyed or marked for destruction."));

    /// <summary>
    /// The names and numbers come from the C# enum, so renaming a member there changes what scripts
    /// must write; the description is typed by hand and has to be kept in step. These are the
    /// values the SendMessage overloads with options take.
    /// </summary>
    public static readonly LuaClass MessageOptions = LuaClass.Enum(typeof(SendMessageOptions), "Engine.SendMessageOptions",
        "Whether SendMessage needs a receiver: RequireReceiver (the default) logs an error when none has the method, DontRequireReceiver does not.");

    /// <summary>
    /// A component's SendMessage forms, for a class that declares its own SendMessage and so hides the base's:
    /// (name), (name, options), (name, value), (name, value, options). <paramref name="doc"/> describes them (and any
    /// form the class adds) in the API reference.
    /// </summary>
    public static LuaClass<T> SendMessageForms<T>(LuaClass<T> cls, string? doc = null) where T : SceneComponent => cls
        .Method("SendMessage", static (T c, string name) => c.SendMessage(name),
            doc: doc ?? "Calls the method of that name, with the value when given, on every component of the owner; options say whether a receiver is required.")
        .Method("SendMessage", static (T c, string name, SendMessageOptions options) => c.SendMessage(name, null, options))
        .Method("SendMessage", static (T c, string name, object? value) => c.SendMessage(name, value))
        .Method("SendMessage", static (T c, string name, object? value, SendMessageOptions options) => c.SendMessage(name, value, options));

    /// <summary>
    /// The text setter turns null into an empty text, so a script can clear the label by assigning
    /// nil, and the component never receives null from here.
    /// </summary>
    public static readonly LuaClass<DebugTextLabel> Label = LuaClass.For<DebugTextLabel>("Engine.DebugTextLabel", "A component that draws one text in the debug pass.")
        .Property("text", static l => l.Text, static (l, v) => l.Text = v ?? "", doc: "The text drawn.")
        .Property("rect", static l => l.Rect, static (l, v) => l.Rect = v, doc: "Where it is drawn, in screen pixels.")
        .Property("colour", static l => l.Colour, static (l, v) => l.Colour = v, doc: "The text colour.")
        .Property("fontSize", static l => l.FontSize, static (l, v) => l.FontSize = v, doc: "The text size in pixels.");

    /// <summary>
    /// Serves the script method AddComponent: creates a component from its registered name, then
    /// attaches it. Creation comes first so that an unknown name throws before the object is
    /// changed.
    /// </summary>
    private static SceneComponent AddComponent(SceneObject obj, string type)
    {
        // Create gives null for a name that is not registered. That becomes an error naming the
        // type, because a script asking for a new component goes on to use the result, unlike
        // GetComponent, where nil is a normal answer.
        var component = Current.ComponentTypes.Create(type)
            ?? throw new InvalidOperationException("ENGINE: no component type '" + type + "'; scripts can add the registered types only");
        // Scripts get what the object's own AddComponent returns, so any value it hands back
        // replaces the local one.
        return obj.AddComponent(component);
    }

    /// <summary>
    /// Looks the name up as a type, then asks the object for a component of that type. nil has two
    /// meanings that the caller cannot tell apart: the name is not registered, or the object has no
    /// such component.
    /// </summary>
    private static SceneComponent? GetComponent(SceneObject obj, string type)
    {
        // Uses the running engine's type registry, so even a query on an object already at hand
        // throws when no engine runs.
        var found = Current.ComponentTypes.Find(type);
        // The null test answers nil for an unknown name without calling the object's lookup, which
        // needs a type.
        return found == null ? null : obj.GetComponent(found);
    }
}
