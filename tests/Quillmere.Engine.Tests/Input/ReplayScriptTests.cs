/*
 * Pins down the replay text format and how a parsed script drives the engine. Parsing is tested
 * alone first: good lines are turned into one descriptive string, and bad ones must raise an error
 * with line number and reason. The last test plays a script through the real loop, where event
 * times decide the frame in which input appears and the end line stops the run.
 */
using System.Globalization;

namespace Quillmere.Engine.Tests;

public sealed class ReplayScriptTests
{
    /// <summary>
    /// Gives "seconds@line kind details", so one string checks the time, the source line and the
    /// payload. The details differ by kind because a text, a key and a pointer event fill different
    /// members of the input.
    /// </summary>
    private static string Describe(ReplayEvent e)
    {
        var i = e.Input;
        var what = i.Kind switch
        {
            InjectedInputKind.Text => "Text '" + i.Text + "'",
            InjectedInputKind.KeyDown or InjectedInputKind.KeyUp or InjectedInputKind.KeyPress => i.Kind + " " + i.Key,
            InjectedInputKind.PointerCancel => "PointerCancel " + i.Finger,
            InjectedInputKind.Scroll => string.Create(CultureInfo.InvariantCulture, $"Scroll {i.Position.X},{i.Position.Y}"),
            _ => string.Create(CultureInfo.InvariantCulture, $"{i.Kind} {i.Position.X},{i.Position.Y} {i.Finger}"),
        };
        return string.Create(CultureInfo.InvariantCulture, $"{e.Seconds}@{e.Line} {what}");
    }

    [Theory]
    [InlineData("0.50 down 100 200", "0.5@1 PointerDown 100,200 0")]
    [InlineData("  0.6   move  150.5 -3  2  # second finger", "0.6@1 PointerMove 150.5,-3 2")]
    [InlineData("1 up 150 200", "1@1 PointerUp 150,200 0")]
    [InlineData("1.5 cancel 3", "1.5@1 PointerCancel 3")]
    [InlineData("1.00 key Escape", "1@1 KeyPress Escape")]
    [InlineData("1.00 keydown return", "1@1 KeyDown Enter")]
    [InlineData("1.00 keyup 7", "1@1 KeyUp Digit7")]
    [InlineData("1.20 text 你好 # not a comment", "1.2@1 Text '你好 # not a comment'")]
    [InlineData("2 scroll 0 -1", "2@1 Scroll 0,-1")]
    [InlineData("# a comment\n\n0.1 down 1 2\r\n", "0.1@3 PointerDown 1,2 0")]
    public void Good_lines_become_timed_events(string text, string expected)
    {
        var script = ReplayScript.Parse(text, "good.replay");
        Assert.Equal([expected], script.Events.Select(Describe));
        // Without an end line there is no end time, which is different from an end at 0.
        Assert.Null(script.EndSeconds);
    }

    /// <summary>
    /// The number in each row is the line expected in the error. A time may not go back, as 0.4
    /// after 0.5 does, but equal times are allowed: the played script below has two events at 0.06.
    /// </summary>
    [Theory]
    [InlineData("soon down 1 2", 1, "'soon' is not a time in seconds")]
    [InlineData("-1 down 1 2", 1, "'-1' is not a time in seconds")]
    [InlineData("0.5", 1, "a time needs a command after it")]
    [InlineData("0.5 jump", 1, "unknown command 'jump'; use down, move, up")]
    [InlineData("0.5 down 100", 1, "down needs X and Y in pixels")]
    [InlineData("0.5 move 1 2 3 4", 1, "move needs X and Y in pixels")]
    [InlineData("0.5 up x 2", 1, "'x' is not a number")]
    [InlineData("0.5 down 1 2 64", 1, "finger '64' is not a whole number from 0 to 63")]
    [InlineData("0.5 cancel 1 2", 1, "cancel takes at most a finger")]
    [InlineData("0.5 key Banana", 1, "unknown key 'Banana'")]
    [InlineData("0.5 key None", 1, "unknown key 'None'")]
    [InlineData("0.5 keydown", 1, "keydown needs one key name")]
    [InlineData("0.5 text", 1, "text needs the characters to type")]
    [InlineData("0.5 scroll 1", 1, "scroll needs X and Y amounts")]
    [InlineData("0.5 end now", 1, "end takes nothing after it")]
    [InlineData("0.5 down 1 2\n# fine\n0.4 up 1 2", 3, "time 0.4 is earlier than the line before (0.5)")]
    [InlineData("0.5 end\n0.6 key A", 2, "nothing may follow the 'end' line")]
    public void Bad_lines_name_the_file_the_line_and_the_reason(string text, int line, string reason)
    {
        var error = Assert.Throws<ReplayFormatException>(() => ReplayScript.Parse(text, "bad.replay"));
        Assert.Equal(line, error.Line);
        // Only a part of the reason is compared, so a row may give just its beginning, as the
        // unknown command row does.
        Assert.Contains(reason, error.Reason);
        Assert.StartsWith("REPLAY: 'bad.replay' line " + line + ": ", error.Message);
    }

    [Fact]
    public void A_missing_file_is_a_replay_error_about_the_whole_file()
    {
        var error = Assert.Throws<ReplayFormatException>(() => ReplayScript.Load("/nonexistent/run.replay"));
        Assert.Equal(0, error.Line);
        Assert.StartsWith("REPLAY: '/nonexistent/run.replay': cannot be read", error.Message);
    }

    [Fact]
    public void A_played_replay_drives_the_loop_at_its_times_and_ends_the_run()
    {
        // At 0.02 s a frame, frame n is at n * 0.02 s: the down lands in frame 1, the move in 2,
        // the up and Escape in 3, the text in 4 and the end in 5.
        using var t = new TestEngine(frameTime: 0.02);
        var script = ReplayScript.Parse(
            """
            # tap, back key, typing, then stop
            0.02 down 100 200
            0.04 move 110 200
            0.06 up 110 200
            0.06 key Escape
            0.08 text hi
            0.10 end
            """,
            "run.replay");
        t.Engine.Input.Play(script);
        // The device holds its left button at 5,5 for the whole run. If it were read during the
        // replay, frame 0 would show a touch there; the expected empty line proves it is not.
        t.InputDevice.MousePosition = new(5, 5);
        t.InputDevice.SetButton(PointerButton.Left, true);
        var input = t.Engine.Input;
        var frames = new List<string>();
        var watcher = t.Scene.CreateObject("watcher").AddComponent<Recorder>();
        // Recording inside the update shows what game code sees, including in the final frame.
        watcher.OnUpdateDo = _ => frames.Add(InputLog.Touches(input) + (input.BackPressed ? " back" : "") + (input.TypedText.Length > 0 ? " text " + input.TypedText : ""));

        var ran = t.Engine.Run(new RunLimit(100, null));

        // Frames 0 to 5 make six. The frame that reaches the end line still completes its update,
        // hence the last empty entry, and the limit of 100 is never reached.
        Assert.Equal(6, ran);
        Assert.Equal(
            [
                "",
                "0:Began@100,200+0,0x1",
                "0:Moved@110,200+10,0x1",
                "0:Ended@110,200+0,0x1 back",
                " text hi",
                "",
            ],
            frames);
        Assert.True(input.Replay!.Finished);
        Assert.True(t.Engine.App.QuitRequested);
    }
}
