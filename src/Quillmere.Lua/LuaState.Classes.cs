/*
 * Builds the script-visible classes of a VM and ties host types to their Lua metatables. Register
 * finds or creates the ClassBinding of a table's name, then AddMember hands each member to an
 * internal Lua function: PushInternal pushes that function, its arguments follow, and Call states
 * how many there are. CreateBinding also links the new class with registered classes of related
 * types, so the hierarchy comes out right whatever the registration order. MetaRefOf later walks a
 * runtime type's ancestors to a registered class, which needs System.Object registered first. The
 * dictionaries here and the Lua registry references in each binding must stay in step.
 */
using static Quillmere.Lua.LuaApi;

namespace Quillmere.Lua;

public sealed unsafe partial class LuaState
{
    // One per registered script class of this VM.
    private sealed class ClassBinding(string fullName, Type? type, int infoRef, int metaRef)
    {
        public readonly string FullName = fullName;
        /// <summary>
        /// Null for a table without a host type, such as a module; such a binding gets no base, no
        /// kin and no entry in _classesByType.
        /// </summary>
        public readonly Type? Type = type;
        /// <summary>
        /// Registry reference to the table the internal "class" function returned; the other
        /// internal functions take that table as their first argument.
        /// </summary>
        public readonly int InfoRef = infoRef;
        /// <summary>
        /// Registry reference to the "mt" field of that table, the metatable MetaRefOf hands out.
        /// </summary>
        public readonly int MetaRef = metaRef;
        /// <summary>
        /// Nearest registered ancestor. Change it only through SetBase, which tells the Lua side
        /// too; it can move when a class in between is registered later.
        /// </summary>
        public ClassBinding? Base;
    }

    private readonly Dictionary<string, ClassBinding> _classesByName = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds only bindings with a host type, one per type, so every binding found here has a
    /// non-null Type.
    /// </summary>
    private readonly Dictionary<Type, ClassBinding> _classesByType = [];
    /// <summary>
    /// Cache of MetaRefOf by exact runtime type, emptied whenever a new host type is registered.
    /// </summary>
    private readonly Dictionary<Type, int> _metaOfType = [];
    private readonly List<LuaClass> _registered = [];

    /// <summary>Every table registered in this VM, in registration order (a name registered twice appears twice).</summary>
    public IReadOnlyList<LuaClass> RegisteredClasses => _registered;

    /// <summary>
    /// Registers the named values of every enum that a registered member takes or gives and that no table holds
    /// yet, under <see cref="LuaClass.DefaultEnumName"/>; call it once all classes are registered.
    /// </summary>
    public void RegisterReachableEnums()
    {
        // Starts with the enums that already have a table; since Add returns false for a known
        // type, each remaining enum is collected once.
        var named = new HashSet<Type>(_registered.Select(c => c.EnumType).OfType<Type>());
        var found = new List<Type>();
        foreach (var table in _registered.ToArray())
        {
            foreach (var type in ReachableTypes(table))
            {
                if (type.IsEnum && named.Add(type)) found.Add(type);
            }
        }
        // Sorting by name makes the order of these registrations independent of the order in which
        // the classes were registered.
        foreach (var type in found.OrderBy(LuaClass.DefaultEnumName, StringComparer.Ordinal))
        {
            var name = LuaClass.DefaultEnumName(type);
            // A taken name is left alone, because Register would otherwise add the enum's values
            // to that table or throw over a different host type. Of two enums with the same
            // default name, the first one found is registered.
            if (!_classesByName.ContainsKey(name)) Register(LuaClass.Enum(type, name));
        }
    }

