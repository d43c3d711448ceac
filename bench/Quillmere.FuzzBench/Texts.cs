using System.Text;

namespace Quillmere.FuzzBench;

/// <summary>Random texts that survive UTF-8 both ways: ASCII, separators, Chinese and pairs outside the basic plane.</summary>
public static class Texts
{
    private static readonly string[] Pieces = ["a", "Z", "0", "9", " ", "-", "_", "|", "/", "\\", ".", "#", "\"", "你", "好", "热", "更", "😀", "é", "\t"];

    /// <summary>Up to <paramref name="most"/> pieces joined.</summary>
    public static string Random(Random random, int most)
    {
        var text = new StringBuilder();
        var count = random.Next(most + 1);
        for (var i = 0; i < count; i++) text.Append(Pieces[random.Next(Pieces.Length)]);
        return text.ToString();
    }

    /// <summary>A name of letters and digits, 1 to <paramref name="most"/> long.</summary>
    public static string Name(Random random, int most)
    {
        const string letters = "abcdefghijklmnopqrstuvwxyz0123456789";
        var text = new StringBuilder();
        var count = random.Next(1, most + 1);
        for (var i = 0; i < count; i++) text.Append(letters[random.Next(i == 0 ? 26 : letters.Length)]);
        return text.ToString();
    }
}
