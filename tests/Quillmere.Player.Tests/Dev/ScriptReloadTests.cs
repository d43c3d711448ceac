using Quillmere.Engine;

namespace Quillmere.Player.Tests.Dev;

[Collection(DevRunCollection.Name)]
public sealed class ScriptReloadTests
{
    [Fact]
    public void A_saved_game_script_runs_its_new_code_with_its_state_kept_and_OnReload_called()
    {
        using var game = new DevGame();
        game.ClickButton();
        game.ClickButton();
        Assert.StartsWith("Clicks: 2", game.MessageText);

        game.Save("lua/Logic/Game.lua", game.Read("lua/Logic/Game.lua")
            .Replace("return \"Clicks: \" .. count", "return \"Taps: \" .. count")
            .Replace("function Game.OnReload()", "function Game.OnReload()\n  Game.reloads = (Game.reloads or 0) + 1"));
        // OnReload writes the line again with the new code and the kept count.
        game.StepUntil(() => game.MessageText.StartsWith("Taps: 2", StringComparison.Ordinal), "the new Describe shows the kept count");
        Assert.Equal(1.0, game.Session.Evaluate("Game.reloads"));

        // The button's handler, added before the reload, reaches the new OnClick; the count goes on.
        game.ClickButton();
        Assert.StartsWith("Taps: 3", game.MessageText);
        Assert.Equal(1, game.Session.Loop.ScriptReloads);
        Assert.Equal(0, game.Session.Loop.Restarts);
    }

    [Fact]
    public void A_script_saved_with_a_syntax_error_logs_an_error_and_the_running_code_stays()
    {
        using var game = new DevGame();
        game.Session.Evaluate("Game.OnClick()");
        game.Save("lua/Logic/Game.lua", game.Read("lua/Logic/Game.lua").Replace("return \"Clicks: \" .. count", "return \"Taps: \" .. count ..") );

        // The packer compiles every script, so the broken one never reaches the running game: the failed pack says where.
        game.StepUntil(() => game.Logged(LogLevel.Error, "RUN: packer: syntax error in script '"), "the failed pack is logged as an error");
        Assert.True(game.LoggedContaining(LogLevel.Error, "lua/Logic/Game.lua' line 11: unexpected symbol near '..'"), "the file and line are named");
        // And as a script error of that file and line, which the error screen shows.
        Assert.Equal("Logic/Game.lua:11", game.ScriptErrors().Single().Location);
        game.Session.Evaluate("Game.OnClick()");
        Assert.StartsWith("Clicks: 2", game.MessageText);
        Assert.Equal(0, game.Session.Loop.ScriptReloads);

        // Fixed and saved again, it comes in.
        game.Save("lua/Logic/Game.lua", game.Read("lua/Logic/Game.lua").Replace("count ..)", "count)").Replace(".. count ..", ".. count"));
        game.StepUntil(() => game.MessageText.StartsWith("Taps: 2", StringComparison.Ordinal), "the fixed script is reloaded");
    }

    [Fact]
    public void A_failing_OnReload_is_a_script_error_of_its_line_and_the_new_code_stays_in_place()
    {
        using var game = new DevGame();
        game.ClickButton();
        game.Save("lua/Logic/Game.lua", game.Read("lua/Logic/Game.lua")
            .Replace("return \"Clicks: \" .. count", "return \"Taps: \" .. count")
            .Replace("function Game.OnReload()\n  message.text", "function Game.OnReload()\n  mesage.text"));
        game.StepUntil(() => game.Session.Loop.ScriptReloads == 1, "the script is reloaded");

        // Not "the running code stays": the functions were replaced before OnReload ran.
        Assert.False(game.LoggedContaining(LogLevel.Error, "was not reloaded"), "the reload is not reported as undone");
        var error = game.ScriptErrors().Single();
        Assert.Equal("Logic/Game.lua:32", error.Location);
        Assert.Equal("the OnReload of Logic/Game.lua (called after its new code came in)", error.Callback);
        Assert.Contains("attempt to index global 'mesage'", error.Message, StringComparison.Ordinal);
        // The traceback starts in OnReload itself, its file named as the code loaded at the start names it.
        Assert.StartsWith("Logic/Game:32: in function", error.GameFrames[0], StringComparison.Ordinal);

        game.ClickButton();
        Assert.StartsWith("Taps: 2", game.MessageText);
    }

    [Fact]
    public void Local_functions_held_by_a_beat_list_are_replaced_and_their_locals_kept()
    {
        using var game = new DevGame();
        const string counter =
            """
            Counter = {}
            local frames = 0
            local function tick()
              frames = frames + 1
              Counter.seen = "a" .. frames
            end
            function Counter.Start() UpdateBeat:Add(tick) end

            """;
        game.Save("lua/Logic/Counter.lua", counter);
        game.StepUntil(() => game.Session.Loop.Outcomes > 0, "the new script is packed");
        game.Session.Evaluate("(function() require 'Logic/Counter'; Counter.Start(); return true end)()");
        game.StepUntil(() => game.Session.Evaluate("Counter.seen") is "a5", "the counter runs");

        game.Save("lua/Logic/Counter.lua", counter.Replace("\"a\" .. frames", "\"b\" .. frames"));
        game.StepUntil(() => game.Session.Evaluate("Counter.seen") is string s && s.StartsWith('b'), "the beat runs the new tick");
        var frames = int.Parse(((string)game.Session.Evaluate("Counter.seen")!)[1..]);
        Assert.True(frames > 5, "the frame count went on from " + frames);
    }
}
