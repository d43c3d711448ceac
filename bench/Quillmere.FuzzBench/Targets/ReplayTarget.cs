/*
 * Checks the replay parser from two sides. Seed writes a replay file and, beside it, the
 * description of every event it wrote. Run parses the bytes, checks the rules each event must
 * keep, and builds its description with the same Describe, so for an unmutated seed the two
 * strings should be equal. A parsed replay is then played in the engine that FuzzHost shares,
 * which Open acquires and Close releases.
 */
using System.Globalization;
using System.Text;
using Quillmere.Engine;

namespace Quillmere.FuzzBench.Targets;

/// <summary>
/// The replay format: any text either parses or fails with a replay format error naming a line; a parsed replay has
/// its events in time order with finite times, fingers in range, known keys and non-empty texts, and plays in the
/// engine for a few frames. Replays written from generated events parse back to those events.
/// </summary>
public sealed class ReplayTarget : FuzzTarget
{
    /// <summary>
    /// Seed does not look at the result of TryParse for these, so each name must be one
    /// InputKeyNames knows; otherwise the expected key would be wrong.
    /// </summary>
    private static readonly string[] Keys = ["A", "z", "7", "Digit3", "Escape", "Esc", "Back", "Enter", "Return", "Backspace", "Space", "Left", "ShiftLeft", "Ctrl", "F12", "PageUp"];

    public override string Name => "replay";

    public override string Description => "replay files: parse or a named line; ordered, finite, in-range events; written events read back";

    /// <summary>
    /// Several tokens aim at number limits: the last long number is the largest finite double,
    /// which becomes infinite as a float. The final two are Unicode white space outside ASCII.
    /// </summary>
    public override IReadOnlyList<byte[]> Tokens { get; } =
        new[] { "down", "move", "up", "cancel", "key", "keydown", "keyup", "text", "scroll", "end", "#", " ", "\t", "\r\n", "\n", "1e9", "-0", "NaN", "Infinity", "63", "64", "99999999999", "0.0001", ".", "1.7976931348623157E+308", "\u3000", "\u0085" }
            .Select(Encoding.UTF8.GetBytes).ToArray();

    public override void Open() => FuzzHost.Acquire();

    public override void Close() => FuzzHost.Release();

    public override FuzzSeed Seed(Random random)
    {
        var text = new StringBuilder();
        var expected = new StringBuilder();
        var ms = 0;
        var count = random.Next(0, 10);
        for (var i = 0; i < count; i++)
        {
            // Blank and comment lines make no event and so add nothing to the expected text; they
            // only move later events to higher line numbers.
            if (random.Next(5) == 0) text.Append(random.Next(2) == 0 ? "\n" : "# a comment\n");
            // The step may be zero, so two events can share a time, but time never runs backwards.
            ms += random.Next(0, 500);
            var time = (ms / 1000.0).ToString("0.0##", CultureInfo.InvariantCulture);
            // Read back from the written text, so the expected value is the very double that the
            // text stands for: 1234 ms is written "1.234", 500 ms "0.5" and 0 ms "0.0".
            var seconds = double.Parse(time, CultureInfo.InvariantCulture);
            text.Append(time).Append(random.Next(4) == 0 ? "\t" : " ");
            InjectedInput input;
            switch (random.Next(6))
            {
                case 0:
                {
                    var command = new[] { "down", "move", "up" }[random.Next(3)];
                    var (x, y) = (Pixel(random), Pixel(random));
                    // -1 means the finger is left off the line; the event is then expected on
                    // finger 0, as the Math.Max below gives.
                    var finger = random.Next(3) == 0 ? random.Next(0, InputInjector.MaxFinger + 1) : -1;
                    text.Append(command).Append(' ').Append(x).Append(' ').Append(y);
                    if (finger >= 0) text.Append(' ').Append(finger);
                    var (fx, fy) = (float.Parse(x, CultureInfo.InvariantCulture), float.Parse(y, CultureInfo.InvariantCulture));
                    var f = Math.Max(finger, 0);
                    input = command == "down" ? InjectedInput.PointerDown(fx, fy, f) : command == "move" ? InjectedInput.PointerMove(fx, fy, f) : InjectedInput.PointerUp(fx, fy, f);
                    break;
                }
                case 1:
                {
                    var finger = random.Next(0, InputInjector.MaxFinger + 1);
                    text.Append("cancel ").Append(finger);
                    input = InjectedInput.PointerCancel(finger);
                    break;
                }
                case 2:
                {
                    var command = new[] { "key", "keydown", "keyup" }[random.Next(3)];
                    var name = Keys[random.Next(Keys.Length)];
                    InputKeyNames.TryParse(name, out var key);
                    text.Append(command).Append(' ').Append(name);
                    input = command == "key" ? InjectedInput.KeyPress(key) : command == "keydown" ? InjectedInput.KeyDown(key) : InjectedInput.KeyUp(key);
                    break;
                }
                case 3:
                {
                    // The leading "x" keeps the text from being empty or starting with a blank or
                    // "#". Tabs are replaced before the string is used, so file and expectation
                    // hold the same text.
                    var typed = "x" + Texts.Random(random, 8).Replace("\t", " ", StringComparison.Ordinal);
                    text.Append("text ").Append(typed);
                    input = InjectedInput.Typed(typed);
                    break;
                }
                default:
                {
                    var (x, y) = (Pixel(random), Pixel(random));
                    text.Append("scroll ").Append(x).Append(' ').Append(y);
                    input = InjectedInput.Scrolled(float.Parse(x, CultureInfo.InvariantCulture), float.Parse(y, CultureInfo.InvariantCulture));
                    break;
                }
            }
            // Text events get no trailing comment, because the expected text is exactly what was
            // typed and has no room for one.
            if (input.Kind != InjectedInputKind.Text && random.Next(4) == 0) text.Append("   # why");
            text.Append(random.Next(3) == 0 ? "\r\n" : "\n");
            expected.Append(Describe(seconds, input)).Append('\n');
        }
        if (random.Next(3) == 0)
        {
            // The end is drawn from the last event's time onwards, so it can equal that time but
            // not precede it.
            var end = ((ms + random.Next(0, 500)) / 1000.0).ToString("0.0##", CultureInfo.InvariantCulture);
            text.Append(end).Append(" end\n");
            expected.Append("end ").Append(double.Parse(end, CultureInfo.InvariantCulture).ToString("R", CultureInfo.InvariantCulture)).Append('\n');
        }
        return new FuzzSeed(Encoding.UTF8.GetBytes(text.ToString()), expected.ToString());
    }

