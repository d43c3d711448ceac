/*
 * Checks that a running dev game starts over when its boot scene is changed, F5 is pressed or
 * Main.lua is saved. Each test opens its own DevGame, triggers the restart and steps the game with
 * StepUntil until the effect shows. The first two raise the click count to 1 beforehand, so a
 * count of 0 afterwards shows that the old script state is gone.
 */
using Quillmere.Engine;

namespace Quillmere.Player.Tests.Dev;

[Collection(DevRunCollection.Name)]
public sealed class RestartTests
{
    [Fact]
    public void A_saved_boot_scene_starts_the_game_again_in_the_same_engine()
    {
        using var game = new DevGame();
        game.Session.Evaluate("Game.OnClick()");
        Assert.StartsWith("Clicks: 1", game.MessageText);

        // The extra object exists only in the new scene, so finding it tells the two scenes apart.
        // Replace returns its input unchanged when nothing matches, so the pattern must fit the
        // file exactly, spaces included.
        game.Save("boot.scene.json", game.Read("boot.scene.json").Replace("{ \"name\": \"GlobalGenerator\" }", "{ \"name\": \"GlobalGenerator\" },\n    { \"name\": \"Added\" }"));

        game.StepUntil(() => game.Session.Engine.Scene.Find("Added") != null && game.Session.Engine.Scene.Find("Message") != null, "the new boot scene runs the game");
        Assert.Equal(1, game.Session.Loop.Restarts);
        // A fresh start: one screen, the count from zero, the scripts answer.
        Assert.Single(game.Session.Engine.Scene.Roots, r => r.Name == "Canvas");
        Assert.StartsWith("Clicks: 0", game.MessageText);
        game.Session.Evaluate("Game.OnClick()");
        Assert.StartsWith("Clicks: 1", game.MessageText);
    }

    [Fact]
    public void F5_starts_the_game_again()
    {
        using var game = new DevGame();
        game.ClickButton();
        Assert.StartsWith("Clicks: 1", game.MessageText);
        game.Session.Engine.Input.Inject.KeyDown(InputKey.F5);
        // A frame has to run between key down and key up, so that the engine sees F5 held.
        game.Session.Engine.RunFrame();
        game.Session.Engine.Input.Inject.KeyUp(InputKey.F5);
        game.StepUntil(() => game.Session.Loop.Restarts == 1 && game.Session.Engine.Scene.Find("Message") != null, "F5 starts the game again");
        Assert.StartsWith("Clicks: 0", game.MessageText);
        Assert.True(game.Logged(LogLevel.Information, "RUN: F5 pressed"));
    }

    [Fact]
    public void A_saved_Main_lua_starts_the_game_again()
    {
        using var game = new DevGame();
        game.Save("lua/Main.lua", game.Read("lua/Main.lua").Replace("the game starts", "the game starts again"));
        game.StepUntil(() => game.Logged(LogLevel.Information, "Main: the game starts again"), "the new Main runs");
        Assert.Equal(1, game.Session.Loop.Restarts);
    }
}
