/*
 * Turns input state into short strings, so that a test can list one string per frame and compare
 * the whole list; numbers use the invariant culture, so the machine's locale can't change them.
 */
using System.Globalization;

namespace Quillmere.Engine.Tests;

/// <summary>Short text forms of input state, so that a test compares a whole run at once.</summary>
internal static class InputLog
{
    public static string Touches(InputState input)
    {
        var parts = new List<string>();
        foreach (var t in input.Touches)
            parts.Add(string.Create(CultureInfo.InvariantCulture, $"{t.Finger}:{t.Stage}@{t.Position.X},{t.Position.Y}+{t.Movement.X},{t.Movement.Y}x{t.Taps}"));
        return string.Join(" ", parts);
    }

    /// <summary>
    /// Letters come in the order d, h, u: "dh" on the frame of a press, "du" for a press and
    /// release in one frame, empty for an untouched key.
    /// </summary>
    public static string Key(InputState input, InputKey key) =>
        (input.WentDown(key) ? "d" : "") + (input.IsHeld(key) ? "h" : "") + (input.WentUp(key) ? "u" : "");

    public static string Button(InputState input, PointerButton button) =>
        (input.WentDown(button) ? "d" : "") + (input.IsHeld(button) ? "h" : "") + (input.WentUp(button) ? "u" : "");

    public static string Mouse(InputState input) =>
        string.Create(CultureInfo.InvariantCulture, $"{input.MousePosition.X},{input.MousePosition.Y}");
}
