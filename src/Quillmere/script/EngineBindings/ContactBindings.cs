using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere;

/// <summary>What scripts see of contacts: the shapes and the contact records relays hand them.</summary>
internal static class ContactBindings
{
    public static readonly LuaClass<ContactShape> Shape = LuaClass.For<ContactShape>("Engine.ContactShape", "A contact shape (collider) of an object.")
        .Property("isTrigger", static s => s.IsTrigger, static (s, v) => s.IsTrigger = v)
        .Property("is2D", static s => s.Is2D);

    public static readonly LuaClass<ScriptContact2D> Contact2D = LuaClass.For<ScriptContact2D>("Engine.Contact2D", "A 2D contact or trigger record passed to contact callbacks.")
        .Property("shape", static c => c.Shape)
        .Property("other", static c => c.Other)
        .Property("otherObject", static c => c.OtherObject)
        .Property("point", static c => c.Point)
        .Property("normal", static c => c.Normal)
        .Property("depth", static c => c.Depth)
        .Property("relativeVelocity", static c => c.RelativeVelocity);

    public static readonly LuaClass<ScriptContact3D> Contact3D = LuaClass.For<ScriptContact3D>("Engine.Contact3D", "A 3D contact or trigger record passed to contact callbacks.")
        .Property("shape", static c => c.Shape)
        .Property("other", static c => c.Other)
        .Property("otherObject", static c => c.OtherObject)
        .Property("point", static c => c.Point)
        .Property("normal", static c => c.Normal)
        .Property("depth", static c => c.Depth)
        .Property("relativeVelocity", static c => c.RelativeVelocity);
}
