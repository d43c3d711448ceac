/*
 * Handles the two development commands. Run picks New or RunSource by the first argument and turns
 * a UsageException from either into the message, the usage text and exit code 2. New lets NewGame
 * write the files and lists them. RunSource takes out its own options, packs the source once, then
 * hands the remaining options to Player.Run, with DevLoop.Attach as the hook that keeps the
 * running game up to date.
 */
using System.Security.Cryptography;
using System.Text;
using Quillmere.Packer;

namespace Quillmere.Player.Dev;

/// <summary>The game developer's commands: "new" writes a game's source folder, "run" runs one with live reload.</summary>
internal static class DevCommand
{
    public const string Usage =
        """
        usage: quillmere new DIR
                 writes the smallest working game into the new folder DIR
               quillmere run SRC [--cache DIR] [player options]
                 runs the content source folder SRC (docs/content-source.md) without a pack step: what changed is
                 packed into a cache (default ~/.cache/quillmere/run/) while the game runs, saved scripts, templates,
                 pictures and materials come into the running game, a changed boot scene or Main.lua and F5 start
                 it again; the data folder defaults to the cache's data/ (see: quillmere --help)
        """;

    /// <summary>True when the command line starts with one of these commands.</summary>
    public static bool Handles(string[] args) => args is ["new" or "run", ..];

    /// <summary>
    /// Needs a command line that Handles accepted: args[0] is read unchecked, and whatever is not
    /// "new" goes to RunSource.
    /// </summary>
    public static int Run(string[] args)
    {
        try
        {
            return args[0] == "new" ? New(args) : RunSource(args);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine("quillmere: " + e.Message);
            Console.Error.WriteLine(Usage);
            return ExitCodes.Usage;
        }
    }

    private static int New(string[] args)
    {
        if (args.Length != 2) throw new UsageException("new takes one folder");
        var folder = Path.GetFullPath(args[1]);
        // Throws UsageException when the folder is in use, so the success lines below print only
        // after the files exist.
        NewGame.Write(folder);
        Console.Out.WriteLine("quillmere: wrote a new game into " + folder + ":");
        foreach (var file in NewGame.Files) Console.Out.WriteLine("  " + file);
        Console.Out.WriteLine("run it with: quillmere run " + args[1] + "    (then edit lua/Logic/Game.lua and save)");
        return ExitCodes.Ok;
    }

    private static int RunSource(string[] args)
    {
        // An option in the folder's place, as in "run --cache X", is refused here instead of being
        // taken as a folder name.
        if (args.Length < 2 || args[1].StartsWith("--", StringComparison.Ordinal)) throw new UsageException("run takes the game's source folder first");
        var source = Path.GetFullPath(args[1]);
        string? cache = null;
        var rest = new List<string>();
        for (var i = 2; i < args.Length; i++)
        {
            if (args[i] == "--cache")
            {
                if (i + 1 >= args.Length) throw new UsageException("--cache needs a value");
                // Steps over the value so that it does not end up among the player options; a
                // repeated --cache overrides the earlier one.
                cache = Path.GetFullPath(args[++i]);
            }
            else if (args[i] == "--content") throw new UsageException("run packs SRC itself; --content is for packaged content (quillmere --content DIR)");
            else rest.Add(args[i]);
        }
        // Checked before packing, so a mistyped folder puts nothing into the cache.
        if (!File.Exists(Path.Combine(source, Player.BootSceneFile)))
        {
            Console.Error.WriteLine("quillmere: '" + source + "' is no game's source folder: it has no " + Player.BootSceneFile + " (docs/content-source.md); quillmere new DIR writes one");
            return ExitCodes.NoContent;
        }
        cache ??= DefaultCache(source);
        // Named as the desktop host expects its content folder, which is also its data folder.
        var content = Path.Combine(cache, "StreamingAssets");
        // A --data given by the user wins; the default is added only when none is there.
        if (!rest.Contains("--data")) rest.AddRange(["--data", Path.Combine(cache, "data")]);
        try
        {
            // The first pack finishes before the player starts, because the player loads its boot
            // scene from this folder. A failure here ends the run, while DevLoop only logs later
            // ones.
            var update = ContentCache.Update(source, content, Console.Out);
            Console.Out.WriteLine("quillmere: packed " + source + " into " + content + " in " + (long)update.Elapsed.TotalMilliseconds + " ms ("
                + update.Rebuilt.Count + " packages written, " + update.Unchanged.Count + " unchanged)");
        }
        catch (PackerFailure e)
        {
            Console.Error.WriteLine("quillmere: " + e.Message);
            return ExitCodes.NoContent;
        }
        using var loop = new DevLoop(source, content);
        return Player.Run(["--content", content, .. rest], loop.Attach);
    }

    // One cache per source folder, so two games never share packed content.
    private static string DefaultCache(string source)
    {
        var root = Environment.GetEnvironmentVariable("XDG_CACHE_HOME") is { Length: > 0 } xdg ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        // Twelve hex digits of the full path's hash keep folders of the same name apart: /a/demo
        // and /b/demo both start with "demo-" but end differently. The same path gives the same
        // cache on the next run.
        var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(source)))[..12];
        return Path.Combine(root, "quillmere", "run", Path.GetFileName(source) + "-" + hash);
    }
}