    // The types a script meets through a table's members: parameters, results, variables, callback arguments.
    private static IEnumerable<Type> ReachableTypes(LuaClass table)
    {
        foreach (var entry in table.Entries)
        {
            foreach (var form in entry.Forms)
            {
                foreach (var p in form.Method.GetParameters()) yield return Unwrap(p.ParameterType);
                yield return Unwrap(form.Method.ReturnType);
            }
            if (entry.ValueType is not { } value) continue;
            // For a delegate variable the types of interest are those its callback receives, so
            // the Invoke parameters are given instead of the delegate type; the callback's result
            // type is not.
            if (typeof(Delegate).IsAssignableFrom(value) && value.GetMethod("Invoke") is { } invoke)
            {
                foreach (var p in invoke.GetParameters()) yield return Unwrap(p.ParameterType);
            }
            else yield return Unwrap(value);
        }
    }

    /// <summary>
    /// Strips by-ref and array layers recursively, then one Nullable: a ref parameter of
    /// DayOfWeek?[] becomes DayOfWeek?[], then DayOfWeek?, then DayOfWeek. Other generic types come
    /// back as they are, so an enum inside a List is not reached.
    /// </summary>
    private static Type Unwrap(Type type)
    {
        if (type.IsByRef || type.IsArray) return Unwrap(type.GetElementType()!);
        return Nullable.GetUnderlyingType(type) ?? type;
    }

    /// <summary>
    /// Makes a class or module table visible to scripts. Registering a name again adds the new table's members
    /// to the existing script table (so modules such as System can gain factories later).
    /// </summary>
    public void Register(LuaClass table)
    {
        ArgumentNullException.ThrowIfNull(table);
        var L = MainThread;
        var top = lua_gettop(L);
        _registered.Add(table);
        try
        {
            if (!_classesByName.TryGetValue(table.FullName, out var binding))
            {
                binding = CreateBinding(L, table);
                _classesByName.Add(table.FullName, binding);
            }
            // A table without a host type may extend any binding. One with a host type must match
            // the binding's exactly, so a name first registered as a module cannot gain a type
            // later.
            if (table.HostType is { } type && binding.Type != type)
                throw new InvalidOperationException("LUA: the script class " + table.FullName + " is registered for " + binding.Type?.FullName + " and cannot also stand for " + type.FullName);
            if (table.EqualityFunction is { } equality) SetMeta(L, binding, "__eq", equality);
            foreach (var member in table.Members) AddMember(L, binding, member);
        }
        finally
        {
            // Drops whatever a throwing call left on the main thread's stack, so a failed
            // registration does not shift the caller's indexes.
            lua_settop(L, top);
        }
    }

    /// <summary>The script name of a host type: its registered class's full name, else the .NET name.</summary>
    internal string ScriptNameOf(Type type) =>
        _classesByType.TryGetValue(type, out var b) ? b.FullName : type.FullName ?? type.Name;

    private ClassBinding CreateBinding(IntPtr L, LuaClass table)
    {
        PushInternal(L, "class");
        lua_pushstring(L, table.FullName);
        lua_pushstring(L, table.Namespace);
        lua_pushstring(L, table.Name);
        Call(L, 3, 1);
        // The "class" call left the info table on top. Its metatable is fetched and referenced
        // first, since luaL_ref pops the top value; the second luaL_ref then takes the info table
        // itself.
        lua_pushstring(L, "mt");
        lua_rawget(L, -2);
        var metaRef = luaL_ref(L, LUA_REGISTRYINDEX);
        var binding = new ClassBinding(table.FullName, table.HostType, luaL_ref(L, LUA_REGISTRYINDEX), metaRef);
        if (binding.Type is not { } type) return binding;

        // One host type leads to one metatable, so a second script name for it is refused.
        if (_classesByType.ContainsKey(type))
            throw new InvalidOperationException("LUA: the type " + type.FullName + " is already registered as " + _classesByType[type].FullName);
        _classesByType.Add(type, binding);
        // A cached answer may name an ancestor that is now too far away: a type resolved to
        // System.Object's metatable must resolve to its own once it is registered.
        _metaOfType.Clear();
        SetMeta(L, binding, "__gc", CollectFunction);
        SetMeta(L, binding, "__tostring", ToStringFunction);

        // The nearest registered ancestor is the base; classes registered earlier that derive from this one now
        // find it between them and their old base.
        SetBase(L, binding, NearestRegisteredBase(type));
        foreach (var other in _classesByType.Values)
        {
            // The new binding is already in the dictionary, so it meets itself here.
            if (other == binding || other.Type is not { } t) continue;
            // The FFI path takes a receiver whose metatable is of the class or of a class of a type it can stand for.
            if (t.IsAssignableFrom(type)) SetKin(L, other, binding);
            if (!type.IsAssignableFrom(t)) continue;
            SetKin(L, binding, other);
            // The new class takes over only where it is nearer than the present base. With Object
            // and Derived registered, adding Middle between them moves Derived from Object to
            // Middle; had Derived's base been a class below Middle, it would stay. Base.Type is
            // non-null because bases come from _classesByType.
            if (other.Base == null || other.Base.Type!.IsAssignableFrom(type)) SetBase(L, other, binding);
        }
        return binding;
    }

