namespace Quillmere.GameServer;

/// <summary>The line format the server's scripts share: words split by white space, "#" starting a comment.</summary>
internal static class ScriptLines
{
    /// <summary>Each line's step, in order; a malformed line fails as "<paramref name="kind"/> line N: why".</summary>
    public static IReadOnlyList<T> Parse<T>(string text, string kind, Func<string[], T> parseStep)
    {
        ArgumentNullException.ThrowIfNull(text);
        var steps = new List<T>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var words = line.Split([' ', '\t', '\r'], StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0) continue;
            try
            {
                steps.Add(parseStep(words));
            }
            catch (FormatException e)
            {
                throw new FormatException(kind + " line " + (i + 1) + ": " + e.Message, e);
            }
        }
        return steps;
    }
}
