/*
 * Turns replay text into the ordered events that ReplayPlayback feeds to the injector frame by
 * frame. Load reads the file and passes its text to Parse, which works line by line: time first,
 * then the command word, then arguments checked by the command's own rules. The first bad line
 * stops the parse with a ReplayFormatException, so a script is either complete or not created. The
 * small helpers at the end find word borders and convert numbers, independent of the machine's
 * culture.
 */
using System.Globalization;

namespace Quillmere.Engine;

/// <summary>
/// A parsed replay: timed touches, keys and text (see docs/replay-format.md). Each line is
/// <c>SECONDS COMMAND ARGUMENTS</c>; '#' starts a comment.
/// </summary>
public sealed class ReplayScript
{
    /// <summary>
    /// Shown in two error messages only; Parse does not read it, so a command added there must be
    /// added here by hand.
    /// </summary>
    private const string Commands = "down, move, up, cancel, key, keydown, keyup, text, scroll or end";

    private ReplayScript(string fileName, List<ReplayEvent> events, double? endSeconds)
    {
        FileName = fileName;
        Events = events;
        EndSeconds = endSeconds;
    }

    /// <summary>The file the replay came from.</summary>
    public string FileName { get; }

    /// <summary>The events in time order.</summary>
    public IReadOnlyList<ReplayEvent> Events { get; }

    /// <summary>When the replay ends the run, if it says so with an <c>end</c> line.</summary>
    public double? EndSeconds { get; }

