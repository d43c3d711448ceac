namespace Quillmere.Lua;

/// <summary>
/// The fluent registration table of host type <typeparamref name="T"/>: constructors, static and instance functions
/// (overloads in registration order), variables, constants, events and delegate factories.
/// </summary>
public sealed class LuaClass<T> : LuaClass where T : class
{
    private static readonly ReceiverConverter<T> Self = new();

    internal LuaClass(string fullName, Type? hostType, string? description) : base(fullName, hostType, description)
    {
    }

    /// <summary>Adds New without forms: every call from a script fails with the constructor's "invalid arguments" error.</summary>
    public LuaClass<T> CtorWithoutForms(string? doc = null)
    {
        Group("New", true, true, doc);
        return this;
    }

    /// <summary>Adds a constructor form, called from scripts as New(...).</summary>
    public LuaClass<T> Ctor(Func<T> create, string? doc = null)
    {
        Group("New", true, true, doc).Add(new FuncForm<T>(create, C<T>()), create);
        return this;
    }

    /// <summary>Adds a constructor form, called from scripts as New(...).</summary>
    public LuaClass<T> Ctor<A1>(Func<A1, T> create, string? doc = null)
    {
        Group("New", true, true, doc).Add(new FuncForm<A1, T>(create, C<A1>(), C<T>()), create);
        return this;
    }

    /// <summary>Adds a constructor form, called from scripts as New(...).</summary>
    public LuaClass<T> Ctor<A1, A2>(Func<A1, A2, T> create, string? doc = null)
    {
        Group("New", true, true, doc).Add(new FuncForm<A1, A2, T>(create, C<A1>(), C<A2>(), C<T>()), create);
        return this;
    }

    /// <summary>Adds a constructor form, called from scripts as New(...).</summary>
    public LuaClass<T> Ctor<A1, A2, A3>(Func<A1, A2, A3, T> create, string? doc = null)
    {
        Group("New", true, true, doc).Add(new FuncForm<A1, A2, A3, T>(create, C<A1>(), C<A2>(), C<A3>(), C<T>()), create);
        return this;
    }

    /// <summary>Adds a constructor form, called from scripts as New(...).</summary>
    public LuaClass<T> Ctor<A1, A2, A3, A4>(Func<A1, A2, A3, A4, T> create, string? doc = null)
    {
        Group("New", true, true, doc).Add(new FuncForm<A1, A2, A3, A4, T>(create, C<A1>(), C<A2>(), C<A3>(), C<A4>(), C<T>()), create);
        return this;
    }

    /// <summary>Adds a form of a static function that returns a value.</summary>
    public LuaClass<T> Static<R>(string name, Func<R> function, string? doc = null)
    {
        Group(name, true, false, doc).Add(new FuncForm<R>(function, C<R>()), function);
        return this;
    }

    /// <summary>Adds a form of a static function without a result.</summary>
    public LuaClass<T> Static(string name, Action function, string? doc = null)
    {
        Group(name, true, false, doc).Add(new ActionForm(function), function);
        return this;
    }

    /// <summary>Adds a form of a static function that returns a value.</summary>
    public LuaClass<T> Static<A1, R>(string name, Func<A1, R> function, string? doc = null)
    {
        Group(name, true, false, doc).Add(new FuncForm<A1, R>(function, C<A1>(), C<R>()), function);
        return this;
    }

    /// <summary>Adds a form of a static function without a result.</summary>
    public LuaClass<T> Static<A1>(string name, Action<A1> function, string? doc = null)
    {
        Group(name, true, false, doc).Add(new ActionForm<A1>(function, C<A1>()), function);
        return this;
    }

    /// <summary>Adds a form of a static function that returns a value.</summary>
    public LuaClass<T> Static<A1, A2, R>(string name, Func<A1, A2, R> function, string? doc = null)
    {
        Group(name, true, false, doc).Add(new FuncForm<A1, A2, R>(function, C<A1>(), C<A2>(), C<R>()), function);
        return this;
    }

    /// <summary>Adds a form of a static function without a result.</summary>
    public LuaClass<T> Static<A1, A2>(string name, Action<A1, A2> function, string? doc = null)
    {
        Group(name, true, false, doc).Add(new ActionForm<A1, A2>(function, C<A1>(), C<A2>()), function);
        return this;
    }

    /// <summary>Adds a form of a static function that returns a value.</summary>
    public LuaClass<T> Static<A1, A2, A3, R>(string name, Func<A1, A2, A3, R> function, string? doc = null)
    {
        Group(name, true, false, doc).Add(new FuncForm<A1, A2, A3, R>(function, C<A1>(), C<A2>(), C<A3>(), C<R>()), function);
        return this;
    }

