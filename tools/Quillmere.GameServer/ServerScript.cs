using System.Globalization;

namespace Quillmere.GameServer;

/// <summary>Reads server scripts: lines "after MS send HEX", "after MS raw HEX", "after MS close", "after MS reset"; "#" starts a comment.</summary>
public static class ServerScript
{
    /// <summary>The steps of a script text, in order; a malformed line fails with its line number.</summary>
    public static IReadOnlyList<ScriptStep> Parse(string text) => ScriptLines.Parse(text, "script", ParseStep);

    /// <summary>The steps of a script file.</summary>
    public static IReadOnlyList<ScriptStep> Load(string path) => Parse(File.ReadAllText(path));

    private static ScriptStep ParseStep(string[] words)
    {
        if (words.Length < 3 || !words[0].Equals("after", StringComparison.OrdinalIgnoreCase))
            throw new FormatException("expected \"after MS send|raw|close|reset [HEX]\"");
        if (!int.TryParse(words[1], NumberStyles.None, CultureInfo.InvariantCulture, out var delay))
            throw new FormatException("\"" + words[1] + "\" is not a delay in milliseconds");
        var action = words[2].ToLowerInvariant() switch
        {
            "send" => ScriptAction.Send,
            "raw" => ScriptAction.Raw,
            "close" => ScriptAction.Close,
            "reset" => ScriptAction.Reset,
            _ => throw new FormatException("unknown action \"" + words[2] + "\""),
        };
        var bytes = Hex.Parse(words.Skip(3));
        if ((action == ScriptAction.Close || action == ScriptAction.Reset) && bytes.Length > 0)
            throw new FormatException(words[2] + " takes no bytes");
        return new ScriptStep(delay, action, bytes);
    }
}
