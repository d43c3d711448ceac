using System.Text;

namespace Quillmere.Benchmarks;

/// <summary>The replay that plays a snake client for a bench.</summary>
internal static class SnakeSteering
{
    /// <summary>Types a name, starts, then steers round with the arrow keys, each client in its own phase, until the end.</summary>
    public static string Replay(string name, int client, int seconds)
    {
        var text = new StringBuilder();
        text.AppendLine("2.00 down 640 398").AppendLine("2.05 up 640 398").AppendLine("2.20 text " + name + client).AppendLine("2.30 key Enter");
        text.AppendLine("3.00 down 640 186").AppendLine("3.05 up 640 186");
        string[] keys = ["Right", "Up", "Left", "Down"];
        var k = client % 4;
        for (var t = 4.0; t + 1.5 < seconds; t += 1.5, k++)
        {
            text.AppendLine(FormattableString.Invariant($"{t:0.00} keydown {keys[k % 4]}"));
            text.AppendLine(FormattableString.Invariant($"{t + 1.4:0.00} keyup {keys[k % 4]}"));
        }
        text.AppendLine(FormattableString.Invariant($"{seconds:0.00} end"));
        return text.ToString();
    }
}