    /// <summary>Adds a form of a static function without a result.</summary>
    public LuaClass<T> Static<A1, A2, A3>(string name, Action<A1, A2, A3> function, string? doc = null)
    {
        Group(name, true, false, doc).Add(new ActionForm<A1, A2, A3>(function, C<A1>(), C<A2>(), C<A3>()), function);
        return this;
    }

    /// <summary>Adds a form of a static function that returns a value.</summary>
    public LuaClass<T> Static<A1, A2, A3, A4, R>(string name, Func<A1, A2, A3, A4, R> function, string? doc = null)
    {
        Group(name, true, false, doc).Add(new FuncForm<A1, A2, A3, A4, R>(function, C<A1>(), C<A2>(), C<A3>(), C<A4>(), C<R>()), function);
        return this;
    }

    /// <summary>Adds a form of a static function without a result.</summary>
    public LuaClass<T> Static<A1, A2, A3, A4>(string name, Action<A1, A2, A3, A4> function, string? doc = null)
    {
        Group(name, true, false, doc).Add(new ActionForm<A1, A2, A3, A4>(function, C<A1>(), C<A2>(), C<A3>(), C<A4>()), function);
        return this;
    }

    /// <summary>Adds a form of an instance function that returns a value; scripts call it as obj:Name(...).</summary>
    public LuaClass<T> Method<R>(string name, Func<T, R> function, string? doc = null)
    {
        Group(name, false, false, doc).Add(new FuncForm<T, R>(function, Self, C<R>()), function);
        return this;
    }

    /// <summary>Adds a form of an instance function without a result.</summary>
    public LuaClass<T> Method(string name, Action<T> function, string? doc = null)
    {
        Group(name, false, false, doc).Add(new ActionForm<T>(function, Self), function);
        return this;
    }

    /// <summary>Adds a form of an instance function that returns a value; scripts call it as obj:Name(...).</summary>
    public LuaClass<T> Method<A1, R>(string name, Func<T, A1, R> function, string? doc = null)
    {
        Group(name, false, false, doc).Add(new FuncForm<T, A1, R>(function, Self, C<A1>(), C<R>()), function);
        return this;
    }

    /// <summary>Adds a form of an instance function without a result.</summary>
    public LuaClass<T> Method<A1>(string name, Action<T, A1> function, string? doc = null)
    {
        Group(name, false, false, doc).Add(new ActionForm<T, A1>(function, Self, C<A1>()), function);
        return this;
    }

    /// <summary>Adds a form of an instance function that returns a value; scripts call it as obj:Name(...).</summary>
    public LuaClass<T> Method<A1, A2, R>(string name, Func<T, A1, A2, R> function, string? doc = null)
    {
        Group(name, false, false, doc).Add(new FuncForm<T, A1, A2, R>(function, Self, C<A1>(), C<A2>(), C<R>()), function);
        return this;
    }

    /// <summary>Adds a form of an instance function without a result.</summary>
    public LuaClass<T> Method<A1, A2>(string name, Action<T, A1, A2> function, string? doc = null)
    {
        Group(name, false, false, doc).Add(new ActionForm<T, A1, A2>(function, Self, C<A1>(), C<A2>()), function);
        return this;
    }

    /// <summary>Adds a form of an instance function that returns a value; scripts call it as obj:Name(...).</summary>
    public LuaClass<T> Method<A1, A2, A3, R>(string name, Func<T, A1, A2, A3, R> function, string? doc = null)
    {
        Group(name, false, false, doc).Add(new FuncForm<T, A1, A2, A3, R>(function, Self, C<A1>(), C<A2>(), C<A3>(), C<R>()), function);
        return this;
    }

    /// <summary>Adds a form of an instance function without a result.</summary>
    public LuaClass<T> Method<A1, A2, A3>(string name, Action<T, A1, A2, A3> function, string? doc = null)
    {
        Group(name, false, false, doc).Add(new ActionForm<T, A1, A2, A3>(function, Self, C<A1>(), C<A2>(), C<A3>()), function);
        return this;
    }

    /// <summary>Adds a form of an instance function that returns a value; scripts call it as obj:Name(...).</summary>
    public LuaClass<T> Method<A1, A2, A3, A4, R>(string name, Func<T, A1, A2, A3, A4, R> function, string? doc = null)
    {
        Group(name, false, false, doc).Add(new FuncForm<T, A1, A2, A3, A4, R>(function, Self, C<A1>(), C<A2>(), C<A3>(), C<A4>(), C<R>()), function);
        return this;
    }

