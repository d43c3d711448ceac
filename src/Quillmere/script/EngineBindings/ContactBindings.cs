/*
 * Lets scripts inspect collisions. A contact callback receives a 2D or 3D record, from which the
 * script reaches both shapes, the other object and the geometry of the touch. The records have
 * getters alone, so a script can read a contact but not alter it; the one writable member is a
 * shape's isTrigger.
 */
using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere;

/// <summary>What scripts see of contacts: the shapes and the contact records relays hand them.</summary>
internal static class ContactBindings
{
    /// <summary>
    /// Setting isTrigger changes which callbacks the shape causes: overlap reports replace contact
    /// reports.
    /// </summary>
    public static readonly LuaClass<ContactShape> Shape = LuaClass.For<ContactShape>("Engine.ContactShape", "A contact shape (collider) of an object.")
        .Property("isTrigger", static s => s.IsTrigger, static (s, v) => s.IsTrigger = v, doc: "A trigger reports overlaps (trigger entered and left) instead of contacts.")
        .Property("is2D", static s => s.Is2D, doc: "True for 2D shapes, which touch only other 2D shapes.");

    /// <summary>
    /// The seven property names match those of Contact3D, so a script can handle both kinds with
    /// the same code. Add or rename a property in both tables together.
    /// </summary>
    public static readonly LuaClass<ScriptContact2D> Contact2D = LuaClass.For<ScriptContact2D>("Engine.Contact2D", "A 2D contact or trigger record passed to contact callbacks.")
        .Property("shape", static c => c.Shape, doc: "This object's shape in the contact.")
        .Property("other", static c => c.Other, doc: "The other object's shape.")
        .Property("otherObject", static c => c.OtherObject, doc: "The object of the other shape.")
        .Property("point", static c => c.Point, doc: "A world point of the contact.")
        .Property("normal", static c => c.Normal, doc: "The contact normal.")
        .Property("depth", static c => c.Depth, doc: "How far the shapes overlap, in world units.")
        .Property("relativeVelocity", static c => c.RelativeVelocity, doc: "Always zero: shapes do not move by themselves.");

    /// <summary>
    /// A separate table is needed because ScriptContact3D is its own host type, and the getters are
    /// typed to it.
    /// </summary>
    public static readonly LuaClass<ScriptContact3D> Contact3D = LuaClass.For<ScriptContact3D>("Engine.Contact3D", "A 3D contact or trigger record passed to contact callbacks.")
        .Property("shape", static c => c.Shape, doc: "This object's shape in the contact.")
        .Property("other", static c => c.Other, doc: "The other object's shape.")
        .Property("otherObject", static c => c.OtherObject, doc: "The object of the other shape.")
        .Property("point", static c => c.Point, doc: "A world point of the contact.")
        .Property("normal", static c => c.Normal, doc: "The contact normal.")
        .Property("depth", static c => c.Depth, doc: "How far the shapes overlap, in world units.")
        .Property("relativeVelocity", static c => c.RelativeVelocity, doc: "Always zero: shapes do not move by themselves.");
}
