/*
 * Saves changed asset files into a running development game and checks that the live objects take
 * them over. Each test starts its own DevGame, keeps a reference to an object or texture, writes
 * the file and steps frames until the change shows. Holding the old reference is what proves an
 * update in place instead of a rebuilt scene.
 */
using Quillmere.Engine;

namespace Quillmere.Player.Tests.Dev;

[Collection(DevRunCollection.Name)]
public sealed class AssetReloadTests
{
    [Fact]
    public void A_saved_template_updates_its_copy_in_place_and_the_game_state_stays()
    {
        using var game = new DevGame();
        game.Session.Evaluate("Game.OnClick()");
        var latin = game.Session.Engine.Scene.Find("Latin")!;

        // Replace returns the text unchanged when it finds nothing, so a template with other
        // wording shows up as a timeout in StepUntil.
        game.Save("packages/ui/hello.prefab", game.Read("packages/ui/hello.prefab")
            .Replace("\"Hello from Quillmere\"", "\"Hello again\"")
            .Replace("\"size\": [900, 56], \"anchoredPosition\": [0, 100]", "\"size\": [900, 56], \"anchoredPosition\": [0, 150]"));

        game.StepUntil(() => latin.GetComponent<UiText>()!.Text == "Hello again", "the copy's text follows the template");
        Assert.Equal(150f, latin.GetComponent<UiRect>()!.AnchoredPosition.Y);
        // The same objects: the script's hold on the message line and the click count stay.
        Assert.Same(latin, game.Session.Engine.Scene.Find("Latin"));
        // The click made before the save still counts; a restarted game would show 1 again after
        // the next click, not 2.
        Assert.StartsWith("Clicks: 1", game.MessageText);
        game.Session.Evaluate("Game.OnClick()");
        Assert.StartsWith("Clicks: 2", game.MessageText);
        Assert.True(game.Logged(LogLevel.Information, "RELOAD: template ui/hello.prefab: 1 copy brought up to date"));
    }

    [Fact]
    public void A_saved_picture_changes_the_texture_that_objects_show()
    {
        using var game = new DevGame();
        var badge = game.Session.Engine.Scene.Find("Badge")!.GetComponent<UiImage>()!;
        var texture = badge.Sprite!.Texture;
        // Blue before the save, so the pure red read at the end is a real change.
        Assert.True(texture.ReadPixel(48, 48).B > 0.3f);

        var red = new byte[64 * 64 * 4];
        // Four bytes a pixel: red and alpha become 255, green and blue stay 0, which is opaque
        // red.
        for (var i = 0; i < red.Length; i += 4) (red[i], red[i + 3]) = (255, 255);
        var png = Path.Combine(game.Source, "packages", "ui", "pictures", "badge.png");
        PngWriter.Write(png + ".tmp", red, 64, 64);
        // Written under another name and then moved, so the watcher does not meet a half-written
        // picture at this path.
        File.Move(png + ".tmp", png, overwrite: true);

        // The new width is the signal, so this works as long as the old picture is not 64 pixels
        // wide.
        game.StepUntil(() => texture.Width == 64, "the shown texture takes the new picture");
        var pixel = badge.Sprite!.Texture.ReadPixel(10, 10);
        Assert.Equal((1f, 0f, 0f), (pixel.R, pixel.G, pixel.B));
        Assert.True(game.Logged(LogLevel.Information, "RELOAD: picture ui/pictures/badge.png"));
    }
}
