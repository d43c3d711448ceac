namespace Quillmere.Lua;

/// <summary>The tables every VM registers: System.Object (the root of all host classes) and the System module.</summary>
internal static class StandardClasses
{
    /// <summary>System.Object: ToString and Equals for every host object.</summary>
    public static readonly LuaClass<object> Object = LuaClass.For<object>("System.Object")
        .Method("ToString", static (object o) => o.ToString())
        .Method("Equals", static (object o, object other) => o.Equals(other));

    /// <summary>System: the parameterless callback factory System.Action.</summary>
    public static readonly LuaClass<object> System = LuaClass.Module("System").ActionFactory();
}
