using System.Globalization;

namespace Quillmere.GameServer;

/// <summary>
/// Reads WebSocket scripts: lines "after MS text TEXT", "after MS split FRAMES TEXT", "after MS binary HEX",
/// "after MS close", "after MS drop"; "#" starts a comment. TEXT is the rest of the line, its words joined by one space.
/// </summary>
public static class WebSocketScript
{
    /// <summary>The steps of a script text, in order; a malformed line fails with its line number.</summary>
    public static IReadOnlyList<WebSocketStep> Parse(string text) => ScriptLines.Parse(text, "websocket script", ParseStep);

    /// <summary>The steps of a script file.</summary>
    public static IReadOnlyList<WebSocketStep> Load(string path) => Parse(File.ReadAllText(path));

    private static WebSocketStep ParseStep(string[] words)
    {
        if (words.Length < 3 || !words[0].Equals("after", StringComparison.OrdinalIgnoreCase))
            throw new FormatException("expected \"after MS text|split|binary|close|drop ...\"");
        var delay = Number(words[1], "a delay in milliseconds");
        var rest = words.Skip(3).ToArray();
        switch (words[2].ToLowerInvariant())
        {
            case "text":
                return new WebSocketStep(delay, WebSocketAction.Text, Text(rest));
            case "split":
                if (rest.Length < 2) throw new FormatException("split needs a frame count and a text");
                var frames = Number(rest[0], "a frame count");
                if (frames < 1) throw new FormatException("split needs at least 1 frame");
                return new WebSocketStep(delay, WebSocketAction.Split, Text(rest[1..]), Frames: frames);
            case "binary":
                var bytes = Hex.Parse(rest);
                if (bytes.Length == 0) throw new FormatException("binary needs bytes");
                return new WebSocketStep(delay, WebSocketAction.Binary, Bytes: bytes);
            case "close":
            case "drop":
                if (rest.Length > 0) throw new FormatException(words[2] + " takes nothing more");
                return new WebSocketStep(delay, words[2].Equals("close", StringComparison.OrdinalIgnoreCase) ? WebSocketAction.Close : WebSocketAction.Drop);
            default:
                throw new FormatException("unknown action \"" + words[2] + "\"");
        }
    }

    private static string Text(string[] words) =>
        words.Length > 0 ? string.Join(' ', words) : throw new FormatException("the step needs a text");

    private static int Number(string word, string what) =>
        int.TryParse(word, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : throw new FormatException("\"" + word + "\" is not " + what);
}
