using System.Globalization;
using System.Text;

namespace Quillmere.DapGen;

/// <summary>
/// Turns the Debug Adapter Protocol's TypeScript declarations (debugProtocol.d.ts of @vscode/debugprotocol) into C#
/// records for System.Text.Json: one record per interface with its inherited members flattened in, one per inline
/// object (named after its owner and member), the names of every request and event, nothing by reflection.
/// </summary>
public static class ProtocolGenerator
{
    /// <summary>Where the generated file lives in the repository.</summary>
    public const string DefaultOutput = "src/Quillmere.Debugger/Protocol/DebugProtocol.g.cs";

    /// <summary>The npm folder that holds the definitions.</summary>
    public const string DefaultPackageFolder = "tools/Quillmere.DapGen/node/node_modules/@vscode/debugprotocol";

    /// <summary>The declaration file inside the package folder.</summary>
    public const string DeclarationFile = "lib/debugProtocol.d.ts";

    private static readonly HashSet<string> MessageBases = ["Request", "Response", "Event"];

    // Numbers in the protocol are whole, save these.
    private static readonly HashSet<string> FractionalNumbers = ["percentage"];

    /// <summary>Generates the C# file from the declarations' text; <paramref name="version"/> is the package's version.</summary>
    public static string Generate(string declarations, string version)
    {
        var decls = new Parser(declarations).ParseModule();
        var interfaces = decls.OfType<InterfaceDecl>().ToDictionary(d => d.Name);
        var aliases = decls.OfType<AliasDecl>().ToDictionary(d => d.Name, d => d.Type);
        var writer = new Writer(interfaces, aliases);
        return writer.Write(decls, version);
    }

    /// <summary>Reads the package folder (its package.json for the version) and generates the C# file.</summary>
    public static string GenerateFromPackage(string packageFolder)
    {
        var text = File.ReadAllText(Path.Combine(packageFolder, DeclarationFile));
        var version = ReadVersion(File.ReadAllText(Path.Combine(packageFolder, "package.json")));
        return Generate(text, version);
    }