    private ClassBinding? NearestRegisteredBase(Type type)
    {
        // Starts at the parent because the type itself is registered by now. Only BaseType is
        // followed, so interfaces a type implements are not found here.
        for (var t = type.BaseType; t != null; t = t.BaseType)
        {
            if (_classesByType.TryGetValue(t, out var b)) return b;
        }
        return null;
    }

    private void SetBase(IntPtr L, ClassBinding binding, ClassBinding? baseBinding)
    {
        // Skips the Lua call when nothing changes, which covers a new class without any registered
        // ancestor.
        if (binding.Base == baseBinding) return;
        binding.Base = baseBinding;
        PushInternal(L, "setbase");
        lua_rawgeti(L, LUA_REGISTRYINDEX, binding.InfoRef);
        if (baseBinding == null) lua_pushnil(L);
        else lua_rawgeti(L, LUA_REGISTRYINDEX, baseBinding.InfoRef);
        Call(L, 2, 0);
    }

    /// <summary>
    /// The order of the arguments matters: binding is the more general class, derived the one whose
    /// objects may stand in for it. CreateBinding calls this in both directions, so a pair is
    /// linked when its later class arrives.
    /// </summary>
    private void SetKin(IntPtr L, ClassBinding binding, ClassBinding derived)
    {
        PushInternal(L, "kin");
        lua_rawgeti(L, LUA_REGISTRYINDEX, binding.InfoRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, derived.InfoRef);
        Call(L, 2, 0);
    }

    private void SetMeta(IntPtr L, ClassBinding binding, string key, HostFunction function)
    {
        PushInternal(L, "meta");
        lua_rawgeti(L, LUA_REGISTRYINDEX, binding.InfoRef);
        lua_pushstring(L, key);
        PushHost(L, function);
        if (key == "__eq")
        {
            // __eq must return a plain boolean: wrapped, so a failing equality raises at the comparison.
            var wrap = lua_gettop(L);
            PushInternal(L, "wrap");
            // Slides "wrap" beneath the host function so it can be called on it, leaving the
            // result in the function's old slot. With "meta" at index 1 the function is at 4;
            // after the insert "wrap" is at 4, the function at 5 and the integer at 6, and the
            // call leaves the wrapped function at 4 as the third argument.
            lua_insert(L, wrap);
            lua_pushinteger(L, 1);
            Call(L, 2, 1);
        }
        Call(L, 3, 0);
    }

