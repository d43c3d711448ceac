using System.Numerics;
using System.Reflection;
using System.Text;
using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere.ApiReference;

/// <summary>
/// Writes docs/api-reference.md from the registration tables of a VM set up as the game's is: every class and module
/// scripts can reach, each member's kind, signature and description, and the globals of the binding's base scripts.
/// The text depends only on the tables (sorted by name, members in table order), so a merge needs only a regenerate.
/// </summary>
public static class ApiReferenceWriter
{
    /// <summary>Where the reference lives in the repository.</summary>
    public const string DefaultPath = "docs/api-reference.md";

    /// <summary>The command that regenerates it, from the repository root.</summary>
    public const string Command = "dotnet run --project tools/Quillmere.ApiReference -c Release";

    /// <summary>What CI says when the committed reference differs from the tables.</summary>
    public static string StaleMessage(string file) =>
        DefaultPath + " is stale (" + file + " differs from the registration tables); run `" + Command + "` and commit the result";

    /// <summary>
    /// The members (and classes) of the tables that the reference cannot describe fully: every one without a
    /// description, and every raw host function without a signature (it would show as "(…)"), as "Class.member: what
    /// is missing". Empty when the reference is complete.
    /// </summary>
    public static IReadOnlyList<string> Incomplete(IEnumerable<LuaClass> tables)
    {
        var found = new List<string>();
        foreach (var (name, parts) in Classes(tables))
        {
            if (parts.All(p => string.IsNullOrWhiteSpace(p.Description))) found.Add(name + ": no description");
            foreach (var e in parts.SelectMany(p => p.Entries))
            {
                if (string.IsNullOrWhiteSpace(e.Description)) found.Add(name + "." + e.Name + ": no description");
                if (e.Kind is LuaEntryKind.StaticFunction or LuaEntryKind.InstanceFunction && e.Forms.Count == 0 && string.IsNullOrWhiteSpace(e.Signature))
                    found.Add(name + "." + e.Name + ": no signature");
            }
        }
        return found;
    }

    /// <summary>The incomplete members of a VM set up as the game's is.</summary>
    public static IReadOnlyList<string> Incomplete()
    {
        using var vm = new LuaState(new NoScripts(), static _ => { }, static _ => { });
        HostBindings.RegisterAll(vm);
        return Incomplete(vm.RegisteredClasses);
    }

    /// <summary>What CI says when members lack a description or a signature, naming them and how to add one.</summary>
    public static string IncompleteMessage(IReadOnlyList<string> incomplete) =>
        "the script API reference is incomplete: " + incomplete.Count + (incomplete.Count == 1 ? " entry lacks" : " entries lack")
        + " a description or a signature:\n  "
        + string.Join("\n  ", incomplete) + "\n"
        + "Give each a one-line description in its registration table (src/Quillmere/script/Bindings, src/Quillmere/script/EngineBindings, "
        + "src/Quillmere.Lua/Registration): the doc: argument of .Method, .Static, .Property, .StaticProperty, .Constant, .Event, "
        + ".Factory, .Raw, .Ctor or .CtorWithoutForms, the description argument of LuaClass.For or LuaClass.Module; a raw host "
        + "function also takes signature: with the arguments scripts pass (\"(x1, y1, x2, y2) → number\"). Then run `" + Command + "`.";

    /// <summary>True when the file holds exactly the text (line endings aside).</summary>
    public static bool IsCurrent(string file, string text) =>
        File.Exists(file) && File.ReadAllText(file).ReplaceLineEndings("\n") == text.ReplaceLineEndings("\n");

