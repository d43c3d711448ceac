namespace Quillmere.Lua;

/// <summary>
/// A host object that keeps its own script handle. Handing such an object to scripts needs no lookup by reference,
/// which is most of the cost of a fresh object; worth it for objects made in great numbers (received messages).
/// </summary>
public interface ILuaHandleHolder
{
    /// <summary>Storage for the binding layer; leave it alone.</summary>
    LuaHandleSlot LuaSlot { get; set; }
}

/// <summary>Which VM's object table holds the object, and under which handle.</summary>
public readonly struct LuaHandleSlot
{
    internal LuaHandleSlot(object table, int handle)
    {
        Table = table;
        Handle = handle;
    }

    internal object? Table { get; }

    internal int Handle { get; }
}