    private void AddMember(IntPtr L, ClassBinding binding, LuaMember member)
    {
        // The order of cases matters: the guarded FFI cases must precede the general ones for the
        // same kind, which take whatever the guards reject. _fastCalls is read only here, so it
        // must be settled before classes are registered. A new member kind needs its own case, as
        // there is no default.
        switch (member.Kind)
        {
            // The inequality demands that both sides agree: a static member needs an entry without
            // a receiver, an instance member one with a receiver.
            case LuaMemberKind.Function when _fastCalls && member.Function is MethodGroup { Fast: { } fast } group && fast.OnObject != member.IsStatic:
                AddFast(L, binding, member.Name, group, fast);
                break;
            case LuaMemberKind.Property when _fastCalls && !member.IsStatic && member.Numbers == null && member.Function is FormFunction { Fast: { OnObject: true } fast } getter:
                AddFastGetter(L, binding, member, getter, fast);
                break;
            case LuaMemberKind.Function:
            case LuaMemberKind.Factory:
                PushInternal(L, "func");
                lua_rawgeti(L, LUA_REGISTRYINDEX, binding.InfoRef);
                lua_pushstring(L, member.Name);
                PushHost(L, member.Function!);
                // A method group knows its own result count; for other functions the member states
                // it.
                lua_pushinteger(L, member.Function is MethodGroup g ? g.Results : member.Results);
                Call(L, 4, 0);
                break;
            case LuaMemberKind.Property when member.Numbers is { } numbers:
                PushInternal(L, "valueprop");
                lua_rawgeti(L, LUA_REGISTRYINDEX, binding.InfoRef);
                lua_pushstring(L, member.Name);
                PushHost(L, numbers.Get);
                // Setter and Second travel together: both are pushed, or both are nil, so the
                // later arguments keep their positions.
                if (numbers.Set != null)
                {
                    PushHost(L, numbers.Set);
                    PushHost(L, member.Second!);
                }
                else
                {
                    lua_pushnil(L);
                    lua_pushnil(L);
                }
                lua_rawgeti(L, LUA_REGISTRYINDEX, _valueMeta[(int)numbers.Kind]);
                lua_pushinteger(L, numbers.Keys.Length);
                // Keys and defaults each fill exactly four slots, padded with nil, because the Lua
                // function takes them by position. Three keys give three strings and a nil; with
                // the seven arguments before them that makes 7 + 4 + 4 = 15.
                for (var i = 0; i < 4; i++)
                {
                    if (i < numbers.Keys.Length) lua_pushstring(L, numbers.Keys[i]);
                    else lua_pushnil(L);
                }
                for (var i = 0; i < 4; i++)
                {
                    if (i < numbers.Defaults.Length) lua_pushnumber(L, numbers.Defaults[i]);
                    else lua_pushnil(L);
                }
                Call(L, 15, 0);
                break;
            case LuaMemberKind.Property:
                PushInternal(L, "prop");
                lua_rawgeti(L, LUA_REGISTRYINDEX, binding.InfoRef);
                lua_pushboolean(L, member.IsStatic ? 1 : 0);
                lua_pushstring(L, member.Name);
                PushHost(L, member.Function!);
                if (member.Second != null) PushHost(L, member.Second);
                else lua_pushnil(L);
                Call(L, 5, 0);
                break;
            case LuaMemberKind.Constant:
                PushInternal(L, "const");
                lua_rawgeti(L, LUA_REGISTRYINDEX, binding.InfoRef);
                lua_pushstring(L, member.Name);
                PushValue(L, member.Value);
                Call(L, 3, 0);
                break;
            case LuaMemberKind.Indexer:
                PushInternal(L, "indexer");
                lua_rawgeti(L, LUA_REGISTRYINDEX, binding.InfoRef);
                PushHost(L, member.Function!);
                if (member.Second != null) PushHost(L, member.Second);
                else lua_pushnil(L);
                Call(L, 3, 0);
                break;
            case LuaMemberKind.Event:
                PushInternal(L, "event");
                lua_rawgeti(L, LUA_REGISTRYINDEX, binding.InfoRef);
                lua_pushboolean(L, member.IsStatic ? 1 : 0);
                lua_pushstring(L, member.Name);
                PushHost(L, member.Function!);
                PushHost(L, member.Second!);
                Call(L, 5, 0);
                break;
        }
    }