    /// <summary>Adds a form of an instance function without a result.</summary>
    public LuaClass<T> Method<A1, A2, A3, A4>(string name, Action<T, A1, A2, A3, A4> function, string? doc = null)
    {
        Group(name, false, false, doc).Add(new ActionForm<T, A1, A2, A3, A4>(function, Self, C<A1>(), C<A2>(), C<A3>(), C<A4>()), function);
        return this;
    }

    /// <summary>Adds an instance variable; without a setter it is read-only.</summary>
    public LuaClass<T> Property<V>(string name, Func<T, V> get, Action<T, V>? set = null, string? doc = null)
    {
        AddMember(new LuaMember(LuaMemberKind.Property, name, false)
        {
            Function = new FormFunction(Full(name), new FuncForm<T, V>(get, Self, C<V>())),
            Second = set == null ? null : new FormFunction(Full(name), new ActionForm<T, V>(set, Self, C<V>())),
            Description = doc,
            ValueType = typeof(V),
        });
        return this;
    }

    /// <summary>
    /// Adds an instance variable of a value table (Vector2, Vector3, Vector4, Quaternion, Color, Rect) with its number
    /// forms: obj:GetName() gives the fields as numbers and obj:SetName(...) takes them (Name is the variable's name
    /// capitalised), so a loop moves objects without making tables. The variable itself goes through the same forms:
    /// its table is made and read in Lua, where the compiler sees it.
    /// </summary>
    public LuaClass<T> ValueProperty<V>(string name, Func<T, V> get, Action<T, V>? set = null, string? doc = null) where V : struct
    {
        if (LuaConverter<V>.Default is not TableValueConverter<V> value)
            throw new InvalidOperationException("LUA: " + Full(name) + " is a " + typeof(V).Name + ", which scripts do not see as a value table; register it with Property");
        var suffix = char.ToUpperInvariant(name[0]) + name[1..];
        var fields = string.Join(", ", value.Keys);
        var count = value.Keys.Length;
        var getter = new RawHostFunction(Full("Get" + suffix), (state, L) =>
        {
            value.PushNumbers(L, get(Self.Get(state, L, 1)));
            return count;
        });
        RawHostFunction? setter = null;
        if (set != null)
        {
            setter = new RawHostFunction(Full("Set" + suffix), (state, L) =>
            {
                var o = Self.Get(state, L, 1);
                set(o, value.ReadNumbers(state, L, 2));
                return 0;
            });
        }
        AddMember(new LuaMember(LuaMemberKind.Property, name, false)
        {
            Function = new FormFunction(Full(name), new FuncForm<T, V>(get, Self, C<V>())),
            Second = set == null ? null : new FormFunction(Full(name), new ActionForm<T, V>(set, Self, C<V>())),
            Description = doc,
            ValueType = typeof(V),
            Numbers = new NumberForms(getter, setter, value.Kind, value.Keys, value.Defaults),
        });
        AddMember(new LuaMember(LuaMemberKind.Function, "Get" + suffix, false)
        {
            Function = getter,
            Results = count,
            Description = name + " as the numbers " + fields + ", with no table made: the form for hot loops.",
            Signature = "() → " + string.Join(", ", value.Keys.Select(k => k + ": number")),
        });
        if (setter != null)
        {
            var alpha = value.Kind == ValueKind.Colour;
            AddMember(new LuaMember(LuaMemberKind.Function, "Set" + suffix, false)
            {
                Function = setter,
                Results = 0,
                Description = "Sets " + name + " from the numbers " + fields + (alpha ? " (a left out is 1)" : "") + ", with no table made: the form for hot loops.",
                Signature = "(" + string.Join(", ", value.Keys.Select((k, i) => k + ": number" + (alpha && i == 3 ? "?" : ""))) + ")",
            });
        }
        return this;
    }

    /// <summary>Adds a static variable; without a setter it is read-only.</summary>
    public LuaClass<T> StaticProperty<V>(string name, Func<V> get, Action<V>? set = null, string? doc = null)
    {
        AddMember(new LuaMember(LuaMemberKind.Property, name, true)
        {
            Function = new FormFunction(Full(name), new FuncForm<V>(get, C<V>())),
            Second = set == null ? null : new FormFunction(Full(name), new ActionForm<V>(set, C<V>())),
            Description = doc,
            ValueType = typeof(V),
        });
        return this;
    }

    /// <summary>Adds a number constant; assigning it raises an error.</summary>
    public LuaClass<T> Constant(string name, double value, string? doc = null)
    {
        AddMember(new LuaMember(LuaMemberKind.Constant, name, true) { Value = value, Description = doc });
        return this;
    }

