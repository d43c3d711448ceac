namespace Quillmere.Lua;

/// <summary>
/// Host objects seen by scripts: handle → object (array and free list) and object → handle (by reference). A handle
/// lives while at least one userdata for it does; the count is normally 1, and 2 for the short time in which a
/// collected userdata awaits its __gc while a new one was made for the same object.
/// </summary>
internal sealed class ObjectTable
{
    private object?[] _items = new object?[256];
    private int[] _userdata = new int[256];
    private int[] _nextFree = new int[256];
    private int _free = -1;
    private int _used = 1;
    // Objects that keep their own handle (ILuaHandleHolder) are not in here.
    private readonly Dictionary<object, int> _handles = new(ReferenceEqualityComparer.Instance);
    private int _count;

    /// <summary>Objects currently held for scripts.</summary>
    public int Count => _count;

    /// <summary>The object of a handle, or null.</summary>
    public object? Get(int handle) => (uint)handle < (uint)_used ? _items[handle] : null;

    /// <summary>The handle of an object already held.</summary>
    public bool TryGetHandle(object o, out int handle)
    {
        if (o is ILuaHandleHolder holder)
        {
            var slot = holder.LuaSlot;
            if (ReferenceEquals(slot.Table, this))
            {
                handle = slot.Handle;
                return true;
            }
            // Held by no VM at all: certainly not in this table's map.
            if (slot.Table == null)
            {
                handle = 0;
                return false;
            }
        }
        return _handles.TryGetValue(o, out handle);
    }

    /// <summary>Holds an object; its userdata count starts at zero.</summary>
    public int Add(object o)
    {
        int handle;
        if (_free >= 0)
        {
            handle = _free;
            _free = _nextFree[handle];
        }
        else
        {
            handle = _used++;
            if (handle >= _items.Length)
            {
                Array.Resize(ref _items, _items.Length * 2);
                Array.Resize(ref _userdata, _items.Length);
                Array.Resize(ref _nextFree, _items.Length);
            }
        }
        _items[handle] = o;
        _userdata[handle] = 0;
        // An object another VM holds keeps that VM's handle; this one maps it by reference.
        if (o is ILuaHandleHolder { LuaSlot.Table: null } holder) holder.LuaSlot = new LuaHandleSlot(this, handle);
        else _handles[o] = handle;
        _count++;
        return handle;
    }

    /// <summary>Counts a new userdata for a handle.</summary>
    public void AddUserdata(int handle) => _userdata[handle]++;

    /// <summary>Forgets a collected userdata; the last one releases the object.</summary>
    public void ReleaseUserdata(int handle)
    {
        if ((uint)handle >= (uint)_used || _items[handle] is not { } o) return;
        if (--_userdata[handle] > 0) return;
        if (o is ILuaHandleHolder holder && ReferenceEquals(holder.LuaSlot.Table, this)) holder.LuaSlot = default;
        else _handles.Remove(o);
        _count--;
        _items[handle] = null;
        _nextFree[handle] = _free;
        _free = handle;
    }
}
