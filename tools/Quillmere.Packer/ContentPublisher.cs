namespace Quillmere.Packer;

/// <summary>
/// Makes a folder the update server's published copy of a content folder: exactly the files its files.txt lists, and
/// files.txt. The folder may be served meanwhile, so each new or changed file is written under a dot name (which the
/// server skips) and renamed into place, and files.txt comes last.
/// </summary>
internal static class ContentPublisher
{
    /// <summary>Ending of a file's temporary name while it is written, after a leading ".".</summary>
    public const string TemporarySuffix = ".publishing";

    private static readonly EnumerationOptions Everything = new() { RecurseSubdirectories = true, IgnoreInaccessible = false, AttributesToSkip = 0 };

    /// <summary>
    /// The folder's full path; refused before any packing when it is, holds or lies inside the source or the content
    /// folder (the usage exit code), is a file, or is a folder that is neither empty nor published content.
    /// </summary>
    public static string Check(string source, string output, string folder)
    {
        if (folder.Length == 0)
            throw new PackerFailure("packer: --publish needs a folder name\n" + PackerCommandLine.Usage, PackerCommandLine.ExitUsage);
        var full = FullPath(folder);
        foreach (var (what, other) in new[] { ("content folder", FullPath(output)), ("source", FullPath(source)) })
        {
            var problem = full == other ? "is the " : Inside(full, other) ? "is inside the " : Inside(other, full) ? "contains the " : null;
            if (problem != null)
                throw new PackerFailure("packer: publish folder '" + full + "' " + problem + what + " '" + other + "'; give a folder of its own with --publish\n" + PackerCommandLine.Usage, PackerCommandLine.ExitUsage);
        }
        if (File.Exists(full))
            throw new PackerFailure("packer: publish folder '" + full + "' is a file; give a folder with --publish");
        // Whatever the list does not name is deleted, so a mistyped --publish cannot wipe unrelated files.
        if (Directory.Exists(full) && Directory.EnumerateFileSystemEntries(full).Any() && !File.Exists(Path.Combine(full, FileList.FileName)))
            throw new PackerFailure("packer: publish folder '" + full + "' is neither empty nor published content (no " + FileList.FileName + "); give an empty or new folder with --publish");
        return full;
    }

    /// <summary>Publishes the content folder into the folder, then its static update site for nginx (<see cref="StaticUpdateSite"/>);
    /// a failure throws <see cref="PackerFailure"/>.</summary>
    public static ContentPublishResult Publish(string content, string folder, PublishSettings? settings = null)
    {
        settings ??= new PublishSettings();
        var target = FullPath(folder);
        var listed = FileList.Read(content);
        var keep = new HashSet<string>(listed, StringComparer.Ordinal) { FileList.FileName };
        try
        {
            Directory.CreateDirectory(target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackerFailure("packer: cannot create publish folder '" + target + "' (" + e.Message + "); check that its parent folder is writable");
        }

        // Stale files go first, so a file that now stands where a folder stood (or the other way round) has room.
        var removed = 0;
        foreach (var file in AllFiles(target).Where(f => !keep.Contains(f.Relative)))
        {
            Remove(file.File);
            removed++;
        }
        RemoveEmptyFolders(target);

        int added = 0, changed = 0;
        foreach (var relative in listed)
        {
            var to = Path.Combine(target, relative);
            var existed = File.Exists(to);
            if (Place(Path.Combine(content, relative), to)) { if (existed) changed++; else added++; }
        }
        // Last, so a list naming a file is only served once that file's bytes are in place.
        Place(Path.Combine(content, FileList.FileName), Path.Combine(target, FileList.FileName));
        var nginx = StaticUpdateSite.Write(target, listed, settings.GameId, settings.Port, settings.PrivateKeyFile);
        return new ContentPublishResult(listed.Count, added, changed, removed, target, nginx);
    }

    // Returns whether the file was written; one with the same bytes is left alone, keeping its write time.
    private static bool Place(string from, string to)
    {
        var temporary = Path.Combine(Path.GetDirectoryName(to)!, "." + Path.GetFileName(to) + TemporarySuffix);
        try
        {
            if (File.Exists(to) && SameBytes(from, to)) return false;
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            // A stream copy rather than File.Copy gives a fresh write time, which is what makes the server hash the file again.
            using (var input = File.OpenRead(from))
            using (var output = File.Create(temporary))
                input.CopyTo(output);
            File.Move(temporary, to, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temporary); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            throw new PackerFailure("packer: cannot publish '" + from + "' to '" + to + "' (" + e.Message + "); check that the publish folder is writable");
        }
    }

    private static bool SameBytes(string first, string second)
    {
        using var a = File.OpenRead(first);
        using var b = File.OpenRead(second);
        if (a.Length != b.Length) return false;
        var x = new byte[81920];
        var y = new byte[x.Length];
        while (a.ReadAtLeast(x, x.Length, throwOnEndOfStream: false) is var read and > 0)
        {
            b.ReadExactly(y, 0, read);
            if (!x.AsSpan(0, read).SequenceEqual(y.AsSpan(0, read))) return false;
        }
        return true;
    }

    private static void Remove(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackerFailure("packer: cannot remove stale published file '" + file + "' (" + e.Message + "); check that nothing holds it open");
        }
    }

    // Deepest first, so a folder emptied by removing its empty subfolders goes too.
    private static void RemoveEmptyFolders(string target)
    {
        try
        {
            var site = Path.Combine(target, StaticUpdateSite.Folder);
            foreach (var folder in Directory.GetDirectories(target, "*", Everything).OrderByDescending(f => f.Length))
            {
                if (folder == site || folder.StartsWith(site + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
                if (!Directory.EnumerateFileSystemEntries(folder).Any()) Directory.Delete(folder);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackerFailure("packer: cannot remove empty folders under '" + target + "' (" + e.Message + "); check that the publish folder is writable");
        }
    }

    // Dot files too: a temporary file left by an interrupted publish is not part of the published copy.
    private static List<(string File, string Relative)> AllFiles(string target)
    {
        try
        {
            // The static site's folder is kept up by its own writer.
            return Directory.EnumerateFiles(target, "*", Everything)
                .Select(f => (File: f, Relative: Path.GetRelativePath(target, f).Replace('\\', '/')))
                .Where(f => !f.Relative.StartsWith(StaticUpdateSite.Folder + "/", StringComparison.Ordinal))
                .ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackerFailure("packer: cannot list the files under '" + target + "' (" + e.Message + "); check that every folder is readable");
        }
    }

    private static string FullPath(string path) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));

    private static bool Inside(string path, string folder) =>
        path.StartsWith(Path.EndsInDirectorySeparator(folder) ? folder : folder + Path.DirectorySeparatorChar, StringComparison.Ordinal);
}
