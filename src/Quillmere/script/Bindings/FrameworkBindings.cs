using Quillmere.Lua;

namespace Quillmere;

/// <summary>What scripts see of the framework's base classes: the global Base, Manager and View.</summary>
internal static class FrameworkBindings
{
    public static readonly LuaClass<Base> BaseTable = LuaClass.For<Base>("Base");

    public static readonly LuaClass<Manager> ManagerTable = LuaClass.For<Manager>("Manager");

    public static readonly LuaClass<View> ViewTable = LuaClass.For<View>("View")
        .Method("OnMessage", static (View v, IMessage message) => v.OnMessage(message));
}
