/*
 * Guards the generated protocol records in two ways. One test runs the generator on the installed
 * npm package and compares its result with the committed file; the other searches that file for
 * the names and members the debugger relies on.
 */
using Quillmere.DapGen;

namespace Quillmere.Debugger.Tests;

/// <summary>The debugger's message records are what the generator writes from @vscode/debugprotocol, never hand-edited.</summary>
public sealed class ProtocolRecordsTests
{
    [Fact]
    public void The_committed_records_are_what_the_generator_writes_from_the_protocol_package()
    {
        var folder = Repository.NodeFolder(Path.Combine(Repository.Root, "tools", "Quillmere.DapGen", "node"), Path.Combine("@vscode", "debugprotocol", ProtocolGenerator.DeclarationFile));
        var generated = ProtocolGenerator.GenerateFromPackage(Path.Combine(folder, "node_modules", "@vscode", "debugprotocol"));
        var committed = File.ReadAllText(Path.Combine(Repository.Root, ProtocolGenerator.DefaultOutput));
        // Compares the whole text, so any difference fails, down to white space or a hand edit.
        Assert.True(generated == committed, ProtocolGenerator.DefaultOutput + " is stale; run dotnet run --project tools/Quillmere.DapGen -c Release");
    }

    [Fact]
    public void Every_request_and_event_the_debugger_answers_or_sends_is_named_by_the_protocol()
    {
        var text = File.ReadAllText(Path.Combine(Repository.Root, ProtocolGenerator.DefaultOutput));
        // The search includes the equals sign, quotes and semicolon, so only a constant with
        // exactly this value counts; "next" within a longer word or a comment does not.
        foreach (var name in new[] { "initialize", "attach", "launch", "setBreakpoints", "setExceptionBreakpoints", "configurationDone", "threads", "stackTrace", "scopes", "variables", "evaluate", "continue", "next", "stepIn", "stepOut", "pause", "disconnect" })
            Assert.Contains("= \"" + name + "\";", text);
        foreach (var name in new[] { "initialized", "stopped", "output" })
            Assert.Contains("= \"" + name + "\";", text);
        Assert.Contains("public sealed record StoppedEventBody", text);
        Assert.Contains("public required int VariablesReference { get; init; }", text);
    }
}
