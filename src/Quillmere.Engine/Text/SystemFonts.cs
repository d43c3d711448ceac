namespace Quillmere.Engine;

/// <summary>
/// Finds the font files of the text stack: a Latin font first, then a font with CJK coverage.
/// Glyphs are taken from the first font of the stack that has them.
/// </summary>
public static class SystemFonts
{
    /// <summary>Candidate files, in stack order; the first existing file of each group is used.</summary>
    public static readonly IReadOnlyList<IReadOnlyList<string>> DefaultCandidates =
    [
        [
            "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
            "/usr/share/fonts/TTF/DejaVuSans.ttf",
            "/System/Library/Fonts/Supplemental/Arial.ttf",
            "C:/Windows/Fonts/arial.ttf",
        ],
        [
            "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
            "/usr/share/fonts/truetype/droid/DroidSansFallback.ttf",
            "/usr/share/fonts/google-droid/DroidSansFallback.ttf",
            "C:/Windows/Fonts/simhei.ttf",
        ],
    ];

    /// <summary>
    /// The font files to use. The environment variable QUILLMERE_FONTS (paths separated by the
    /// platform's path separator) replaces the defaults.
    /// </summary>
    public static IReadOnlyList<string> FindStack()
    {
        var fromEnv = Environment.GetEnvironmentVariable("QUILLMERE_FONTS");
        if (!string.IsNullOrWhiteSpace(fromEnv))
            return fromEnv.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries).Where(File.Exists).ToArray();

        var found = new List<string>();
        foreach (var group in DefaultCandidates)
        {
            var file = group.FirstOrDefault(File.Exists);
            if (file != null) found.Add(file);
        }
        return found;
    }

    /// <summary>The message given when no font at all was found.</summary>
    public const string MissingFontsHelp =
        "TEXT: no font found; install fonts-dejavu-core and fonts-droid-fallback (Debian) or set QUILLMERE_FONTS";
}