    /// <summary>The repository root at or above a folder (the one with Quillmere.slnx).</summary>
    public static string FindRepositoryRoot(string start)
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Quillmere.slnx"))) return dir.FullName;
        }
        throw new DirectoryNotFoundException("api-reference: no Quillmere.slnx at or above '" + start + "'; run from the repository");
    }

    /// <summary>The reference as Markdown.</summary>
    public static string Generate()
    {
        using var vm = new LuaState(new NoScripts(), static _ => { }, static _ => { });
        HostBindings.RegisterAll(vm);
        return Write(vm.RegisteredClasses, ScriptGlobals.Names());
    }

    /// <summary>The classes of the tables, merged by name (a module may be registered in parts) and sorted.</summary>
    public static IReadOnlyList<(string Name, IReadOnlyList<LuaClass> Parts)> Classes(IEnumerable<LuaClass> tables) =>
        [.. tables.GroupBy(t => t.FullName).OrderBy(g => g.Key, StringComparer.Ordinal).Select(g => (g.Key, (IReadOnlyList<LuaClass>)[.. g]))];

    private static string Write(IReadOnlyList<LuaClass> tables, IReadOnlyList<string> globals)
    {
        var names = new TypeNames(tables);
        var classes = Classes(tables);
        var undescribed = classes.Sum(c => c.Parts.Sum(p => p.Entries.Count(e => string.IsNullOrWhiteSpace(e.Description))));
        var sb = new StringBuilder();
        sb.Append("# Script API reference\n\n");
        sb.Append("Generated from the host's registration tables by `").Append(Command).Append("`; do not edit it by hand. ");
        sb.Append("A test fails when it differs from the tables or when a member has no description, so give a new registration its one-line `doc:` (and a raw function its `signature:`), run the command and commit the result. ");
        sb.Append("Where a member behaves, docs/scripting.md says more. Types: `number`, `boolean`, `string`, `bytes` (a string of bytes), ");
        sb.Append("`function`, `table`, `any`, the value types (`Vector2`, `Vector3`, `Vector4`, `Quaternion`, `Color`, `Rect`) and ");
        sb.Append("the script classes below; `?` marks a value that may be nil. An enum's members take its names (`Engine.UiTextAlignment.MiddleCentre`) wherever they take its numbers.\n\n");
        sb.Append(classes.Count).Append(" classes and modules, ").Append(classes.Sum(c => c.Parts.Sum(p => p.Entries.Count))).Append(" members");
        sb.Append("; ").Append(undescribed).Append(undescribed == 1 ? " member" : " members").Append(" without a description.\n\n");

        sb.Append("## Contents\n\n");
        foreach (var group in classes.GroupBy(c => TopName(c.Name)))
        {
            sb.Append("- **").Append(group.Key).Append("**: ");
            sb.Append(string.Join(", ", group.Select(c => "[" + c.Name + "](#" + Anchor(c.Name) + ")")));
            sb.Append('\n');
        }
        sb.Append("- **Globals of the binding's base scripts**: [").Append(BaseGlobalsTitle).Append("](#").Append(Anchor(BaseGlobalsTitle)).Append(")\n\n");

        foreach (var (name, parts) in classes) WriteClass(sb, name, parts, names);

        sb.Append("## ").Append(BaseGlobalsTitle).Append("\n\n");
        sb.Append("Globals that the binding's own scripts and the native libraries set before `Main.lua` runs (docs/scripting.md, Libraries); ");
        sb.Append("with the top names of the tables above they are the globals the packer's `--lint` declares.\n\n");
        var registeredTops = new HashSet<string>(classes.Select(c => TopName(c.Name)), StringComparer.Ordinal);
        sb.Append(string.Join(", ", globals.Where(g => !registeredTops.Contains(g)).Select(g => "`" + g + "`"))).Append('\n');
        return sb.ToString();
    }

    private const string BaseGlobalsTitle = "Base script globals";

    private static void WriteClass(StringBuilder sb, string name, IReadOnlyList<LuaClass> parts, TypeNames names)
    {
        sb.Append("## ").Append(name).Append("\n\n");
        var description = parts.Select(p => p.Description).FirstOrDefault(d => !string.IsNullOrWhiteSpace(d));
        var host = parts.Select(p => p.HostType).FirstOrDefault(t => t != null);
        var kind = parts.Any(p => p.EnumType != null) ? "Enum" : host != null ? "Class" : "Module";
        sb.Append(kind);
        if (host != null && names.BaseOf(host) is { } baseName) sb.Append(", base `").Append(baseName).Append('`');
        sb.Append(". ").Append(description ?? "").Append("\n\n");
        var entries = parts.SelectMany(p => p.Entries).ToList();
        if (entries.Count == 0)
        {
            sb.Append("No members of its own.\n\n");
            return;
        }
        sb.Append("| member | kind | signature | description |\n|---|---|---|---|\n");
        foreach (var e in entries)
        {
            sb.Append("| `").Append(e.Name).Append("` | ").Append(KindText(e)).Append(" | ");
            sb.Append(Cell(Signature(e, names))).Append(" | ").Append(Cell(e.Description ?? "")).Append(" |\n");
        }
        sb.Append('\n');
    }

    private static string KindText(LuaEntry e) => e.Kind switch
    {
        LuaEntryKind.Constructor => "constructor",
        LuaEntryKind.StaticFunction => "static function",
        LuaEntryKind.InstanceFunction => "instance function",
        LuaEntryKind.StaticVariable => e.ReadOnly ? "static variable, read-only" : "static variable, read-write",
        LuaEntryKind.InstanceVariable => e.ReadOnly ? "instance variable, read-only" : "instance variable, read-write",
        LuaEntryKind.Constant => "constant",
        LuaEntryKind.StaticEvent => "static event",
        LuaEntryKind.InstanceEvent => "instance event",
        LuaEntryKind.Indexer => e.ReadOnly ? "indexer, read-only" : "indexer, read-write",
        _ => "delegate factory",
    };

    private static string Signature(LuaEntry e, TypeNames names)
    {
        switch (e.Kind)
        {
            case LuaEntryKind.Constructor:
                return e.Forms.Count == 0 ? "`New(…)` (every call fails)" : string.Join("<br>", e.Forms.Select(f => "`New" + names.Parameters(f, skipReceiver: false) + "`"));
            case LuaEntryKind.StaticFunction:
            case LuaEntryKind.InstanceFunction:
                var prefix = e.Kind == LuaEntryKind.StaticFunction ? "." : ":";
                if (e.Forms.Count == 0) return "`" + prefix + e.Name + (e.Signature ?? "(…)") + "`";
                return string.Join("<br>", e.Forms.Select(f =>
                    "`" + prefix + e.Name + names.Parameters(f, skipReceiver: e.Kind == LuaEntryKind.InstanceFunction) + names.Result(f) + "`"));
            case LuaEntryKind.Constant:
                return "`= " + (e.Value is bool b ? (b ? "true" : "false") : Convert.ToString(e.Value, System.Globalization.CultureInfo.InvariantCulture)) + "`";
            case LuaEntryKind.StaticEvent:
            case LuaEntryKind.InstanceEvent:
                return "`" + e.Name + " = " + e.Name + " + " + names.Of(e.ValueType) + "`";
            case LuaEntryKind.Indexer:
                return "`[i]: " + names.Of(e.ValueType) + "`";
            case LuaEntryKind.DelegateFactory:
                return "`." + e.Name + "(f[, self])` → " + "`" + names.Of(e.ValueType) + "`";
            default:
                return "`" + names.Of(e.ValueType) + "`";
        }
    }

    private static string Cell(string text) => text.Replace("|", "\\|").ReplaceLineEndings(" ");

    private static string TopName(string fullName) => fullName.Split('.')[0];

    private static string Anchor(string title) =>
        new([.. title.ToLowerInvariant().Where(c => char.IsLetterOrDigit(c) || c is '-' or '_' || c == ' ').Select(c => c == ' ' ? '-' : c)]);

    /// <summary>Script names of host types: registered classes by their script name, the rest by what a script sees.</summary>
    private sealed class TypeNames
    {
        private readonly Dictionary<Type, string> _registered = [];
        private readonly NullabilityInfoContext _nullability = new();

        public TypeNames(IEnumerable<LuaClass> tables)
        {
            foreach (var t in tables)
            {
                if (t.HostType != null) _registered.TryAdd(t.HostType, t.FullName);
                if (t.EnumType != null) _registered.TryAdd(t.EnumType, t.FullName);
            }
        }

        public string? BaseOf(Type host)
        {
            for (var t = host.BaseType; t != null; t = t.BaseType)
            {
                if (_registered.TryGetValue(t, out var name)) return name;
            }
            return null;
        }

        public string Parameters(Delegate form, bool skipReceiver)
        {
            var ps = form.Method.GetParameters().Skip(skipReceiver ? 1 : 0);
            return "(" + string.Join(", ", ps.Select(p => p.Name + ": " + Of(p.ParameterType) + (Nullable(p) ? "?" : ""))) + ")";
        }

        public string Result(Delegate form)
        {
            var r = form.Method.ReturnParameter;
            if (r.ParameterType == typeof(void)) return "";
            return " → " + Of(r.ParameterType) + (Nullable(r) ? "?" : "");
        }

        private bool Nullable(ParameterInfo p)
        {
            if (p.ParameterType.IsValueType) return System.Nullable.GetUnderlyingType(p.ParameterType) != null;
            try
            {
                return _nullability.Create(p).ReadState == NullabilityState.Nullable;
            }
            catch (InvalidOperationException)
            {
                return false;
            }
        }

        public string Of(Type? type)
        {
            if (type == null) return "any";
            if (System.Nullable.GetUnderlyingType(type) is { } inner) return Of(inner);
            if (type == typeof(object)) return "any";
            if (_registered.TryGetValue(type, out var name)) return name;
            if (type == typeof(double) || type == typeof(float) || type == typeof(int) || type == typeof(long) || type == typeof(uint)
                || type == typeof(short) || type == typeof(ushort) || type == typeof(byte) || type == typeof(sbyte) || type == typeof(ulong))
                return "number";
            if (type == typeof(bool)) return "boolean";
            if (type == typeof(string)) return "string";
            if (type == typeof(byte[])) return "bytes";
            if (type == typeof(Vector2)) return "Vector2";
            if (type == typeof(Vector3)) return "Vector3";
            if (type == typeof(Vector4)) return "Vector4";
            if (type == typeof(Quaternion)) return "Quaternion";
            if (type == typeof(Colour)) return "Color";
            if (type == typeof(RectF)) return "Rect";
            if (type == typeof(LuaFunction)) return "function";
            if (type == typeof(LuaTable)) return "table";
            if (type == typeof(object)) return "any";
            if (type.IsArray) return "System.Array of " + Of(type.GetElementType());
            if (typeof(Delegate).IsAssignableFrom(type) && type.GetMethod("Invoke") is { } invoke)
                return "function(" + string.Join(", ", invoke.GetParameters().Select(p => Of(p.ParameterType))) + ")"
                    + (invoke.ReturnType == typeof(void) ? "" : " → " + Of(invoke.ReturnType));
            // A host object of an unregistered class shows its nearest registered base's members.
            for (var t = type.BaseType; t != null && t != typeof(object); t = t.BaseType)
            {
                if (_registered.TryGetValue(t, out var baseName)) return baseName;
            }
            return Friendly(type);
        }

        private static string Friendly(Type type)
        {
            if (!type.IsGenericType) return type.Name;
            var plain = type.Name[..type.Name.IndexOf('`')];
            return plain + "<" + string.Join(", ", type.GetGenericArguments().Select(Friendly)) + ">";
        }
    }

    private sealed class NoScripts : IScriptFileSource
    {
        public byte[]? ReadFile(string fileName) => null;
        public string FindFileError(string fileName) => "";
        public bool AddSearchPath(string path, bool front) => false;
    }
}
