using System.Text.RegularExpressions;
using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere;

/// <summary>One distinct script error of a run as the error screen shows it: what failed, where, and how often.</summary>
public sealed partial class ScriptError
{
    private ScriptError(string message, string location, string callback, string[] frames)
    {
        Message = message;
        Location = location;
        Callback = callback;
        Frames = frames;
        GameFrames = [.. frames.Where(IsGameFrame)];
    }

    /// <summary>The script's message without its leading "file:line:".</summary>
    public string Message { get; }

    /// <summary>The game's own file and line ("Logic/Game.lua:12"), empty when the error names none.</summary>
    public string Location { get; }

    /// <summary>What the host was running for the script ("the script callback UiButton.clicked of 'Play'"), empty when unknown.</summary>
    public string Callback { get; }

    /// <summary>Every traceback line, the host's and the binding layer's included.</summary>
    public IReadOnlyList<string> Frames { get; }

    /// <summary>The traceback lines in the game's own scripts.</summary>
    public IReadOnlyList<string> GameFrames { get; }

    /// <summary>How many times the error happened.</summary>
    public int Count { get; internal set; } = 1;

    internal string Key => Callback + "\n" + Location + "\n" + Message;

    /// <summary>The error a log entry reports, or null when the entry is not a script error.</summary>
    public static ScriptError? FromLog(in LogEntry entry)
    {
        if (entry.Level < LogLevel.Error) return null;
        if (entry.Cause is LuaScriptException failure) return From(failure.Message, failure.LuaTraceback, failure.Callback);
        var text = entry.Message;
        var at = text.IndexOf("\nstack traceback:", StringComparison.Ordinal);
        var head = at < 0 ? text : text[..at];
        if (entry.Origin != LogOrigin.Script && at < 0 && !NamesScript(head)) return null;
        var callback = "";
        // The binding layer's own lines read "LUA: WHAT failed: MESSAGE".
        var failed = head.IndexOf(" failed: ", StringComparison.Ordinal);
        if (head.StartsWith("LUA: ", StringComparison.Ordinal) && failed > 0)
        {
            callback = head[5..failed];
            head = head[(failed + 9)..];
        }
        return From(head, at < 0 ? "" : text[(at + 1)..], callback);
    }

    private static ScriptError From(string message, string traceback, string callback)
    {
        var frames = traceback.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => l != "stack traceback:").ToArray();
        var location = "";
        var place = ScriptPlace().Match(message);
        if (place.Success && place.Index == 0)
        {
            location = FileName(place.Groups[1].Value) + ":" + place.Groups[2].Value;
            message = message[place.Length..];
        }
        else if (frames.FirstOrDefault(IsGameFrame) is { } first && FramePlace().Match(first) is { Success: true } m)
        {
            location = FileName(m.Groups[1].Value) + ":" + m.Groups[2].Value;
        }
        return new ScriptError(message.Trim(), location, callback, frames);
    }

    // A host line names a script when it has "path/file:line: " or "file.lua:line: " in it; "localhost:4300: " is no script.
    private static bool NamesScript(string text)
    {
        for (var m = ScriptPlace().Match(text); m.Success; m = m.NextMatch())
        {
            var chunk = m.Groups[1].Value;
            if (chunk.Contains('/') || chunk.EndsWith(".lua", StringComparison.Ordinal)) return true;
        }
        return false;
    }

    // Chunks are named by the script's path, without ".lua" for modules ("Logic/Game"): the file has it.
    private static string FileName(string chunk) => chunk.EndsWith(".lua", StringComparison.Ordinal) ? chunk : chunk + ".lua";

    // C functions, tail calls and the binding layer's base scripts are not the game's.
    private static bool IsGameFrame(string frame) =>
        !frame.StartsWith("[C]", StringComparison.Ordinal) && !frame.StartsWith("(tail call)", StringComparison.Ordinal)
        && !frame.StartsWith("quillmere/", StringComparison.Ordinal) && !frame.StartsWith("[string", StringComparison.Ordinal);

    // "Logic/Game:12: " or "Main.lua:4: " at the start of a message or after a space; a host:port is not one.
    [GeneratedRegex(@"(?:^|(?<=[\s'""(]))([A-Za-z_][\w\-]*(?:/[\w\-]+)*(?:\.lua)?):(\d+): ")]
    private static partial Regex ScriptPlace();

    [GeneratedRegex(@"^([^:\s]+):(\d+):")]
    private static partial Regex FramePlace();
}
