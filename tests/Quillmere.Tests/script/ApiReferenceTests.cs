/*
 * Keeps the committed API reference in step with the Lua registration tables by generating the
 * text afresh and comparing it with the file. Other tests search the generated text for its class
 * sections and member rows, or give the completeness check a small table with known gaps. They
 * also check the failure messages, because those tell a developer how to repair the reference.
 */
using Quillmere.ApiReference;
using Quillmere.Lua;

namespace Quillmere.Tests.Script;

/// <summary>docs/api-reference.md is generated from the registration tables and never drifts from them.</summary>
public sealed class ApiReferenceTests
{
    /// <summary>
    /// The search for the repository root starts from the folder of the test binaries, so the
    /// result doesn't depend on the current directory.
    /// </summary>
    private static readonly string Committed = Path.Combine(ApiReferenceWriter.FindRepositoryRoot(AppContext.BaseDirectory), ApiReferenceWriter.DefaultPath);

    [Fact]
    public void The_committed_reference_is_what_the_registration_tables_generate()
    {
        var generated = ApiReferenceWriter.Generate();
        Assert.True(ApiReferenceWriter.IsCurrent(Committed, generated), ApiReferenceWriter.StaleMessage(Committed));
    }

    [Fact]
    public void The_reference_lists_every_registered_class_and_every_member()
    {
        // A host is booted to get the classes registered in a running Lua state, which are then
        // compared with text generated without that state.
        using var host = new HostFixture();
        var lua = host.BootWithScripts();
        var text = ApiReferenceWriter.Generate();

        var classes = ApiReferenceWriter.Classes(lua.RegisteredClasses);
        // Naming one known class makes sure the loop below doesn't pass merely because the list is
        // empty.
        Assert.Contains(classes, c => c.Name == "Engine.UiTextAlignment");
        foreach (var (name, parts) in classes)
        {
            // The line break after the name stops a prefix from matching: "Engine.UiText" must not
            // find the heading of "Engine.UiTextAlignment".
            var start = text.IndexOf("\n## " + name + "\n", StringComparison.Ordinal);
            Assert.True(start >= 0, "no section for " + name);
            // Starting 4 characters on skips the "\n## " of this heading, which would otherwise be
            // found again. The last section has no successor, so -1 means it runs to the end of
            // the text.
            var end = text.IndexOf("\n## ", start + 4, StringComparison.Ordinal);
            var section = text[start..(end < 0 ? text.Length : end)];
            // A class may be registered in several parts, and the entries of all of them must
            // appear in its one section.
            foreach (var entry in parts.SelectMany(p => p.Entries))
                Assert.True(section.Contains("| `" + entry.Name + "` | "), name + "." + entry.Name + " is not listed");
        }
    }

    [Fact]
    public void Every_class_and_member_has_a_description_and_every_raw_function_a_signature()
    {
        var incomplete = ApiReferenceWriter.Incomplete();
        Assert.True(incomplete.Count == 0, ApiReferenceWriter.IncompleteMessage(incomplete));
        // The generated text carries its own count of undescribed members, which has to agree with
        // the empty list above.
        Assert.Contains("; 0 members without a description.", ApiReferenceWriter.Generate());
    }

    [Fact]
    public void A_member_without_a_description_or_a_raw_function_without_a_signature_is_named_with_how_to_add_one()
    {
        // Two entries are complete and two lack exactly one thing each: Bare has no description,
        // RawBare no signature. Bare also shows that a typed function needs no written signature.
        var table = LuaClass.Module("Test.Incomplete", "A table for this test.")
            .Static("Described", static () => 1, doc: "Described.")
            .Static("Bare", static () => 2)
            .Raw("RawBare", static (_, _) => 0, 0, doc: "Described, without a signature.")
            .Raw("RawComplete", static (_, _) => 0, 0, doc: "Described.", signature: "(x)");
        var incomplete = ApiReferenceWriter.Incomplete([table]);
        Assert.Equal(["Test.Incomplete.Bare: no description", "Test.Incomplete.RawBare: no signature"], incomplete);
        var message = ApiReferenceWriter.IncompleteMessage(incomplete);
        Assert.Contains("Test.Incomplete.Bare: no description", message);
        Assert.Contains("doc:", message);
        Assert.Contains("signature:", message);
        Assert.Contains(ApiReferenceWriter.Command, message);
    }

    /// <summary>
    /// Each case gives a class and one full table row expected in its section, together covering
    /// variables, constants, constructors, events and delegate factories. Overloads share a row,
    /// separated by &lt;br&gt;.
    /// </summary>
    [Theory]
    [InlineData("Engine.UiText", "| `alignment` | instance variable, read-write | `Engine.UiTextAlignment` |")]
    [InlineData("Engine.UiTextAlignment", "| `MiddleCentre` | constant | `= 4` |")]
    [InlineData("Quillmere.ByteBuffer", "| `ReadString` | instance function | `:ReadString() → string`<br>`:ReadString(len: number) → string` |")]
    [InlineData("Quillmere.AppConst", "| `AssetDir` | static variable, read-only | `string` |")]
    [InlineData("Quillmere.AppConst", "| `New` | constructor | `New(…)` (every call fails) |")]
    [InlineData("Quillmere.LuaBehaviour", "| `updateFuc` | instance event | `updateFuc = updateFuc + function()` |")]
    [InlineData("System", "| `Action_NotiData` | delegate factory | `.Action_NotiData(f[, self])` → `function(NotiData)` |")]
    public void Members_show_their_kind_and_signature(string className, string row)
    {
        var text = ApiReferenceWriter.Generate();
        var start = text.IndexOf("\n## " + className + "\n", StringComparison.Ordinal);
        var end = text.IndexOf("\n## ", start + 4, StringComparison.Ordinal);
        // The search is confined to the class's own section, so an equal row under another class
        // can't satisfy it.
        Assert.Contains(row, text[start..end]);
    }

    [Fact]
    public void A_stale_reference_is_named_with_the_command_that_fixes_it()
    {
        // The random part of the name keeps test runs at the same time from sharing a file; the
        // committed reference is never touched.
        var file = Path.Combine(Path.GetTempPath(), "qm-api-" + Guid.NewGuid().ToString("N") + ".md");
        try
        {
            // Renaming a single member cell is enough to make the copy stale. If no such row
            // existed, Replace would change nothing and the next assertion would fail.
            File.WriteAllText(file, ApiReferenceWriter.Generate().Replace("| `alignment` |", "| `align` |"));
            Assert.False(ApiReferenceWriter.IsCurrent(file, ApiReferenceWriter.Generate()));
            Assert.StartsWith("docs/api-reference.md is stale", ApiReferenceWriter.StaleMessage(file));
            Assert.EndsWith("run `dotnet run --project tools/Quillmere.ApiReference -c Release` and commit the result", ApiReferenceWriter.StaleMessage(file));
        }
        finally
        {
            File.Delete(file);
        }
    }
}