    // The class table's entry calls the FFI entry point; other argument types go to the ordinary function.
    private void AddFast(IntPtr L, ClassBinding binding, string name, MethodGroup group, FastCall fast)
    {
        // The slot id is noted before any Lua call that could throw, so FreeFastCalls gives the
        // slot back even when the registration fails.
        var id = FastEntries.Add(this, fast, group.Name);
        _fastSlots.Add(id);
        PushInternal(L, fast.OnObject ? "fastmethod" : "fastfunc");
        lua_rawgeti(L, LUA_REGISTRYINDEX, binding.InfoRef);
        lua_pushstring(L, name);
        PushHost(L, group);
        lua_pushinteger(L, group.Results);
        // The native entry point is chosen by argument count and receiver alone; the shape string
        // passed below carries the kinds. A shape "nb" on an object uses the entry for two
        // arguments with a receiver and is listed as "onb".
        lua_pushlightuserdata(L, (void*)FastEntries.Entry(fast.Shape.Length, fast.OnObject));
        lua_pushinteger(L, id);
        lua_pushstring(L, fast.Shape);
        lua_pushstring(L, fast.Result);
        Call(L, 8, 0);
        // Both lists grow together, after the call succeeded, so the same index in each describes
        // the same function.
        _fastFunctions.Add(group.Name);
        _fastShapes.Add((fast.OnObject ? "o" : "") + fast.Shape);
    }

    // The getter calls the FFI entry point; the setter stays ordinary (a setter has no result, see FastCall).
    private void AddFastGetter(IntPtr L, ClassBinding binding, LuaMember member, FormFunction getter, FastCall fast)
    {
        var id = FastEntries.Add(this, fast, getter.Name);
        _fastSlots.Add(id);
        PushInternal(L, "fastprop");
        lua_rawgeti(L, LUA_REGISTRYINDEX, binding.InfoRef);
        lua_pushstring(L, member.Name);
        PushHost(L, getter);
        if (member.Second != null) PushHost(L, member.Second);
        else lua_pushnil(L);
        // A getter takes only its receiver, hence zero arguments and an entry on an object.
        lua_pushlightuserdata(L, (void*)FastEntries.Entry(0, true));
        lua_pushinteger(L, id);
        lua_pushstring(L, fast.Result);
        Call(L, 7, 0);
        _fastFunctions.Add(getter.Name);
        _fastShapes.Add("o");
    }

    // The metatable of the nearest registered class of a runtime type; System.Object's at worst.
    private int MetaRefOf(Type type)
    {
        if (_metaOfType.TryGetValue(type, out var meta)) return meta;
        // Begins with the type itself, then its ancestors. The result is cached under the type
        // asked for, so the walk happens once per runtime type until the next class is registered.
        for (var t = type; t != null; t = t.BaseType)
        {
            if (_classesByType.TryGetValue(t, out var b))
            {
                _metaOfType[type] = b.MetaRef;
                return b.MetaRef;
            }
        }
        throw new InvalidOperationException("LUA: System.Object is not registered; the VM was not set up");
    }

    /// <summary>
    /// One static instance serves every VM, since the state arrives as an argument.
    /// </summary>
    private static readonly HostFunction CollectFunction = new RawHostFunction("__gc", static (state, L) =>
    {
        if (lua_type(L, 1) != LUA_TUSERDATA) return 0;
        var box = (HostBox*)lua_touserdata(L, 1);
        // Only a box still carrying the mark owns a handle. Clearing the mark before the release
        // makes a second __gc call on the same userdata return here instead of releasing the
        // handle twice.
        if (box->Magic != BoxMagic) return 0;
        box->Magic = 0;
        state.Objects.ReleaseUserdata(box->Handle);
        return 0;
    });

    private static readonly HostFunction ToStringFunction = new RawHostFunction("__tostring", static (state, L) =>
    {
        var o = state.HostObjectAt(L, 1);
        // Gives "null" both when there is no host object at the index and when its ToString
        // returns null, so a string always reaches the script.
        lua_pushstring(L, o?.ToString() ?? "null");
        return 1;
    });
}