    public override string Run(byte[] input)
    {
        ReplayScript script;
        try
        {
            script = ReplayScript.Parse(Encoding.UTF8.GetString(input), "fuzz.replay");
        }
        catch (ReplayFormatException e)
        {
            // Only a format error counts as a refusal, and it must give a line counted from 1 with
            // the exact prefix; any other exception leaves Run.
            Require(e.Line >= 1 && e.Message.StartsWith("REPLAY: 'fuzz.replay' line " + e.Line + ": ", StringComparison.Ordinal), "a format error names no line: " + e.Message);
            return Refused(e);
        }
        var outcome = new StringBuilder();
        // Starting at zero makes the first check refuse negative times as well. Times may repeat,
        // whereas line numbers must grow strictly, which means at most one event per line.
        var last = 0.0;
        var line = 0;
        foreach (var e in script.Events)
        {
            Require(double.IsFinite(e.Seconds) && e.Seconds >= last, "event time " + e.Seconds + " after " + last);
            Require(e.Line > line, "event line " + e.Line + " after line " + line);
            Require(e.Input.Finger is >= 0 and <= InputInjector.MaxFinger, "finger " + e.Input.Finger);
            // A number can be finite as a double and still overflow a float, so positions are
            // checked in the type they are stored in.
            Require(float.IsFinite(e.Input.Position.X) && float.IsFinite(e.Input.Position.Y), "a position that is not finite");
            Require(e.Input.Kind != InjectedInputKind.Text || !string.IsNullOrEmpty(e.Input.Text), "an empty text");
            Require(e.Input.Kind is not (InjectedInputKind.KeyDown or InjectedInputKind.KeyUp or InjectedInputKind.KeyPress) || e.Input.Key != InputKey.None, "a key event without a key");
            (last, line) = (e.Seconds, e.Line);
            outcome.Append(Describe(e.Seconds, e.Input)).Append('\n');
        }
        if (script.EndSeconds is { } end)
        {
            // In a replay without events, last is still 0, so the end need only be finite and not
            // negative.
            Require(double.IsFinite(end) && end >= last, "the end " + end + " comes before the last event");
            outcome.Append("end ").Append(end.ToString("R", CultureInfo.InvariantCulture)).Append('\n');
        }
        // The early part plays: fixed 0.02 s frames.
        var engine = FuzzHost.Engine;
        engine.Input.Play(script);
        // Three frames cover about 0.06 s, so later events are checked by the loop above but not
        // played. The outcome is already complete; playing can only add a failure.
        for (var i = 0; i < 3; i++) engine.RunFrame();
        return outcome.ToString();
    }

    /// <summary>
    /// Gives tenths from -3999.9 to 3999.9, such as 12345 to "1234.5" and 120 to "12". The sign is
    /// applied while the value is still an integer, so zero is never written as "-0".
    /// </summary>
    private static string Pixel(Random random) =>
        ((random.Next(2) == 0 ? -1 : 1) * random.Next(0, 40000) / 10.0).ToString("0.#", CultureInfo.InvariantCulture);

    /// <summary>
    /// Seed and Run must both use this form, or equal events would compare as different. "R" writes
    /// numbers so that they read back exactly, and the free text comes last, where its blanks
    /// cannot be mistaken for separators.
    /// </summary>
    private static string Describe(double seconds, InjectedInput input) =>
        seconds.ToString("R", CultureInfo.InvariantCulture) + " " + input.Kind + " " + input.Finger + " "
        + input.Position.X.ToString("R", CultureInfo.InvariantCulture) + "," + input.Position.Y.ToString("R", CultureInfo.InvariantCulture) + " " + input.Key + " " + input.Text;
}
