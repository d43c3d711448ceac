using System.Text;

namespace Quillmere.Lua.Pb;

/// <summary>A registered message or enum type.</summary>
internal sealed class PbType
{
    // Field numbers up to this use a direct array on decode; sparse numbers a dictionary.
    private const int DenseLimit = 512;

    private PbField?[] _dense = [];
    private Dictionary<int, PbField>? _sparse;
    private Dictionary<string, PbField> _byName = new(StringComparer.Ordinal);
    private Dictionary<string, int> _enumValues = new(StringComparer.Ordinal);
    private Dictionary<string, int>.AlternateLookup<ReadOnlySpan<char>> _enumLookup;

    /// <summary>Creates a type of a full name (with the leading dot).</summary>
    public PbType(string fullName, bool isEnum)
    {
        FullName = fullName;
        BaseName = fullName[(fullName.LastIndexOf('.') + 1)..];
        IsEnum = isEnum;
        _enumLookup = _enumValues.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    /// <summary>The full name with the leading dot, like ".pkg.Msg".</summary>
    public string FullName { get; }

    /// <summary>The last component of the name.</summary>
    public string BaseName { get; }

    /// <summary>True for enum types.</summary>
    public bool IsEnum { get; }

    /// <summary>The id of the type's slot in the module's defaults table; kept when a type is replaced.</summary>
    public int Id;

    /// <summary>True while pb.defaults(type, table) set a table for decoded messages.</summary>
    public bool HasDefaults;

    /// <summary>True for the synthesized entry message of a map field.</summary>
    public bool IsMapEntry;

    /// <summary>The registry version the fields were last compiled for.</summary>
    public int CompiledVersion = -1;

    /// <summary>The fields in field-number order.</summary>
    public PbField[] Fields { get; private set; } = [];

    /// <summary>The enum values in declaration order.</summary>
    public (string Name, int Number, int Slot)[] EnumValues { get; private set; } = [];

    /// <summary>The name slot per enum number (the first name of aliased numbers).</summary>
    public Dictionary<int, int> EnumSlots { get; } = new();

    /// <summary>Sets the message's fields, sorting them by number and indexing them.</summary>
    public void SetFields(PbField[] fields)
    {
        Array.Sort(fields, static (a, b) => a.Number.CompareTo(b.Number));
        Fields = fields;
        var max = fields.Length == 0 ? 0 : fields[^1].Number;
        if (max <= DenseLimit)
        {
            _dense = new PbField?[max + 1];
            foreach (var f in fields) _dense[f.Number] = f;
        }
        else
        {
            _sparse = new Dictionary<int, PbField>(fields.Length);
            foreach (var f in fields) _sparse[f.Number] = f;
        }
        _byName = new Dictionary<string, PbField>(fields.Length, StringComparer.Ordinal);
        foreach (var f in fields) _byName.TryAdd(f.Name, f);
    }

    /// <summary>Sets the enum's values; the first listed is the default.</summary>
    public void SetEnumValues((string Name, int Number, int Slot)[] values)
    {
        EnumValues = values;
        foreach (var v in values)
        {
            _enumValues.TryAdd(v.Name, v.Number);
            EnumSlots.TryAdd(v.Number, v.Slot);
        }
    }

    /// <summary>The field of a number, or null.</summary>
    public PbField? Find(int number)
    {
        if (_sparse == null) return (uint)number < (uint)_dense.Length ? _dense[number] : null;
        return _sparse.GetValueOrDefault(number);
    }

    /// <summary>The field of a name, or null.</summary>
    public PbField? Find(string name) => _byName.GetValueOrDefault(name);

    /// <summary>Looks up an enum value by its UTF-8 name without allocating.</summary>
    public bool TryEnumValue(ReadOnlySpan<byte> utf8, out int value)
    {
        value = 0;
        if (utf8.Length > 256) return _enumValues.TryGetValue(Encoding.UTF8.GetString(utf8), out value);
        Span<char> chars = stackalloc char[utf8.Length];
        var n = Encoding.UTF8.GetChars(utf8, chars);
        return _enumLookup.TryGetValue(chars[..n], out value);
    }

    /// <summary>The enum name of a number, or null.</summary>
    public string? EnumName(int number)
    {
        foreach (var v in EnumValues)
            if (v.Number == number) return v.Name;
        return null;
    }

    /// <summary>Resolves the fields' type references when the registry changed since the last compile.</summary>
    public void EnsureCompiled(PbState state)
    {
        if (CompiledVersion == state.Version) return;
        // Set first so that recursive message types stop here.
        CompiledVersion = state.Version;
        foreach (var f in Fields) f.Compile(state);
    }
}
