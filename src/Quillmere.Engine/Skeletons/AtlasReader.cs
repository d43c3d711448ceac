/*
 * Turns atlas text into a TextureAtlas in one forward pass that keeps only the current page, the
 * current region and whether a blank line came just before. A line without a colon starts a page
 * or a region; a line with one goes to PageValue or RegionValue, depending on whether a region is
 * open. Both parse numbers through Int and Float, and bad input ends the read with an exception
 * built by Bad. Textures and texture coordinates are not set here.
 */
using System.Globalization;

namespace Quillmere.Engine.Skeletons;

/// <summary>
/// Reads the atlas text format, the current one and the older line forms: pages separated by blank lines, each a name
/// line then "key: values" lines, then its regions, each a name line then its own "key: values" lines.
/// </summary>
public static class AtlasReader
{
    /// <summary>Pages and regions beyond these are refused, so a hostile file cannot make the reader allocate without end.</summary>
    public const int MaxPages = 256, MaxRegions = 65_536;

    /// <exception cref="SkeletonDataException">The text is not an atlas; the message names the file and the line.</exception>
    public static TextureAtlas Read(string text, string path)
    {
        var pages = new List<AtlasPage>();
        var regions = new List<AtlasRegion>();
        AtlasPage? page = null;
        AtlasRegion? region = null;
        var lineNumber = 0;
        // Starts true so that the first name line opens a page even with no blank line above it.
        var afterBlank = true;
        foreach (var raw in text.AsSpan().EnumerateLines())
        {
            lineNumber++;
            var line = raw.Trim();
            if (line.IsEmpty)
            {
                afterBlank = true;
                continue;
            }
            var colon = line.IndexOf(':');
            if (colon < 0)
            {
                var name = line.ToString();
                // A name after a blank line is a page, any other a region of the current page. A
                // "key: value" line also clears the flag, so in "blank, size: 64,64, hero" the
                // name hero is a region.
                if (afterBlank || page == null)
                {
                    // Checked before adding, so page 256 is accepted and the next one throws.
                    if (pages.Count >= MaxPages) throw Bad(path, lineNumber, "more than " + MaxPages + " pages");
                    page = new AtlasPage(name, lineNumber);
                    pages.Add(page);
                    // Closes the last region of the previous page; otherwise this page's "size"
                    // line would be written to that region.
                    region = null;
                }
                else
                {
                    if (regions.Count >= MaxRegions) throw Bad(path, lineNumber, "more than " + MaxRegions + " regions");
                    region = new AtlasRegion(page, name, lineNumber);
                    regions.Add(region);
                }
                afterBlank = false;
                continue;
            }
            if (page == null) throw Bad(path, lineNumber, "a \"key: value\" line comes before any page name");
            afterBlank = false;
            var key = line[..colon].Trim().ToString();
            var values = Split(line[(colon + 1)..]);
            if (region == null) PageValue(page, key, values, path, lineNumber);
            else RegionValue(region, key, values, path, lineNumber);
        }
        // Runs after all lines are read because "orig" or "offsets" may follow the size. A region
        // with neither counts as unstripped: "bounds: 2,2,30,40" alone gives an original size of
        // 30x40.
        foreach (var r in regions)
        {
            if (r.OriginalWidth == 0 && r.OriginalHeight == 0) (r.OriginalWidth, r.OriginalHeight) = (r.Width, r.Height);
        }
        return new TextureAtlas(path, pages, regions);
    }

    private static void PageValue(AtlasPage page, string key, string[] values, string path, int line)
    {
        switch (key)
        {
            case "size":
                (page.Width, page.Height) = (Int(values, 0, key, path, line), Int(values, 1, key, path, line));
                // Refusing zero here keeps a width of 0 free to mean that no "size" line was read.
                if (page.Width <= 0 || page.Height <= 0 || page.Width > Texture.MaxSide || page.Height > Texture.MaxSide)
                    throw Bad(path, line, "page size " + page.Width + "x" + page.Height + " is not between 1 and " + Texture.MaxSide);
                break;
            case "filter":
                // Only the first of the values decides: "Nearest, Linear" gives false, "Linear,
                // Nearest" gives true.
                page.Linear = values.Length > 0 && !values[0].Equals("Nearest", StringComparison.OrdinalIgnoreCase);
                break;
            case "pma":
                page.PremultipliedAlpha = values.Length > 0 && values[0].Equals("true", StringComparison.OrdinalIgnoreCase);
                break;
            case "scale":
                page.Scale = Float(values, 0, key, path, line);
                break;
            // "format" and "repeat" do not change how this engine draws a page.
        }
    }

