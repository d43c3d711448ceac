namespace Quillmere.Lua;

/// <summary>
/// Converts one managed type at the script boundary. Registration resolves a converter once per parameter, so a
/// call costs a virtual call per argument and no lookup. Numbers, booleans, strings, byte arrays (as Lua strings),
/// enums, vectors, quaternions, colours, rectangles, functions and host objects have built-in converters.
/// </summary>
public abstract class LuaConverter<T>
{
    private static LuaConverter<T>? _default = BuiltInConverters.Create<T>();

    /// <summary>The converter registrations use for <typeparamref name="T"/>; set it before registering to replace it.</summary>
    public static LuaConverter<T> Default
    {
        get => _default ?? throw new NotSupportedException("LUA: no converter for the type " + typeof(T).FullName + "; set LuaConverter<" + typeof(T).Name + ">.Default before registering members that use it");
        set => _default = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The script-facing type name used in messages ("number", "Vector3").</summary>
    public abstract string TypeName { get; }

    /// <summary>True when the value at a stack index fits this type (overload selection).</summary>
    public abstract bool Is(LuaState state, IntPtr L, int idx);

    /// <summary>The value at a stack index; throws a type error when it does not fit.</summary>
    public abstract T Get(LuaState state, IntPtr L, int idx);

    /// <summary>Pushes a value.</summary>
    public abstract void Push(LuaState state, IntPtr L, T value);
}