    /// <summary>Reads a replay file; an unreadable or wrong file throws <see cref="ReplayFormatException"/>.</summary>
    public static ReplayScript Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ReplayFormatException(path, 0, "cannot be read: " + e.Message, e);
        }
        return Parse(text, path);
    }

    /// <summary>Parses replay text; fileName names it in errors.</summary>
    public static ReplayScript Parse(string text, string fileName)
    {
        var events = new List<ReplayEvent>();
        // Also serves as the flag that an end line was seen.
        double? end = null;
        var last = 0.0;
        var lineNumber = 0;
        foreach (var rawLine in text.Split('\n'))
        {
            lineNumber++;
            // Removes the carriage return of Windows line ends but keeps trailing spaces, because
            // a text command types them.
            var line = rawLine.TrimEnd('\r').TrimStart();
            if (line.Length == 0 || line[0] == '#') continue;
            ReplayFormatException Error(string reason) => new(fileName, lineNumber, reason);
            // Checked after blank and comment lines are skipped, so those may still follow the
            // end.
            if (end != null) throw Error("nothing may follow the 'end' line");

            var timeEnd = NextSpace(line, 0);
            var timeText = line[..timeEnd];
            // Signs and exponents are refused, so a time cannot be negative; digits too many for a
            // double parse to infinity, which IsFinite turns away.
            if (!double.TryParse(timeText, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var seconds) || !double.IsFinite(seconds))
                throw Error("'" + timeText + "' is not a time in seconds (write it like 0.50)");
            // Equal times are allowed and keep file order. Playback stops at the first event not
            // yet due, so an earlier time further down would be played late.
            if (seconds < last)
                throw Error("time " + timeText + " is earlier than the line before (" + last.ToString(CultureInfo.InvariantCulture) + "); keep the lines in time order");
            last = seconds;

            var commandStart = SkipSpaces(line, timeEnd);
            var commandEnd = NextSpace(line, commandStart);
            var command = line[commandStart..commandEnd];
            if (command.Length == 0 || command[0] == '#') throw Error("a time needs a command after it: " + Commands);

            // Handled before comments are cut, so '1.20 text  a #1' with two spaces after the
            // command types ' a #1', keeping the second space.
            if (command == "text")
            {
                // The text runs to the end of the line, '#' and spaces included, after the one space that separates it.
                var typed = commandEnd < line.Length ? line[(commandEnd + 1)..] : "";
                if (typed.Length == 0) throw Error("text needs the characters to type after it, like '1.20 text hello'");
                events.Add(new ReplayEvent(seconds, lineNumber, InjectedInput.Typed(typed)));
                continue;
            }

            // From the command's end on, '#' needs no space before it: 'down 10 20#note' leaves 10
            // and 20. Inside the command word it makes the command unknown.
            var comment = line.IndexOf('#', commandEnd);
            var rest = (comment >= 0 ? line[commandEnd..comment] : line[commandEnd..]).Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            switch (command)
            {
                case "down":
                case "move":
                case "up":
                {
                    if (rest.Length is < 2 or > 3) throw Error(command + " needs X and Y in pixels and optionally a finger, like '0.50 " + command + " 100 200' or '0.50 " + command + " 100 200 1'");
                    var x = Pixels(rest[0], Error);
                    var y = Pixels(rest[1], Error);
                    var finger = rest.Length == 3 ? Finger(rest[2], Error) : 0;
                    // The enclosing case labels admit three words, so the last arm can only be
                    // 'up'.
                    var input = command switch
                    {
                        "down" => InjectedInput.PointerDown(x, y, finger),
                        "move" => InjectedInput.PointerMove(x, y, finger),
                        _ => InjectedInput.PointerUp(x, y, finger),
                    };
                    events.Add(new ReplayEvent(seconds, lineNumber, input));
                    break;
                }
                case "cancel":
                    if (rest.Length > 1) throw Error("cancel takes at most a finger, like '0.50 cancel' or '0.50 cancel 1'");
                    events.Add(new ReplayEvent(seconds, lineNumber, InjectedInput.PointerCancel(rest.Length == 1 ? Finger(rest[0], Error) : 0)));
                    break;
                case "key":
                case "keydown":
                case "keyup":
                {
                    if (rest.Length != 1) throw Error(command + " needs one key name, like '1.00 " + command + " Escape'");
                    if (!InputKeyNames.TryParse(rest[0], out var key))
                        throw Error("unknown key '" + rest[0] + "'; keys are named like A, 7, Escape, Enter, Backspace, Space, Left, ShiftLeft, F1 (see docs/replay-format.md)");
                    var input = command switch
                    {
                        "key" => InjectedInput.KeyPress(key),
                        "keydown" => InjectedInput.KeyDown(key),
                        _ => InjectedInput.KeyUp(key),
                    };
                    events.Add(new ReplayEvent(seconds, lineNumber, input));
                    break;
                }
                case "scroll":
                    if (rest.Length != 2) throw Error("scroll needs X and Y amounts, like '0.50 scroll 0 1'");
                    // Pixels serves here as a plain number parser, so negative and fractional
                    // amounts are accepted.
                    events.Add(new ReplayEvent(seconds, lineNumber, InjectedInput.Scrolled(Pixels(rest[0], Error), Pixels(rest[1], Error))));
                    break;
                case "end":
                    if (rest.Length != 0) throw Error("end takes nothing after it");
                    // Kept apart from the events; playback checks it after feeding the events due,
                    // so input at the same time is still delivered.
                    end = seconds;
                    break;
                default:
                    throw Error("unknown command '" + command + "'; use " + Commands);
            }
        }
        return new ReplayScript(fileName, events, end);
    }

    /// <summary>
    /// The error function comes from Parse, so the exception carries the current line: '-1.5'
    /// passes, '1e3' does not.
    /// </summary>
    private static float Pixels(string text, Func<string, ReplayFormatException> error)
    {
        if (!float.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var value) || !float.IsFinite(value))
            throw error("'" + text + "' is not a number");
        return value;
    }

    private static int Finger(string text, Func<string, ReplayFormatException> error)
    {
        // NumberStyles.None takes digits only, which rules out negatives and leaves just the upper
        // limit to test.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var finger) || finger > InputInjector.MaxFinger)
            throw error("finger '" + text + "' is not a whole number from 0 to " + InputInjector.MaxFinger);
        return finger;
    }

    /// <summary>
    /// Returns the line's length when no white space follows, so the result is a valid slice end.
    /// </summary>
    private static int NextSpace(string line, int from)
    {
        var i = from;
        while (i < line.Length && !char.IsWhiteSpace(line[i])) i++;
        return i;
    }

    private static int SkipSpaces(string line, int from)
    {
        var i = from;
        while (i < line.Length && char.IsWhiteSpace(line[i])) i++;
        return i;
    }
}
