/*
 * Checks the incremental content cache, which packs a source tree into a folder and rewrites only
 * what changed. A test builds a two-package source, calls Update, edits the source and calls
 * Update again, then judges the result by the returned lists and by the files' bytes or write
 * times. The cache folder itself carries the state from one Update to the next, so the order of
 * edits and updates is what is being tested.
 */
namespace Quillmere.Packer.Tests;

public sealed class ContentCacheTests
{
    /// <summary>
    /// The ui template refers to a sprite in art, so ui depends on art but not the other way round.
    /// A change in ui must therefore leave art alone.
    /// </summary>
    private static ContentSource TwoPackages()
    {
        var source = new ContentSource();
        source.Write("boot.scene.json", "{ \"name\": \"boot\", \"objects\": [] }");
        source.Png("packages/art/star.png");
        source.Write("packages/ui/panel.prefab", ContentSource.Template("Panel", "art/star.png"));
        source.Write("lua/Main.lua", "function Main() end");
        return source;
    }

    /// <summary>
    /// Lies beside the source folder and not in it, so the cache is never taken for content.
    /// </summary>
    private static string Cache(ContentSource source) => Path.Combine(source.Root, "cache", "StreamingAssets");

    private static ContentCacheUpdate Update(ContentSource source) => ContentCache.Update(source.Source, Cache(source), TextWriter.Null);

    /// <summary>
    /// The framework returns a fixed old date for a missing file and does not throw, so two equal
    /// times alone do not prove that the file exists.
    /// </summary>
    private static DateTime Written(ContentSource source, string file) => File.GetLastWriteTimeUtc(Path.Combine(Cache(source), file));

    [Fact]
    public void An_unchanged_package_is_not_written_again_and_a_changed_one_is()
    {
        using var source = TwoPackages();
        var first = Update(source);
        // Scripts are packed too, into textureimage.unity3d, but the list names only the packages
        // under packages/.
        Assert.Equal(["art", "ui"], first.Rebuilt);
        var art = Written(source, "art.unity3d");
        var ui = Written(source, "ui.unity3d");
        var scripts = Written(source, "textureimage.unity3d");

        var again = Update(source);
        Assert.Empty(again.Rebuilt);
        Assert.Equal(["art", "ui"], again.Unchanged);
        Assert.Empty(again.ChangedSources);

        // The last assertion needs a new write time for ui.unity3d; without the pause two quick
        // writes could carry the same one.
        Thread.Sleep(20);
        source.Write("packages/ui/panel.prefab", ContentSource.Template("Panel2", "art/star.png"));
        var changed = Update(source);
        Assert.Equal(["ui"], changed.Rebuilt);
        Assert.Equal(["art"], changed.Unchanged);
        Assert.Equal(["packages/ui/panel.prefab"], changed.ChangedSources);
        Assert.Equal(art, Written(source, "art.unity3d"));
        Assert.Equal(scripts, Written(source, "textureimage.unity3d"));
        Assert.NotEqual(ui, Written(source, "ui.unity3d"));
    }

    [Fact]
    public void The_cache_holds_what_the_content_command_packs()
    {
        using var source = TwoPackages();
        Update(source);
        // Updating over an existing cache, with one changed asset and one new script, makes the
        // comparison cover the incremental path and not just a first build.
        source.Write("packages/ui/panel.prefab", ContentSource.Template("Other", "art/star.png"));
        source.Write("lua/Logic/Game.lua", "Game = {}");
        Update(source);

        Assert.Equal(0, source.Pack());
        foreach (var file in new[] { "files.txt", "art.unity3d", "ui.unity3d", "textureimage.unity3d", "StreamingAssets", "boot.scene.json" })
            Assert.Equal(File.ReadAllBytes(Path.Combine(source.Out, file)), File.ReadAllBytes(Path.Combine(Cache(source), file)));
    }

    [Fact]
    public void Files_the_game_wrote_stay_and_a_removed_package_goes()
    {
        using var source = TwoPackages();
        source.Png("packages/extra/dot.png");
        Update(source);
        File.WriteAllText(Path.Combine(Cache(source), "gamelog.txt"), "the game's own file");
        Assert.True(File.Exists(Path.Combine(Cache(source), "extra.unity3d")));

        Directory.Delete(source.In("packages/extra"), recursive: true);
        var update = Update(source);

        // A deleted source counts as a change, although there is no file left to read.
        Assert.Contains("packages/extra/dot.png", update.ChangedSources);
        Assert.False(File.Exists(Path.Combine(Cache(source), "extra.unity3d")));
        Assert.True(File.Exists(Path.Combine(Cache(source), "gamelog.txt")));
        // The game's file survives on disk but must not enter the list of packed files.
        Assert.DoesNotContain("gamelog.txt", File.ReadAllText(Path.Combine(Cache(source), "files.txt")));
        Assert.DoesNotContain("extra.unity3d", File.ReadAllText(Path.Combine(Cache(source), "files.txt")));
    }

    [Fact]
    public void A_broken_asset_fails_the_update_and_the_next_good_one_brings_the_change()
    {
        using var source = TwoPackages();
        Update(source);
        var ui = File.ReadAllBytes(Path.Combine(Cache(source), "ui.unity3d"));

        source.Write("packages/ui/panel.prefab", "{ not a template");
        var failure = Assert.Throws<PackerFailure>(() => Update(source));
        Assert.Contains("panel.prefab", failure.Message);
        // The failed update leaves the last good package in place, so the cache stays usable.
        Assert.Equal(ui, File.ReadAllBytes(Path.Combine(Cache(source), "ui.unity3d")));

        source.Write("packages/ui/panel.prefab", ContentSource.Template("Fixed", "art/star.png"));
        var fixedUpdate = Update(source);
        // Only ui is rebuilt, which shows that the failure did not cost the cache what it knew
        // about art.
        Assert.Equal(["ui"], fixedUpdate.Rebuilt);
        Assert.Equal(["packages/ui/panel.prefab"], fixedUpdate.ChangedSources);
    }
}