    /// <summary>The repository root above a folder (the one with Quillmere.slnx).</summary>
    public static string FindRepositoryRoot(string start)
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Quillmere.slnx"))) return dir.FullName;
        }
        throw new InvalidOperationException("DAPGEN: no Quillmere.slnx above '" + start + "'; run from the repository");
    }

    private static string ReadVersion(string packageJson)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(packageJson);
        return doc.RootElement.GetProperty("version").GetString() ?? "unknown";
    }

    // ---- syntax tree ----

    private abstract record Decl(string Name, string Doc);
    private sealed record InterfaceDecl(string Name, string Doc, IReadOnlyList<string> Bases, IReadOnlyList<Member> Members, string? Tag) : Decl(Name, Doc);
    private sealed record AliasDecl(string Name, string Doc, TypeExpr Type) : Decl(Name, Doc);
    private sealed record Member(string Name, bool Optional, TypeExpr Type, string Doc);

    private abstract record TypeExpr;
    private sealed record NamedType(string Name) : TypeExpr;
    private sealed record LiteralType(string Value) : TypeExpr;
    private sealed record ArrayType(TypeExpr Element) : TypeExpr;
    private sealed record UnionType(IReadOnlyList<TypeExpr> Parts) : TypeExpr;
    private sealed record ObjectType(IReadOnlyList<Member> Members, TypeExpr? IndexValue) : TypeExpr;

    // ---- parser ----

    private sealed class Parser(string text)
    {
        private int _pos;
        private string _doc = "";
        private string? _tag;

        public List<Decl> ParseModule()
        {
            Expect("export"); Expect("declare"); Expect("module"); Identifier(); Expect("{");
            var decls = new List<Decl>();
            while (!TryPunct('}'))
            {
                var word = Identifier();
                var doc = TakeDoc();
                if (word == "interface") decls.Add(ParseInterface(doc));
                else if (word == "type")
                {
                    var name = Identifier();
                    Expect("=");
                    var type = ParseType();
                    Expect(";");
                    decls.Add(new AliasDecl(name, doc, type));
                }
                else throw Error("expected 'interface' or 'type', found '" + word + "'");
            }
            return decls;
        }

        private InterfaceDecl ParseInterface(string doc)
        {
            var name = Identifier();
            var bases = new List<string>();
            if (PeekWord() == "extends")
            {
                Identifier();
                do bases.Add(Identifier()); while (TryPunct(','));
            }
            Expect("{");
            _tag = null;
            var (members, _) = ParseMembers();
            return new InterfaceDecl(name, doc, bases, members, _tag);
        }

        // Members up to and including the closing brace.
        private (List<Member> Members, TypeExpr? Index) ParseMembers()
        {
            var members = new List<Member>();
            TypeExpr? index = null;
            while (!TryPunct('}'))
            {
                if (TryPunct('['))
                {
                    Identifier(); Expect(":"); Identifier(); Expect("]"); Expect(":");
                    index = ParseType();
                    Expect(";");
                    continue;
                }
                var name = Identifier();
                var doc = TakeDoc();
                var optional = TryPunct('?');
                Expect(":");
                var type = ParseType();
                Expect(";");
                members.Add(new Member(name, optional, type, doc));
            }
            return (members, index);
        }

        private TypeExpr ParseType()
        {
            var parts = new List<TypeExpr> { ParsePrimary() };
            while (TryPunct('|')) parts.Add(ParsePrimary());
            return parts.Count == 1 ? parts[0] : new UnionType(parts);
        }

        private TypeExpr ParsePrimary()
        {
            SkipSpace();
            TypeExpr type;
            if (TryPunct('{'))
            {
                var (members, index) = ParseMembers();
                type = new ObjectType(members, index);
            }
            else if (TryPunct('('))
            {
                type = ParseType();
                Expect(")");
            }
            else if (_pos < text.Length && text[_pos] == '\'')
            {
                var end = text.IndexOf('\'', _pos + 1);
                type = new LiteralType(text[(_pos + 1)..end]);
                _pos = end + 1;
            }
            else type = new NamedType(Identifier());
            while (TryPunct('['))
            {
                Expect("]");
                type = new ArrayType(type);
            }
            return type;
        }

        private string TakeDoc()
        {
            var doc = _doc;
            _doc = "";
            return doc;
        }

        private void SkipSpace()
        {
            while (_pos < text.Length)
            {
                if (char.IsWhiteSpace(text[_pos])) _pos++;
                else if (string.CompareOrdinal(text, _pos, "/**", 0, 3) == 0)
                {
                    var end = text.IndexOf("*/", _pos + 3, StringComparison.Ordinal);
                    _doc = text[(_pos + 3)..end];
                    _pos = end + 2;
                }
                else if (string.CompareOrdinal(text, _pos, "/*", 0, 2) == 0) _pos = text.IndexOf("*/", _pos + 2, StringComparison.Ordinal) + 2;
                else if (string.CompareOrdinal(text, _pos, "//", 0, 2) == 0)
                {
                    var end = text.IndexOf('\n', _pos);
                    if (end < 0) end = text.Length;
                    var line = text[(_pos + 2)..end].Trim();
                    // "// command: 'cancel';" and "// event: 'stopped';" name a message.
                    foreach (var key in new[] { "command:", "event:" })
                    {
                        if (line.StartsWith(key, StringComparison.Ordinal)) _tag = line[key.Length..].Trim().Trim(';').Trim('\'');
                    }
                    _pos = end;
                }
                else break;
            }
        }

        private string PeekWord()
        {
            SkipSpace();
            var start = _pos;
            var end = start;
            while (end < text.Length && (char.IsLetterOrDigit(text[end]) || text[end] == '_')) end++;
            return text[start..end];
        }

        private string Identifier()
        {
            var word = PeekWord();
            if (word.Length == 0) throw Error("expected a name");
            _pos += word.Length;
            return word;
        }

        private bool TryPunct(char c)
        {
            SkipSpace();
            if (_pos < text.Length && text[_pos] == c)
            {
                _pos++;
                return true;
            }
            return false;
        }

        private void Expect(string token)
        {
            SkipSpace();
            if (string.CompareOrdinal(text, _pos, token, 0, token.Length) != 0) throw Error("expected '" + token + "'");
            _pos += token.Length;
        }

        private FormatException Error(string what)
        {
            var line = 1 + text.AsSpan(0, Math.Min(_pos, text.Length)).Count('\n');
            return new FormatException("DAPGEN: the declarations do not parse at line " + line + ": " + what + "; is this @vscode/debugprotocol's debugProtocol.d.ts?");
        }
    }

    // ---- writer ----

    private sealed class Writer(Dictionary<string, InterfaceDecl> interfaces, Dictionary<string, TypeExpr> aliases)
    {
        private readonly StringBuilder _out = new();
        private readonly List<(string Name, string Doc, List<Member> Members)> _pending = [];

        public string Write(List<Decl> decls, string version)
        {
            _out.Append("// <auto-generated>\n")
                .Append("// Written by tools/Quillmere.DapGen from @vscode/debugprotocol ").Append(version).Append(" (lib/debugProtocol.d.ts); do not edit.\n")
                .Append("// Regenerate: dotnet run --project tools/Quillmere.DapGen -c Release\n")
                .Append("// </auto-generated>\n")
                .Append("#nullable enable\n")
                .Append("using System.Text.Json;\nusing System.Text.Json.Serialization;\n\n")
                .Append("namespace Quillmere.Debugger.Protocol;\n\n");

            var commands = new List<(string Tag, string Doc)>();
            var events = new List<(string Tag, string Doc)>();
            foreach (var decl in decls.OfType<InterfaceDecl>())
            {
                var root = RootBase(decl);
                if (root == "Request" && decl.Name != "Request")
                {
                    if (decl.Tag != null) commands.Add((decl.Tag, decl.Doc));
                    continue;
                }
                if (root == "Event" && decl.Name != "Event")
                {
                    if (decl.Tag != null) events.Add((decl.Tag, decl.Doc));
                    Body(decl);
                    continue;
                }
                if (root == "Response" && decl.Name != "Response" && decl.Name != "ErrorResponse")
                {
                    Body(decl);
                    continue;
                }
                Record(decl.Name, decl.Doc, Flatten(decl));
            }
            Names("DapCommands", "The name of every request (its command).", commands);
            Names("DapEvents", "The name of every event.", events);
            return _out.ToString();
        }

        private string RootBase(InterfaceDecl decl)
        {
            var current = decl;
            while (true)
            {
                if (MessageBases.Contains(current.Name)) return current.Name;
                if (current.Bases.Count == 0 || !interfaces.TryGetValue(current.Bases[0], out var next)) return current.Name;
                current = next;
            }
        }

        private List<Member> Flatten(InterfaceDecl decl)
        {
            var members = new List<Member>();
            foreach (var b in decl.Bases)
            {
                if (interfaces.TryGetValue(b, out var parent)) members.AddRange(Flatten(parent));
            }
            foreach (var m in decl.Members)
            {
                var at = members.FindIndex(x => x.Name == m.Name);
                if (at >= 0) members[at] = m;
                else members.Add(m);
            }
            return members;
        }

        // A response's or event's inline body becomes NAME + "Body"; a named one needs nothing.
        private void Body(InterfaceDecl decl)
        {
            var body = decl.Members.FirstOrDefault(m => m.Name == "body");
            if (body?.Type is ObjectType obj) Record(decl.Name + "Body", decl.Doc, [.. obj.Members]);
        }

        private void Record(string name, string doc, List<Member> members)
        {
            Summary("", doc);
            _out.Append("public sealed record ").Append(name).Append("\n{\n");
            var first = true;
            foreach (var m in members)
            {
                if (!first) _out.Append('\n');
                first = false;
                var property = PropertyName(m.Name, name);
                var type = CsType(m.Type, name + property, m.Name);
                Summary("    ", m.Doc);
                _out.Append("    [JsonPropertyName(\"").Append(m.Name).Append("\")]\n    public ");
                if (m.Optional) _out.Append(type.EndsWith('?') ? type : type + "?");
                else _out.Append("required ").Append(type);
                _out.Append(' ').Append(property).Append(" { get; init; }\n");
            }
            _out.Append("}\n\n");
            while (_pending.Count > 0)
            {
                var next = _pending[0];
                _pending.RemoveAt(0);
                Record(next.Name, next.Doc, next.Members);
            }
        }

        private string CsType(TypeExpr type, string inlineName, string memberName)
        {
            switch (type)
            {
                case NamedType { Name: "string" }: return "string";
                case NamedType { Name: "boolean" }: return "bool";
                case NamedType { Name: "number" }: return FractionalNumbers.Contains(memberName) ? "double" : "int";
                case NamedType { Name: "any" }: return "JsonElement";
                case NamedType n when aliases.TryGetValue(n.Name, out var alias): return CsType(alias, inlineName, memberName);
                case NamedType n: return n.Name;
                case LiteralType: return "string";
                case ArrayType a: return CsType(a.Element, inlineName, memberName).TrimEnd('?') + "[]";
                case ObjectType { IndexValue: { } value }:
                    return "Dictionary<string, " + CsType(value, inlineName, memberName) + ">";
                case ObjectType o:
                    _pending.Add((inlineName, "", [.. o.Members]));
                    return inlineName;
                case UnionType u:
                    var nullable = u.Parts.Any(p => p is NamedType { Name: "null" });
                    var kinds = u.Parts.Where(p => p is not NamedType { Name: "null" })
                        .Select(p => p is LiteralType ? "string" : CsType(p, inlineName, memberName)).Distinct().ToList();
                    var single = kinds.Count == 1 ? kinds[0] : "JsonElement";
                    return nullable ? single + "?" : single;
                default: throw new InvalidOperationException("DAPGEN: no C# type for " + type);
            }
        }

        private void Names(string className, string doc, List<(string Tag, string Doc)> names)
        {
            Summary("", doc);
            _out.Append("public static class ").Append(className).Append("\n{\n");
            foreach (var (tag, d) in names)
            {
                Summary("    ", d);
                _out.Append("    public const string ").Append(Pascal(tag)).Append(" = \"").Append(tag).Append("\";\n");
            }
            _out.Append("}\n");
            if (className == "DapCommands") _out.Append('\n');
        }

        private void Summary(string indent, string doc)
        {
            var line = FirstLine(doc);
            if (line.Length == 0) return;
            _out.Append(indent).Append("/// <summary>").Append(line.Replace("&", "&amp;").Replace("<", "&lt;").Replace(">", "&gt;")).Append("</summary>\n");
        }

        private static string FirstLine(string doc)
        {
            foreach (var raw in doc.Split('\n'))
            {
                var line = raw.Trim().TrimStart('*').Trim();
                if (line.Length > 0) return line;
            }
            return "";
        }

        private static string PropertyName(string name, string owner)
        {
            var pascal = Pascal(name);
            // A member may not share its record's name.
            return pascal == owner ? pascal + "Value" : pascal;
        }

        private static string Pascal(string name)
        {
            var sb = new StringBuilder();
            foreach (var part in name.Split('_', StringSplitOptions.RemoveEmptyEntries))
                sb.Append(char.ToUpper(part[0], CultureInfo.InvariantCulture)).Append(part, 1, part.Length - 1);
            return sb.ToString();
        }
    }
}