    private static void RegionValue(AtlasRegion region, string key, string[] values, string path, int line)
    {
        switch (key)
        {
            // Holds "xy" and "size" in one line, as "offsets" below holds "offset" and "orig".
            case "bounds":
                (region.X, region.Y) = (Int(values, 0, key, path, line), Int(values, 1, key, path, line));
                (region.Width, region.Height) = (Int(values, 2, key, path, line), Int(values, 3, key, path, line));
                break;
            case "xy":
                (region.X, region.Y) = (Int(values, 0, key, path, line), Int(values, 1, key, path, line));
                break;
            case "size":
                (region.Width, region.Height) = (Int(values, 0, key, path, line), Int(values, 1, key, path, line));
                break;
            case "offsets":
                (region.OffsetX, region.OffsetY) = (Int(values, 0, key, path, line), Int(values, 1, key, path, line));
                (region.OriginalWidth, region.OriginalHeight) = (Int(values, 2, key, path, line), Int(values, 3, key, path, line));
                break;
            case "offset":
                (region.OffsetX, region.OffsetY) = (Int(values, 0, key, path, line), Int(values, 1, key, path, line));
                break;
            case "orig":
                (region.OriginalWidth, region.OriginalHeight) = (Int(values, 0, key, path, line), Int(values, 1, key, path, line));
                break;
            case "index":
                region.Index = Int(values, 0, key, path, line);
                break;
            case "rotate":
                var v = values.Length > 0 ? values[0] : "";
                // Accepts words or a number: "true" is 90, "false" is 0, anything else must parse
                // as whole degrees.
                region.Degrees = v.Equals("true", StringComparison.OrdinalIgnoreCase) ? 90
                    : v.Equals("false", StringComparison.OrdinalIgnoreCase) ? 0 : Int(values, 0, key, path, line);
                // Brings the angle into 0 to 359, since % keeps the sign in C#: -90 becomes 270
                // and 450 becomes 90. AtlasRegion.Map and ComputeUvs compare against exactly 90,
                // 180 and 270.
                region.Degrees = ((region.Degrees % 360) + 360) % 360;
                if (region.Degrees % 90 != 0) throw Bad(path, line, "region '" + region.Name + "' is rotated by " + region.Degrees + " degrees; only multiples of 90 are stored");
                break;
            default:
                // Unlike an unknown page key, which is ignored, an unknown region key is kept and
                // must hold only whole numbers, or the read fails. A repeated key replaces the
                // earlier values.
                var numbers = new int[values.Length];
                for (var i = 0; i < values.Length; i++) numbers[i] = Int(values, i, key, path, line);
                region._values[key] = numbers;
                break;
        }
        // Tested after each region line, so the message points at the line that set the size. Zero
        // is allowed.
        if (region.Width < 0 || region.Height < 0) throw Bad(path, line, "region '" + region.Name + "' has a negative size");
    }

    private static string[] Split(ReadOnlySpan<char> values)
    {
        var parts = values.ToString().Split(',');
        for (var i = 0; i < parts.Length; i++) parts[i] = parts[i].Trim();
        return parts;
    }

    private static int Int(string[] values, int i, string key, string path, int line)
    {
        // A missing, malformed or overflowing value falls through to the exception. The message
        // counts places from 1, so "size: 64" fails at place 2.
        if (i < values.Length && int.TryParse(values[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) return n;
        throw Bad(path, line, "\"" + key + "\" needs a whole number at place " + (i + 1) + ", not '" + (i < values.Length ? values[i] : "") + "'");
    }

    private static float Float(string[] values, int i, string key, string path, int line)
    {
        // The invariant culture makes "0.5" read the same whatever the machine's regional
        // settings.
        if (i < values.Length && float.TryParse(values[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var n)) return n;
        throw Bad(path, line, "\"" + key + "\" needs a number, not '" + (i < values.Length ? values[i] : "") + "'");
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw Bad(...)" and the
    /// compiler knows the path ends there.
    /// </summary>
    private static SkeletonDataException Bad(string path, int line, string what) =>
        new("SKELETON: atlas '" + path + "' line " + line + ": " + what);
}
