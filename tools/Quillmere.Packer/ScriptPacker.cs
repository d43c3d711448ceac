/*
 * Turns a folder of .lua files into one package file. Pack settles the key word and both paths
 * first, then reads each listed script, checks its syntax and adds its encoded form to one
 * AssetPackageWriter. Syntax errors are collected over the whole loop, while a script that cannot
 * be read or encoded ends the run at once. The output file is written as the last step, after the
 * syntax errors and the optional lint.
 */
using System.Diagnostics;
using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere.Packer;

/// <summary>Packs a folder of scripts into the script package, each scrambled with its asset name and the key word.</summary>
internal static class ScriptPacker
{
    /// <summary>Every asset path starts with this, as the script loader expects.</summary>
    public const string AssetFolder = "Assets/Lua/";

    /// <summary>Ending of every packed script's asset path.</summary>
    public const string AssetSuffix = ".bytes";

    private const int ProgressEveryFiles = 50;

    /// <summary>Packs the scripts, writing progress lines; a failure throws <see cref="PackerFailure"/> naming the file and the reason.</summary>
    public static ScriptPackResult Pack(ScriptPackOptions options, TextWriter progress)
    {
        // Resolved before the folders are looked at, so bad settings end the run before any script
        // is read.
        var keyWord = ReadKeyWord(options.Settings);
        var source = Path.GetFullPath(options.Source);
        if (!Directory.Exists(source))
            throw new PackerFailure("packer: script folder '" + source + "' does not exist; give the folder of the .lua files with --source");
        var output = Path.GetFullPath(options.Output);
        if (Directory.Exists(output))
            throw new PackerFailure("packer: output '" + output + "' is a folder; give the package file to write with --out");

        // Without Within the script folder is itself the boundary for links; a wider Within lets a
        // script link point elsewhere in that source.
        var files = ListScripts(source, options.Within ?? source);
        if (files.Count == 0)
            throw new PackerFailure("packer: no *.lua files under '" + source + "'; check --source");
        progress.WriteLine("scripts: packing " + files.Count + " files from " + source);

        var writer = new AssetPackageWriter(LuaFileUtils.ScriptPackageName);
        long scriptBytes = 0;
        var clock = Stopwatch.StartNew();
        var lastReport = TimeSpan.Zero;
        var syntaxErrors = new List<ScriptSyntax.Error>();
        for (var i = 0; i < files.Count; i++)
        {
            var (file, relative) = files[i];
            // The relative path keeps its own ending: "Logic/Game.lua" becomes
            // "Assets/Lua/Logic/Game.lua.bytes".
            var assetPath = AssetFolder + relative + AssetSuffix;
            byte[] data;
            try
            {
                data = File.ReadAllBytes(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new PackerFailure("packer: cannot read script '" + file + "' (" + e.Message + "); check that it is readable");
            }
            scriptBytes += data.Length;
            // A script with an error is still encoded and added below, so the loop reaches the
            // remaining scripts and finds their errors too; the throw after the loop then drops
            // the writer.
            if (ScriptSyntax.Check(file, relative, data) is { } syntaxError) syntaxErrors.Add(syntaxError);
            try
            {
                // The same path names the asset and goes into its encoding, so the two arguments
                // must stay identical.
                writer.AddText(assetPath, LuaFileUtils.encodeLua(assetPath, data, keyWord));
            }
            catch (ArgumentException e)
            {
                throw new PackerFailure("packer: script '" + file + "' cannot be packed: " + e.Message);
            }
            var done = i + 1;
            // Reports at multiples of 50 files, or sooner once a second has passed since the last
            // report. With 120 quickly packed files the lines come after 50 and 100, and the last
            // 20 get none.
            if (done % ProgressEveryFiles == 0 || clock.Elapsed - lastReport >= TimeSpan.FromSeconds(1))
            {
                lastReport = clock.Elapsed;
                progress.WriteLine("scripts: " + done + "/" + files.Count + " files");
            }
        }

        // Every broken script is named at once, and nothing is written: the package on disk stays the last good one.
        if (syntaxErrors.Count > 0)
            throw new PackerFailure(string.Join("\n", syntaxErrors) + "\npacker: " + syntaxErrors.Count + " of " + files.Count + " scripts do not compile; fix them and pack again");

        if (options.Lint)
        {
            // Findings are only printed and do not stop the pack. ScriptLint.Run does throw when
            // luacheck is missing or fails, and as this comes before the write, the package is
            // then not written.
            var findings = ScriptLint.Run([.. files.Select(f => f.File)], ScriptGlobals.Names());
            foreach (var finding in findings) progress.WriteLine(finding);
            // The second number counts distinct files, so three findings in one script read as "3
            // findings in 1".
            progress.WriteLine("lint: " + findings.Count + " findings in " + findings.Select(f => f.File).Distinct().Count() + " of " + files.Count + " scripts");
        }

        try
        {
            writer.WriteToFile(output);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackerFailure("packer: cannot write package '" + output + "' (" + e.Message + "); check that its folder is writable");
        }
        // The script bytes are the sizes before encoding; the package size is read back from the
        // finished file.
        return new ScriptPackResult(files.Count, scriptBytes, new FileInfo(output).Length, output);
    }

    // Sorted by relative path so the package never depends on the file system's listing order.
    private static List<(string File, string Relative)> ListScripts(string source, string within) =>
        SourceTree.Files(source, within).Where(f => f.Relative.EndsWith(".lua", StringComparison.Ordinal)).ToList();

    // The key word comes from the same content settings file, read the same way, as in the host.
    private static string ReadKeyWord(string? settings)
    {
        // No settings means the default key word. Otherwise the path may name the settings file or
        // the folder holding it, and both end up as a folder, which is what ContentSettings.Read
        // takes.
        if (settings == null) return ScriptKey.DefaultKeyWord;
        var full = Path.GetFullPath(settings);
        string folder;
        if (Directory.Exists(full))
        {
            folder = full;
            if (!File.Exists(Path.Combine(folder, ContentSettings.FileName)))
                throw new PackerFailure("packer: settings folder '" + full + "' has no " + ContentSettings.FileName + "; give the content's settings file with --settings");
        }
        else if (File.Exists(full))
        {
            // Read gets only the folder, so a file of another name must be refused here or it
            // would be passed over without a word. The comparison is ordinal: a name that differs
            // only in case is refused too.
            if (!string.Equals(Path.GetFileName(full), ContentSettings.FileName, StringComparison.Ordinal))
                throw new PackerFailure("packer: settings file '" + full + "' must be the content's settings file " + ContentSettings.FileName + "; give that file or its folder with --settings");
            folder = Path.GetDirectoryName(full)!;
        }
        else throw new PackerFailure("packer: settings file '" + full + "' does not exist; check --settings");

        string? problem = null;
        // A warning from the reader is fatal here, since packing on could use a different key word
        // than intended. If there are several warnings, the last one is reported.
        var read = ContentSettings.Read(folder, warning => problem = warning);
        if (problem != null) throw new PackerFailure("packer: " + problem);
        try
        {
            return ScriptKey.Resolve(read.ScriptKeyWord, "'" + Path.Combine(folder, ContentSettings.FileName) + "'");
        }
        catch (ArgumentException e)
        {
            throw new PackerFailure("packer: " + e.Message);
        }
    }
}
