/*
 * Implements the calls behind the pb wrappers, each as a native entry that passes its Core body to
 * InHost. A body fetches the PbState from the closure's upvalue, checks its arguments, works
 * through PbSchemaLoader, PbEncoder, PbDecoder or the registry, and leaves its results on the Lua
 * stack. Exceptions caught in a body go to Failure, whose sentinel the Lua wrapper recognises and
 * turns into a script error. The names and defaults tables are upvalues shared by the functions,
 * so slots and type ids stored in C# objects index into them. Once Collect has run, State refuses
 * further calls.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Quillmere.Lua.LuaApi;

namespace Quillmere.Lua.Pb;

/// <summary>
/// The C functions behind the pb wrappers. Each returns its results, or on failure the sentinel and the message;
/// no exception and no Lua error leaves them.
/// </summary>
internal static unsafe class PbFunctions
{
    // Host code that a script called: allocations are not refused in it (see LuaState.MemoryLimit).
    private static int InHost(IntPtr L, delegate*<IntPtr, int> body)
    {
        // End is reached only when body returns normally, so a body has to turn its exceptions
        // into results instead of letting them pass through here.
        var host = LuaState.BeginHostCode(L);
        var results = body(L);
        host.End();
        return results;
    }

    /// <summary>The unique light userdata that marks a failure result; one byte of native memory, never freed.</summary>
    public static readonly IntPtr Sentinel = (IntPtr)NativeMemory.Alloc(1);

    /// <summary>pb.load(data) → true, or false and the byte position of the failure.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Load(IntPtr L) => InHost(L, &LoadCore);

    /// <summary>
    /// Bytes that do not parse are an ordinary result, false plus a 1-based position; the sentinel
    /// is kept for a wrong argument or an unexpected exception.
    /// </summary>
    private static int LoadCore(IntPtr L)
    {
        try
        {
            var state = State(L);
            // The type is compared strictly, so a number is refused even though Lua could convert
            // it to a string.
            if (lua_type(L, 1) != LUA_TSTRING)
                throw new PbException("PB: pb.load expects the bytes of a binary FileDescriptorSet (a string), got " + TypeName(lua_type(L, 1)));
            if (PbSchemaLoader.Load(L, state, PbValues.StringSpan(L, 1), out var failure))
            {
                lua_pushboolean(L, 1);
                return 1;
            }
            lua_pushboolean(L, 0);
            lua_pushnumber(L, failure);
            return 2;
        }
        catch (Exception e)
        {
            return Failure(L, e, "pb.load");
        }
    }

    /// <summary>pb.encode(type, table) → the encoded bytes.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Encode(IntPtr L) => InHost(L, &EncodeCore);

    /// <summary>
    /// Writes into the registry's shared PbWriter when it is free and copies the result into a Lua
    /// string. Both steps happen while WriterBusy is set.
    /// </summary>
    private static int EncodeCore(IntPtr L)
    {
        try
        {
            var state = State(L);
            var type = MessageType(L, state, "pb.encode");
            if (lua_type(L, 2) != LUA_TTABLE) throw new PbException("PB: pb.encode expects the message as a table in argument 2, got " + TypeName(lua_type(L, 2)));
            // Extra arguments are dropped so that the message is at index 2 and also on top,
            // whatever the caller passed.
            lua_settop(L, 2);
            // A collector finalizer calling pb.encode while the shared buffer is in use gets its own buffer.
            var shared = !state.WriterBusy;
            var w = shared ? state.Writer : new PbWriter();
            // In a nested call the flag is already true, and setting it again changes nothing.
            state.WriterBusy = true;
            try
            {
                // The shared writer may still hold bytes of an earlier call, including one that
                // failed halfway.
                w.Reset();
                PbEncoder.Message(L, state, type, 2, w, 0);
                lua_settop(L, 2);
                // The bytes are copied to Lua before the flag is released; a finalizer that
                // encodes during the push therefore cannot overwrite them.
                lua_pushbytes(L, w.Written);
            }
            finally
            {
                // Only the call that took the shared writer releases it. If a nested call cleared
                // the flag, the next one would overwrite the outer call's half-written message.
                if (shared) state.WriterBusy = false;
            }
            return 1;
        }
        catch (Exception e)
        {
            return Failure(L, e, "pb.encode");
        }
    }

    /// <summary>pb.decode(type, bytes[, table]) → the decoded table.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Decode(IntPtr L) => InHost(L, &DecodeCore);

    /// <summary>
    /// Decodes into the table given as argument 3, or into a new one, and returns that same table.
    /// Nil bytes count as an empty message, so the result then has no decoded fields, but
    /// ApplyDefaults still runs on it.
    /// </summary>
    private static int DecodeCore(IntPtr L)
    {
        try
        {
            var state = State(L);
            var type = MessageType(L, state, "pb.decode");
            var dt = lua_type(L, 2);
            if (dt is not (LUA_TSTRING or LUA_TNIL or LUA_TNONE)) throw new PbException("PB: pb.decode expects the bytes as a string in argument 2, got " + TypeName(dt));
            var tt = lua_type(L, 3);
            if (tt is not (LUA_TTABLE or LUA_TNIL or LUA_TNONE)) throw new PbException("PB: pb.decode expects a table to fill or nil in argument 3, got " + TypeName(tt));
            // Absent arguments become nil here, which fixes the table's place at index 3. The
            // types read above stay valid because dt and tt were taken first.
            lua_settop(L, 3);
            if (tt != LUA_TTABLE)
            {
                lua_newtable(L);
                lua_replace(L, 3);
            }
            // The string stays on the stack, so its bytes stay put while decoding reads them.
            byte* data = null;
            nuint len = 0;
            if (dt == LUA_TSTRING) data = lua_tolstring(L, 2, out len);
            // The checked cast makes a length above int.MaxValue throw, which ends in Failure
            // instead of a negative end position.
            PbDecoder.Message(L, state, type, 3, data, 0, checked((int)len), 0);
            PbDecoder.ApplyDefaults(L, type, 3);
            lua_settop(L, 3);
            return 1;
        }
        catch (Exception e)
        {
            return Failure(L, e, "pb.decode");
        }
    }

    /// <summary>pb.clear([type]) removes one type or all.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Clear(IntPtr L) => InHost(L, &ClearCore);

    /// <summary>
    /// The wrapper passes its argument on even when it is nil, so pb.clear(nil) empties the
    /// registry just as pb.clear() does. A name that is not found is ignored.
    /// </summary>
    private static int ClearCore(IntPtr L)
    {
        try
        {
            var state = State(L);
            var at = lua_type(L, 1);
            // LUA_TNONE is -1 and LUA_TNIL is 0, so this one comparison covers both a missing and
            // a nil argument.
            if (at <= LUA_TNIL)
            {
                // Defaults go first, while the types can still be listed; their entries live in a
                // Lua table under each type's Id and need that Id to be removed.
                foreach (var t in state.Types) DropDefaults(L, t);
                state.Clear();
                return 0;
            }
            if (at != LUA_TSTRING) throw new PbException("PB: pb.clear expects a type name (a string) or nothing, got " + TypeName(at));
            var type = state.Find(PbValues.StringSpan(L, 1));
            if (type != null)
            {
                DropDefaults(L, type);
                state.Remove(type.FullName);
            }
            return 0;
        }
        catch (Exception e)
        {
            return Failure(L, e, "pb.clear");
        }
    }

    /// <summary>pb.type(name) → full name, base name, "message" or "enum"; nil when unknown.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Type(IntPtr L) => InHost(L, &TypeCore);

    private static int TypeCore(IntPtr L)
    {
        try
        {
            var type = lua_type(L, 1) == LUA_TSTRING ? State(L).Find(PbValues.StringSpan(L, 1)) : null;
            if (type == null)
            {
                lua_pushnil(L);
                return 1;
            }
            lua_pushstring(L, type.FullName);
            lua_pushstring(L, type.BaseName);
            lua_pushstring(L, type.IsEnum ? "enum" : "message");
            return 3;
        }
        catch (Exception e)
        {
            return Failure(L, e, "pb.type");
        }
    }

    /// <summary>Lists the types as a flat array of (full name, base name, kind) triples, sorted by name.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Types(IntPtr L) => InHost(L, &TypesCore);

    /// <summary>
    /// Three entries per type keep the result to one flat table: the second type fills indexes 4, 5
    /// and 6. The wrapper's iterator steps by three and depends on this layout and order.
    /// </summary>
    private static int TypesCore(IntPtr L)
    {
        try
        {
            // Sorting works on a copy, and ordinal comparison gives the same order under any
            // culture.
            var list = new List<PbType>(State(L).Types);
            list.Sort(static (a, b) => string.CompareOrdinal(a.FullName, b.FullName));
            lua_createtable(L, list.Count * 3, 0);
            var i = 0;
            foreach (var t in list)
            {
                lua_pushstring(L, t.FullName);
                lua_rawseti(L, -2, ++i);
                lua_pushstring(L, t.BaseName);
                lua_rawseti(L, -2, ++i);
                lua_pushstring(L, t.IsEnum ? "enum" : "message");
                lua_rawseti(L, -2, ++i);
            }
            return 1;
        }
        catch (Exception e)
        {
            return Failure(L, e, "pb.types");
        }
    }

    /// <summary>pb.field(type, name or number) → name, number, type name, default, label, oneof; nil when unknown.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Field(IntPtr L) => InHost(L, &FieldCore);

    /// <summary>
    /// An unknown type, an enum or an unknown field gives a single nil rather than an error. The
    /// wrapper for pb.fields also calls this once per name it iterates.
    /// </summary>
    private static int FieldCore(IntPtr L)
    {
        try
        {
            var state = State(L);
            var type = lua_type(L, 1) == LUA_TSTRING ? state.Find(PbValues.StringSpan(L, 1)) : null;
            PbField? f = null;
            if (type is { IsEnum: false })
            {
                // TypeDisplayName reads Kind and Type, which are only filled in when the field is
                // compiled against the registry.
                type.EnsureCompiled(state);
                var kt = lua_type(L, 2);
                if (kt == LUA_TSTRING) f = type.Find(lua_tostring(L, 2)!);
                else if (kt == LUA_TNUMBER) f = type.Find((int)lua_tonumber(L, 2));
            }
            if (f == null)
            {
                lua_pushnil(L);
                return 1;
            }
            lua_pushstring(L, f.Name);
            lua_pushnumber(L, f.Number);
            lua_pushstring(L, f.TypeDisplayName);
            // Only a default written in the schema is reported. A field without one gives nil
            // here, while Computed would give it a zero value.
            if (f.Default == null) lua_pushnil(L);
            else PbValues.PushDefault(L, f);
            lua_pushstring(L, f.Label switch { PbLabel.Required => "required", PbLabel.Repeated => "repeated", _ => "optional" });
            lua_pushstring(L, f.Oneof);
            return 6;
        }
        catch (Exception e)
        {
            return Failure(L, e, "pb.field");
        }
    }

    /// <summary>The field names of a message type in field-number order, or nil when the type is unknown.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int FieldNames(IntPtr L) => InHost(L, &FieldNamesCore);

    /// <summary>
    /// Reads only names and slots, so the type need not be compiled. A message without fields gives
    /// an empty table, which differs from the nil for an unknown type.
    /// </summary>
    private static int FieldNamesCore(IntPtr L)
    {
        try
        {
            var type = lua_type(L, 1) == LUA_TSTRING ? State(L).Find(PbValues.StringSpan(L, 1)) : null;
            if (type is not { IsEnum: false })
            {
                lua_pushnil(L);
                return 1;
            }
            lua_createtable(L, type.Fields.Length, 0);
            for (var i = 0; i < type.Fields.Length; i++)
            {
                // The name's Lua string already exists in the names table and is copied by slot,
                // without converting the C# string again.
                lua_rawgeti(L, PbState.NamesIndex, type.Fields[i].NameSlot);
                lua_rawseti(L, -2, i + 1);
            }
            return 1;
        }
        catch (Exception e)
        {
            return Failure(L, e, "pb.fields");
        }
    }

    /// <summary>pb.enum(type, name or number) → the number of a name or the name of a number; nil when absent.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Enum(IntPtr L) => InHost(L, &EnumCore);

    /// <summary>
    /// The type of argument 2 picks the direction. A string is looked up as a name even if it holds
    /// digits, and every miss ends in the nil at the bottom.
    /// </summary>
    private static int EnumCore(IntPtr L)
    {
        try
        {
            var type = lua_type(L, 1) == LUA_TSTRING ? State(L).Find(PbValues.StringSpan(L, 1)) : null;
            var kt = lua_type(L, 2);
            if (type is { IsEnum: true } && kt == LUA_TSTRING && type.TryEnumValue(PbValues.StringSpan(L, 2), out var number))
            {
                lua_pushnumber(L, number);
                return 1;
            }
            if (type is { IsEnum: true } && kt == LUA_TNUMBER)
            {
                var d = lua_tonumber(L, 2);
                // Range and wholeness are checked before the cast, so 1.5, 2147483648 and NaN give
                // nil instead of being cast to some other number.
                if (d >= int.MinValue && d <= int.MaxValue && d == Math.Floor(d) && type.EnumSlots.TryGetValue((int)d, out var slot))
                {
                    lua_rawgeti(L, PbState.NamesIndex, slot);
                    return 1;
                }
            }
            lua_pushnil(L);
            return 1;
        }
        catch (Exception e)
        {
            return Failure(L, e, "pb.enum");
        }
    }

    /// <summary>pb.defaults(type) → the defaults table; pb.defaults(type, table or nil) sets or clears it (argument 2 counts the extra arguments).</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Defaults(IntPtr L) => InHost(L, &DefaultsCore);

    /// <summary>
    /// The wrapper sends the count of extra arguments because nil alone is ambiguous:
    /// pb.defaults(t) arrives with 0 and reads, while pb.defaults(t, nil) arrives with 1 and
    /// clears.
    /// </summary>
    private static int DefaultsCore(IntPtr L)
    {
        try
        {
            var state = State(L);
            var type = MessageType(L, state, "pb.defaults");
            var extra = (int)lua_tonumber(L, 2);
            if (extra == 0)
            {
                if (type.HasDefaults && PushDefaultsTable(L, type)) return 1;
                // The computed table is built anew on each call and not stored, so changing it has
                // no effect on later decodes.
                return Computed(L, state, type);
            }
            var vt = lua_type(L, 3);
            if (vt == LUA_TNIL)
            {
                DropDefaults(L, type);
                return 0;
            }
            // The table is at index 3 here but is argument 2 to the script, since the wrapper
            // inserts the count; the message uses the script's numbering.
            if (vt != LUA_TTABLE) throw new PbException("PB: pb.defaults expects a table or nil as argument 2, got " + TypeName(vt));
            // Builds the metatable { __index = table } and files it under the type's Id. The
            // script's own table is referenced, not copied, so later changes to it show through.
            lua_createtable(L, 0, 1);
            lua_pushvalue(L, 3);
            lua_setfield(L, -2, "__index");
            lua_rawseti(L, PbState.DefaultsIndex, type.Id);
            type.HasDefaults = true;
            lua_pushvalue(L, 3);
            return 1;
        }
        catch (Exception e)
        {
            return Failure(L, e, "pb.defaults");
        }
    }

    /// <summary>The metatable's __gc: frees the registry's GC handle.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Collect(IntPtr L) => InHost(L, &CollectCore);

    /// <summary>
    /// Runs as a finalizer with the userdata as its argument. Freeing the handle lets the PbState
    /// be collected.
    /// </summary>
    private static int CollectCore(IntPtr L)
    {
        var handle = (IntPtr*)lua_touserdata(L, 1);
        // The zero written after freeing guards against a second Free and is what State tests to
        // report a collected module.
        if (handle != null && *handle != IntPtr.Zero)
        {
            GCHandle.FromIntPtr(*handle).Free();
            *handle = IntPtr.Zero;
        }
        return 0;
    }

    // Scalars 0/false/"", enums their first value, proto2 explicit defaults; messages and repeated fields are left out.
    private static int Computed(IntPtr L, PbState state, PbType type)
    {
        type.EnsureCompiled(state);
        // With the stack emptied, the new table is at index 1, the index the lua_rawset below
        // relies on. This also drops anything PushDefaultsTable left behind.
        lua_settop(L, 0);
        lua_createtable(L, 0, type.Fields.Length);
        foreach (var f in type.Fields)
        {
            if (f.Repeated || f.Kind is PbKind.Message or PbKind.Group or PbKind.Unresolved) continue;
            lua_rawgeti(L, PbState.NamesIndex, f.NameSlot);
            PbValues.PushDefault(L, f);
            lua_rawset(L, 1);
        }
        return 1;
    }

    /// <summary>
    /// On success the defaults table is on top with its metatable beneath it. On false the value
    /// that was read stays on the stack, so the caller must clear it.
    /// </summary>
    private static bool PushDefaultsTable(IntPtr L, PbType type)
    {
        lua_rawgeti(L, PbState.DefaultsIndex, type.Id);
        if (lua_type(L, -1) != LUA_TTABLE) return false;
        lua_pushstring(L, "__index");
        lua_rawget(L, -2);
        return true;
    }

    /// <summary>
    /// HasDefaults mirrors whether the Lua table has an entry for this type; both are changed
    /// together, and assigning nil removes the entry.
    /// </summary>
    private static void DropDefaults(IntPtr L, PbType type)
    {
        if (!type.HasDefaults) return;
        type.HasDefaults = false;
        lua_pushnil(L);
        lua_rawseti(L, PbState.DefaultsIndex, type.Id);
    }

    /// <summary>
    /// The userdata in the upvalue holds only a GCHandle value, which leads back to the managed
    /// PbState.
    /// </summary>
    private static PbState State(IntPtr L)
    {
        var handle = (IntPtr*)lua_touserdata(L, PbState.StateIndex);
        if (handle == null || *handle == IntPtr.Zero) throw new PbException("PB: the pb module of this Lua state was already collected; require \"pb\" again");
        return (PbState)GCHandle.FromIntPtr(*handle).Target!;
    }

    /// <summary>
    /// The strict lookup for encode, decode and defaults: a missing or unsuitable type throws here,
    /// whereas the query functions answer nil.
    /// </summary>
    private static PbType MessageType(IntPtr L, PbState state, string function)
    {
        var at = lua_type(L, 1);
        if (at != LUA_TSTRING) throw new PbException("PB: " + function + " expects a message type name (a string) as argument 1, got " + TypeName(at));
        var type = state.Find(PbValues.StringSpan(L, 1));
        if (type == null) throw new PbException("PB: type '" + lua_tostring(L, 1) + "' is not loaded; pb.load the descriptor set that defines it first");
        if (type.IsEnum) throw new PbException("PB: " + function + " needs a message type, but '" + type.FullName + "' is an enum");
        return type;
    }

    /// <summary>
    /// A PbException is already worded for the script and passes unchanged. Other exceptions get
    /// the function's name and the exception type, as an OverflowException from decode would.
    /// </summary>
    private static int Failure(IntPtr L, Exception e, string function)
    {
        // Partial results are cleared so that the sentinel is the first result, the only place the
        // wrappers look for it.
        lua_settop(L, 0);
        lua_pushlightuserdata(L, (void*)Sentinel);
        lua_pushstring(L, e is PbException ? e.Message : "PB: " + function + " failed inside the host (" + e.GetType().Name + ": " + e.Message + "); report this with the schema and data");
        return 2;
    }
}