    /// <summary>Adds a boolean constant; assigning it raises an error.</summary>
    public LuaClass<T> Constant(string name, bool value, string? doc = null)
    {
        AddMember(new LuaMember(LuaMemberKind.Constant, name, true) { Value = value, Description = doc });
        return this;
    }

    /// <summary>Adds an instance event: scripts write obj.ev = obj.ev + handler and obj.ev = obj.ev - handler.</summary>
    public LuaClass<T> Event<D>(string name, Action<T, D> add, Action<T, D> remove, string? doc = null) where D : Delegate
    {
        AddMember(new LuaMember(LuaMemberKind.Event, name, false)
        {
            Function = new FormFunction(Full(name), new ActionForm<T, D>(add, Self, C<D>())),
            Second = new FormFunction(Full(name), new ActionForm<T, D>(remove, Self, C<D>())),
            Description = doc,
            ValueType = typeof(D),
        });
        return this;
    }

    /// <summary>Adds a static event: scripts write Class.ev = Class.ev + handler and Class.ev = Class.ev - handler.</summary>
    public LuaClass<T> StaticEvent<D>(string name, Action<D> add, Action<D> remove, string? doc = null) where D : Delegate
    {
        AddMember(new LuaMember(LuaMemberKind.Event, name, true)
        {
            Function = new FormFunction(Full(name), new ActionForm<D>(add, C<D>())),
            Second = new FormFunction(Full(name), new ActionForm<D>(remove, C<D>())),
            Description = doc,
            ValueType = typeof(D),
        });
        return this;
    }

    /// <summary>Lets scripts read (and, with a setter, write) elements by number: obj[i].</summary>
    public LuaClass<T> Indexer<V>(Func<T, int, V> get, Action<T, int, V>? set = null, string? doc = null)
    {
        AddMember(new LuaMember(LuaMemberKind.Indexer, "[]", false)
        {
            Function = new FormFunction(Full("[]"), new FuncForm<T, int, V>(get, Self, C<int>(), C<V>())),
            Second = set == null ? null : new FormFunction(Full("[]"), new ActionForm<T, int, V>(set, Self, C<int>(), C<V>())),
            Description = doc,
            ValueType = typeof(V),
        });
        return this;
    }

    /// <summary>Makes == between two objects of this class use an equality instead of identity.</summary>
    public LuaClass<T> Equality(Func<T, T, bool> equals)
    {
        EqualityFunction = new FormFunction(FullName + ".__eq", new FuncForm<T, T, bool>(equals, Self, Self, C<bool>()));
        return this;
    }

    /// <summary>
    /// Adds a static function that reads its arguments (1..top of the stack) and pushes its results itself; it
    /// returns the result count and may throw. <paramref name="results"/> is 0, 1 or -1 (any number);
    /// <paramref name="signature"/> is the argument list scripts pass, as the API reference shows it ("(x, y)").
    /// </summary>
    public LuaClass<T> Raw(string name, Func<LuaState, IntPtr, int> handler, int results = -1, string? doc = null, string? signature = null)
    {
        AddMember(new LuaMember(LuaMemberKind.Function, name, true) { Function = new RawHostFunction(Full(name), handler), Results = results, Description = doc, Signature = signature });
        return this;
    }

    /// <summary>
    /// Adds a delegate factory: scripts call name(f) or name(f, self) and get a host delegate that calls f (with
    /// self first when given). A script error inside the delegate is logged with its traceback.
    /// </summary>
    public LuaClass<T> Factory<D>(string name, Func<LuaFunction, D> create, string? doc = null) where D : Delegate
    {
        var full = Full(name);
        AddMember(new LuaMember(LuaMemberKind.Factory, name, true)
        {
            Function = new RawHostFunction(full, (state, L) => state.CreateDelegate(L, full, create)),
            Results = 1,
            Description = doc,
            ValueType = typeof(D),
        });
        return this;
    }

    /// <summary>Adds the factory "Action" for parameterless callbacks.</summary>
    public LuaClass<T> ActionFactory(string? doc = null) =>
        Factory<Action>("Action", static f => f.InvokeLogged, doc ?? "A parameterless host callback that calls the function (with the table first when given).");

    /// <summary>Adds the factory "Action_" + the full type name with "." as "_", for one-argument callbacks.</summary>
    public LuaClass<T> ActionFactory<A>(string? doc = null) =>
        Factory<Action<A>>("Action_" + (typeof(A).FullName ?? typeof(A).Name).Replace('.', '_').Replace('+', '_'), static f => f.InvokeLogged,
            doc ?? "A host callback taking one " + typeof(A).Name + " that calls the function with it (with the table first when given).");

    private static LuaConverter<X> C<X>() => LuaConverter<X>.Default;
}
