namespace Quillmere.Lua;

/// <summary>The tables every VM registers: System.Object (the root of all host classes) and the System module.</summary>
internal static class StandardClasses
{
    /// <summary>System.Object: ToString and Equals for every host object.</summary>
    public static readonly LuaClass<object> Object = LuaClass.For<object>("System.Object", "The root of every host class.")
        .Method("ToString", static (object o) => o.ToString(), doc: "The object's text form.")
        .Method("Equals", static (object o, object other) => o.Equals(other), doc: "True when the other object equals this one (the host's equality).");

    /// <summary>
    /// System.Array: every host array. Elements are read and written by number from 0, as the host counts them;
    /// a written value is converted to the element type.
    /// </summary>
    public static readonly LuaClass<Array> Array = LuaClass.For<Array>("System.Array", "A host array, read and written by number from 0.")
        .Property("Length", static a => a.Length, doc: "Number of elements.")
        .Indexer(static (Array a, int i) => a.GetValue(i), static (Array a, int i, object? v) => a.SetValue(ToElement(a, v), i), doc: "The element at an index from 0; a written value is converted to the element type.");

    /// <summary>System: the parameterless callback factory System.Action.</summary>
    public static readonly LuaClass<object> System = LuaClass.Module("System", "Delegate factories: host callbacks made from script functions.").ActionFactory();

    // Script numbers arrive as doubles: an int[] element wants an int.
    private static object? ToElement(Array array, object? value)
    {
        var element = array.GetType().GetElementType()!;
        if (value == null || element.IsInstanceOfType(value)) return value;
        return global::System.Convert.ChangeType(value, element, global::System.Globalization.CultureInfo.InvariantCulture);
    }
}
