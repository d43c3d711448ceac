/*
 * Turns the bytes of a font file into character lookups, advance widths and glyph outlines, all in
 * font design units. The constructor does the checking that covers the whole font: it walks the
 * table directory, reads the metrics, and copies one Unicode character map into arrays. Widths and
 * outlines are read from the kept bytes only when asked for, so damage inside a single glyph shows
 * up at GetOutline and not at load. A caller goes from codepoint to GetGlyphIndex, then passes
 * that index to GetAdvanceWidth and GetOutline, and multiplies by ScaleForPixelSize. GetOutline
 * runs through AppendGlyph, which calls AppendSimple or AppendComposite; the latter calls
 * AppendGlyph again for its parts.
 */
using System.Buffers.Binary;

namespace Quillmere.Engine;

/// <summary>
/// A TrueType font parsed from the bytes of a .ttf (or the first font of a .ttc): metrics, character map and
/// quadratic outlines. Every read is bounds checked; a damaged file gives an InvalidDataException naming the file.
/// Immutable once parsed, so one instance can be shared between threads.
/// </summary>
public sealed class TrueTypeFont
{
    /// <summary>
    /// Depth counts from 0 at the requested glyph, so depth 8 is still accepted and 9 throws. This
    /// is what ends the recursion when a composite glyph refers back to itself.
    /// </summary>
    private const int MaxCompositeDepth = 8;
    private const int MaxOutlinePoints = 1 << 18; // far above real glyphs; stops nested composites multiplying out

    /// <summary>
    /// The caller's array is kept, not copied, and glyphs are decoded from it later, so it must not
    /// be changed while the font is in use.
    /// </summary>
    private readonly byte[] _data;
    private readonly int _glyfOffset;
    private readonly int _glyfLength;
    private readonly int _locaOffset;
    /// <summary>
    /// True when loca entries are 4-byte offsets; false when they are 2-byte values holding half
    /// the offset.
    /// </summary>
    private readonly bool _longLoca;
    private readonly int _hmtxOffset;
    /// <summary>
    /// Number of advance entries in hmtx; at least 1, and it may be lower than GlyphCount.
    /// </summary>
    private readonly int _hMetricCount;

    // Format 12 groups (used when present) or format 4 segments; arrays so lookups never allocate.
    private readonly uint[] _groupStart = [];
    /// <summary>
    /// Inclusive end of each group. The constructor rejects overlapping or unordered groups, which
    /// the binary search in GetGlyphIndex depends on.
    /// </summary>
    private readonly uint[] _groupEnd = [];
    private readonly uint[] _groupGlyph = [];
    private readonly ushort[] _segStart = [];
    private readonly ushort[] _segEnd = [];
    private readonly short[] _segDelta = [];
    private readonly ushort[] _segRangeOffset = [];
    /// <summary>
    /// File position of the idRangeOffset array, needed after parsing because those offsets are
    /// relative to where each entry itself sits.
    /// </summary>
    private readonly int _segRangeOffsetPos;

    /// <summary>The file the font came from, used in messages.</summary>
    public string Path { get; }

    /// <summary>Font design units per em square.</summary>
    public int UnitsPerEm { get; }

    /// <summary>Distance from the baseline to the top of the line, in font units (positive).</summary>
    public int Ascender { get; }

    /// <summary>Distance from the baseline to the bottom of the line, in font units (negative or zero).</summary>
    public int Descender { get; }

    /// <summary>Extra space between lines, in font units.</summary>
    public int LineGap { get; }

    /// <summary>Number of glyphs in the font.</summary>
    public int GlyphCount { get; }

    /// <summary>Reads and parses a font file.</summary>
    public static TrueTypeFont Load(string path)
    {
        // Failure to open or read becomes an IOException carrying the path, including denied
        // access, so callers catch one type for both. Bad content surfaces separately as
        // InvalidDataException from the constructor.
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"TEXT: could not read font '{path}': {e.Message}; check the file exists and is readable", e);
        }
        return new TrueTypeFont(bytes, path);
    }

    /// <summary>Parses a font from its bytes; the path is only used in messages.</summary>
    public TrueTypeFont(byte[] data, string path)
    {
        // Both must be set before the first read below: U32 uses the data, and the exception it
        // may throw puts Path in its message.
        _data = data;
        Path = path;

        var fontStart = 0;
        var tag = U32(0, "file header");
        if (tag == Tag("ttcf"))
        {
            if (U32(8, "collection header") == 0) throw Damaged("the font collection holds no fonts");
            // In a collection the table directory starts at the first font's offset instead of 0,
            // so the signature is read again from there.
            fontStart = Offset(U32(12, "collection header"), "first font of the collection");
            tag = U32(fontStart, "file header");
        }
        if (tag == Tag("OTTO"))
            throw new InvalidDataException($"TEXT: font '{path}' has CFF (PostScript) outlines, which are not supported; use a TrueType .ttf font");
        if (tag != 0x00010000 && tag != Tag("true"))
            throw Damaged($"unknown file signature 0x{tag:X8}, not a TrueType font");

        int tableCount = U16(fontStart + 4, "table directory");
        // -1 marks a table not found yet, since 0 could be a valid offset value.
        int head = -1, maxp = -1, hhea = -1, hmtx = -1, loca = -1, glyf = -1, cmap = -1;
        int hmtxLen = 0, locaLen = 0, glyfLen = 0, cmapLen = 0, headLen = 0, maxpLen = 0, hheaLen = 0;
        for (var i = 0; i < tableCount; i++)
        {
            // The directory has a 12-byte header and 16-byte records: tag, checksum (not read
            // here), offset, length. For example, record 2 of a plain .ttf is at 12 + 2 * 16 = 44.
            var rec = fontStart + 12 + i * 16;
            var t = U32(rec, "table directory");
            // Table offsets count from the start of the file even inside a collection, so
            // fontStart is not added.
            var off = Offset(U32(rec + 8, "table directory"), "table directory");
            var len = Offset(U32(rec + 12, "table directory"), "table directory");
            // The sum is done in long because two values that each fit the file could overflow an
            // int. Tables that are not used are checked as well, and if a tag occurs twice the
            // last record wins.
            if ((long)off + len > _data.Length)
                throw Damaged($"table '{TagName(t)}' runs past the end of the file (file cut short?)");
            if (t == Tag("head")) (head, headLen) = (off, len);
            else if (t == Tag("maxp")) (maxp, maxpLen) = (off, len);
            else if (t == Tag("hhea")) (hhea, hheaLen) = (off, len);
            else if (t == Tag("hmtx")) (hmtx, hmtxLen) = (off, len);
            else if (t == Tag("loca")) (loca, locaLen) = (off, len);
            else if (t == Tag("glyf")) (glyf, glyfLen) = (off, len);
            else if (t == Tag("cmap")) (cmap, cmapLen) = (off, len);
        }
        if (head < 0) throw Missing("head");
        if (maxp < 0) throw Missing("maxp");
        if (hhea < 0) throw Missing("hhea");
        if (hmtx < 0) throw Missing("hmtx");
        if (cmap < 0) throw Missing("cmap");
        if (loca < 0 || glyf < 0)
        {
            if (loca < 0 && glyf < 0) throw Missing("glyf");
            throw Missing(loca < 0 ? "loca" : "glyf");
        }
        // The minimum lengths cover the furthest field read from each table below, such as the
        // 2-byte metric count at offset 34 of hhea, which needs 36 bytes.
        RequireLength("head", headLen, 54);
        RequireLength("maxp", maxpLen, 6);
        RequireLength("hhea", hheaLen, 36);

        UnitsPerEm = U16(head + 18, "head");
        if (UnitsPerEm < 16 || UnitsPerEm > 16384) throw Damaged($"units per em is {UnitsPerEm}, outside 16..16384");
        _longLoca = S16(head + 50, "head") != 0;
        GlyphCount = U16(maxp + 4, "maxp");
        if (GlyphCount == 0) throw Damaged("the font has no glyphs");

        Ascender = S16(hhea + 4, "hhea");
        Descender = S16(hhea + 6, "hhea");
        LineGap = S16(hhea + 8, "hhea");
        _hMetricCount = U16(hhea + 34, "hhea");
        if (_hMetricCount == 0) throw Damaged("table 'hhea' says there are no horizontal metrics");
        // Each full metric takes 4 bytes: the advance width and then the left side bearing, which
        // is not used here.
        RequireLength("hmtx", hmtxLen, _hMetricCount * 4);
        _hmtxOffset = hmtx;

        // A glyph's length is the gap between its entry and the next one, so loca needs one entry
        // more than there are glyphs. With 100 glyphs that is 202 bytes in the short form or 404
        // in the long form.
        RequireLength("loca", locaLen, (GlyphCount + 1) * (_longLoca ? 4 : 2));
        _locaOffset = loca;
        _glyfOffset = glyf;
        _glyfLength = glyfLen;

        // Prefer a full-Unicode format 12 map, then a BMP format 4 map.
        int sub12 = -1, sub4 = -1;
        int cmapTables = U16(cmap + 2, "cmap");
        for (var i = 0; i < cmapTables; i++)
        {
            var rec = cmap + 4 + i * 8;
            if (rec + 8 > cmap + cmapLen) throw Damaged("table 'cmap' lists more subtables than it holds");
            int platform = U16(rec, "cmap"), encoding = U16(rec + 2, "cmap");
            var sub = cmap + Offset(U32(rec + 4, "cmap"), "cmap");
            // Accepts platform 0 (Unicode) and the Windows encodings 1 (BMP) and 10 (full
            // Unicode). Other subtables are keyed by other character codes, so looking up a
            // codepoint in them would give wrong glyphs.
            var unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            int format = U16(sub, "cmap subtable");
            // The first usable subtable of each format is kept; later ones are ignored.
            if (format == 12 && sub12 < 0) sub12 = sub;
            else if (format == 4 && sub4 < 0) sub4 = sub;
        }
        if (sub12 >= 0)
        {
            var groups = U32(sub12 + 12, "cmap format 12");
            // Checked before allocating, so a false count cannot ask for huge arrays. The
            // subtraction cannot go negative, because the read just above proved that 16 bytes
            // exist from sub12.
            if (groups > (uint)(_data.Length - sub12 - 16) / 12) throw Damaged("cmap format 12 lists more groups than the file holds");
            _groupStart = new uint[groups];
            _groupEnd = new uint[groups];
            _groupGlyph = new uint[groups];
            for (var g = 0; g < groups; g++)
            {
                var p = sub12 + 16 + g * 12;
                _groupStart[g] = U32(p, "cmap format 12");
                _groupEnd[g] = U32(p + 4, "cmap format 12");
                _groupGlyph[g] = U32(p + 8, "cmap format 12");
                // Start and end are both inclusive, so a group must begin strictly after the
                // previous end: 65..90 followed by 90..95 is rejected.
                if (_groupEnd[g] < _groupStart[g] || (g > 0 && _groupStart[g] <= _groupEnd[g - 1]))
                    throw Damaged("cmap format 12 groups are not in increasing order");
            }
        }
        else if (sub4 >= 0)
        {
            // The field stores twice the segment count, hence the halving.
            var segCount = U16(sub4 + 6, "cmap format 4") / 2;
            var ends = sub4 + 14;
            // The extra 2 skips a padding word between the end codes and the start codes; the
            // delta and range offset arrays then follow without gaps.
            var starts = ends + segCount * 2 + 2;
            var deltas = starts + segCount * 2;
            _segRangeOffsetPos = deltas + segCount * 2;
            _segStart = new ushort[segCount];
            _segEnd = new ushort[segCount];
            _segDelta = new short[segCount];
            _segRangeOffset = new ushort[segCount];
            for (var s = 0; s < segCount; s++)
            {
                _segEnd[s] = U16(ends + s * 2, "cmap format 4");
                _segStart[s] = U16(starts + s * 2, "cmap format 4");
                _segDelta[s] = S16(deltas + s * 2, "cmap format 4");
                _segRangeOffset[s] = U16(_segRangeOffsetPos + s * 2, "cmap format 4");
                if (s > 0 && _segEnd[s] < _segEnd[s - 1]) throw Damaged("cmap format 4 segments are not in increasing order");
            }
        }
        else
        {
            throw new InvalidDataException($"TEXT: font '{path}' has no Unicode character map (cmap format 4 or 12); use another font");
        }
    }

    /// <summary>The glyph for a Unicode codepoint, or 0 (the missing-glyph box) when the font lacks it.</summary>
    public int GetGlyphIndex(int codepoint)
    {
        if (codepoint < 0) return 0;
        int glyph;
        // The array lengths tell which map was loaded: groups mean format 12, otherwise the format
        // 4 arrays are searched. If both are empty, the search finds nothing and the result is 0.
        if (_groupStart.Length > 0)
        {
            var cp = (uint)codepoint;
            int lo = 0, hi = _groupStart.Length - 1;
            glyph = 0;
            while (lo <= hi)
            {
                var mid = (lo + hi) >>> 1;
                if (cp < _groupStart[mid]) hi = mid - 1;
                else if (cp > _groupEnd[mid]) lo = mid + 1;
                else
                {
                    // Glyphs run in step with codepoints inside a group: if 65..90 starts at glyph
                    // 36, codepoint 67 gives 36 + 2 = 38. A result past the last glyph becomes 0.
                    var g = _groupGlyph[mid] + (cp - _groupStart[mid]);
                    glyph = g < (uint)GlyphCount ? (int)g : 0;
                    break;
                }
            }
        }
        else
        {
            if (codepoint > 0xFFFF) return 0;
            // Finds the first segment whose end is at or after the codepoint. With ends 90, 122
            // and 65535, codepoint 95 picks the second; if that one starts at 97, the codepoint
            // lies in a gap and the result is 0.
            int lo = 0, hi = _segEnd.Length - 1, seg = -1;
            while (lo <= hi)
            {
                var mid = (lo + hi) >>> 1;
                if (_segEnd[mid] < codepoint) lo = mid + 1;
                else { seg = mid; hi = mid - 1; }
            }
            if (seg < 0 || _segStart[seg] > codepoint) return 0;
            if (_segRangeOffset[seg] == 0)
            {
                // The delta is added modulo 65536, so a sum can wrap: 0xF020 + 0x1000 gives
                // 0x0020.
                glyph = (codepoint + _segDelta[seg]) & 0xFFFF;
            }
            else
            {
                // The offset counts from the position of this segment's own idRangeOffset entry.
                var at = _segRangeOffsetPos + seg * 2 + _segRangeOffset[seg] + (codepoint - _segStart[seg]) * 2;
                // Read from the file at lookup time, so a bad range offset throws here and not in
                // the constructor.
                glyph = U16(at, "cmap format 4 glyph array");
                // A stored 0 means no glyph and must stay 0; adding the delta would turn it into
                // some unrelated glyph.
                if (glyph != 0) glyph = (glyph + _segDelta[seg]) & 0xFFFF;
            }
        }
        // A map may name glyphs the font does not have; returning 0 keeps the result valid for
        // GetAdvanceWidth and GetOutline.
        return glyph < GlyphCount ? glyph : 0;
    }

    /// <summary>True when the font maps the codepoint to a real glyph.</summary>
    public bool HasGlyph(int codepoint) => GetGlyphIndex(codepoint) != 0;

    /// <summary>The advance width of a glyph, in font units.</summary>
    public int GetAdvanceWidth(int glyph)
    {
        CheckGlyph(glyph);
        // With 3 metrics, glyph 10 reads entry 2.
        var metric = Math.Min(glyph, _hMetricCount - 1); // glyphs past the table share the last advance
        return U16(_hmtxOffset + metric * 4, "hmtx");
    }

    /// <summary>Scale from font units to pixels for a size in pixels per em.</summary>
    public float ScaleForPixelSize(float pixelSize) => pixelSize / UnitsPerEm;

    /// <summary>Fills the outline of a glyph (font units, y up); an empty glyph such as a space gives no contours.</summary>
    public void GetOutline(int glyph, GlyphOutline into)
    {
        // Checked before clearing, so a bad glyph number leaves the caller's outline as it was. An
        // error found during decoding comes after the clear and may leave a partial outline.
        CheckGlyph(glyph);
        into.Clear();
        AppendGlyph(glyph, into, 0);
    }

    private void AppendGlyph(int glyph, GlyphOutline outline, int depth)
    {
        // Appends one glyph after whatever the outline already holds, so composites can build up
        // from parts. An empty glyph returns early and adds nothing.
        if (depth > MaxCompositeDepth) throw Damaged($"composite glyph nesting deeper than {MaxCompositeDepth} (a loop?) at glyph {glyph}");
        var (start, length) = GlyphRange(glyph);
        if (length == 0) return;
        // Tested before adding, so the total can pass the limit by one simple glyph, which has at
        // most 65536 points.
        if (outline.PointCount > MaxOutlinePoints) throw Damaged($"glyph {glyph} builds an outline of more than {MaxOutlinePoints} points");
        // The header is 10 bytes: a signed contour count and a bounding box, which is not used
        // here. A negative count marks a composite glyph.
        if (length < 10) throw Damaged($"glyph {glyph} is shorter than its header");
        int contours = S16(start, "glyf");
        if (contours >= 0) AppendSimple(glyph, start, start + length, contours, outline);
        else AppendComposite(glyph, start, start + length, outline, depth);
    }

    private void AppendSimple(int glyph, int start, int end, int contours, GlyphOutline outline)
    {
        if (contours == 0) return;
        var endsAt = start + 10;
        // Contour ends are inclusive point indices, so the last one plus 1 is the point count:
        // ends 3 and 7 mean 8 points.
        var pointCount = GlyphU16(endsAt + (contours - 1) * 2, end, glyph) + 1;
        var instructionLength = GlyphU16(endsAt + contours * 2, end, glyph);
        // The hinting instructions are skipped, not run; the flags start right after them.
        var p = endsAt + contours * 2 + 2 + instructionLength;

        // First pass: find where the x and y arrays start by walking the flags.
        var flagsAt = p;
        var xBytes = 0;
        for (var n = 0; n < pointCount;)
        {
            var flag = GlyphU8(p++, end, glyph);
            var repeat = 1;
            if ((flag & 8) != 0) repeat += GlyphU8(p++, end, glyph);
            // Bytes of x data per point: 1 if bit 2 is set, 0 if only 0x10 is set (same x as
            // before), otherwise 2. Flag 0x0A followed by repeat byte 3 covers 4 points of 1 byte
            // each, so 4 bytes. The y array starts only after all of them, which is why this pass
            // has to come first.
            xBytes += repeat * ((flag & 2) != 0 ? 1 : (flag & 0x10) != 0 ? 0 : 2);
            n += repeat;
        }
        var xAt = p;
        var yAt = xAt + xBytes;

        var firstPoint = outline.PointCount;
        var fp = flagsAt;
        // Coordinates are stored as differences from the previous point, and x and y carry on
        // across contours without a reset.
        int x = 0, y = 0, point = 0, contour = 0;
        var contourEnd = GlyphU16(endsAt, end, glyph);
        while (point < pointCount)
        {
            var flag = GlyphU8(fp++, end, glyph);
            var repeat = 1;
            if ((flag & 8) != 0) repeat += GlyphU8(fp++, end, glyph);
            for (var r = 0; r < repeat && point < pointCount; r++, point++)
            {
                // In the one-byte form 0x10 gives the sign (set is positive); in the other form it
                // means x is unchanged and takes no bytes. The y branch below works alike with 4
                // and 0x20.
                if ((flag & 2) != 0)
                {
                    var dx = GlyphU8(xAt++, end, glyph);
                    x += (flag & 0x10) != 0 ? dx : -dx;
                }
                else if ((flag & 0x10) == 0)
                {
                    x += (short)GlyphU16(xAt, end, glyph);
                    xAt += 2;
                }
                if ((flag & 4) != 0)
                {
                    var dy = GlyphU8(yAt++, end, glyph);
                    y += (flag & 0x20) != 0 ? dy : -dy;
                }
                else if ((flag & 0x20) == 0)
                {
                    y += (short)GlyphU16(yAt, end, glyph);
                    yAt += 2;
                }
                outline.AddPoint(x, y, (flag & 1) != 0);
                // A loop and not an if, because two contours may share an end index: with ends 3
                // and 3, point 3 closes both, the second being empty. The break stops it from
                // reading an end beyond the last contour.
                while (point == contourEnd)
                {
                    outline.EndContour();
                    if (++contour == contours) break;
                    var next = GlyphU16(endsAt + contour * 2, end, glyph);
                    if (next < contourEnd) throw Damaged($"glyph {glyph} has contour ends out of order");
                    contourEnd = next;
                }
            }
        }
        // Catches ends that the ordering test never reaches: with ends 10 and 5 there are only 6
        // points, so index 10 never comes up and no contour is closed.
        if (outline.PointCount - firstPoint != pointCount || contour != contours)
            throw Damaged($"glyph {glyph} has contour ends that do not match its points");
    }

    private void AppendComposite(int glyph, int start, int end, GlyphOutline outline, int depth)
    {
        // Point numbers in the matching case below count from this composite's own first point,
        // not from the start of the outline, which may already hold parts of an outer composite.
        var compositeFirst = outline.PointCount;
        var p = start + 10;
        int flags;
        do
        {
            flags = GlyphU16(p, end, glyph);
            var child = GlyphU16(p + 2, end, glyph);
            p += 4;
            int arg1, arg2;
            // Bit 0x2 tells whether the arguments are an offset or a pair of point numbers.
            // Offsets are signed and point numbers are not, so byte 0xFF is -1 as an offset but
            // 255 as a point.
            var xy = (flags & 0x2) != 0;
            if ((flags & 0x1) != 0)
            {
                arg1 = GlyphU16(p, end, glyph);
                arg2 = GlyphU16(p + 2, end, glyph);
                if (xy) { arg1 = (short)arg1; arg2 = (short)arg2; }
                p += 4;
            }
            else
            {
                arg1 = GlyphU8(p, end, glyph);
                arg2 = GlyphU8(p + 1, end, glyph);
                if (xy) { arg1 = (sbyte)arg1; arg2 = (sbyte)arg2; }
                p += 2;
            }
            // Starts as the identity matrix, so a part without scale bits is left unscaled. Bit
            // 0x8 gives one scale for both axes, 0x40 one per axis, and 0x80 all four values.
            float a = 1, b = 0, c = 0, d = 1;
            if ((flags & 0x8) != 0)
            {
                a = d = F2Dot14(GlyphU16(p, end, glyph));
                p += 2;
            }
            else if ((flags & 0x40) != 0)
            {
                a = F2Dot14(GlyphU16(p, end, glyph));
                d = F2Dot14(GlyphU16(p + 2, end, glyph));
                p += 4;
            }
            else if ((flags & 0x80) != 0)
            {
                a = F2Dot14(GlyphU16(p, end, glyph));
                b = F2Dot14(GlyphU16(p + 2, end, glyph));
                c = F2Dot14(GlyphU16(p + 4, end, glyph));
                d = F2Dot14(GlyphU16(p + 6, end, glyph));
                p += 8;
            }
            // Must come before AppendGlyph, since GlyphRange does not compare the index with
            // GlyphCount itself.
            if (child >= GlyphCount) throw Damaged($"composite glyph {glyph} uses glyph {child}, past the glyph count {GlyphCount}");

            var childFirst = outline.PointCount;
            AppendGlyph(child, outline, depth + 1);
            // Scaling is done before the move is worked out, because point matching has to measure
            // the part at its final size.
            outline.Transform(childFirst, a, b, c, d, 0, 0);

            float dx, dy;
            if (xy)
            {
                dx = arg1;
                dy = arg2;
                // The offset is scaled along with the part only if 0x800 is set and 0x1000 is not.
                // At scale 0.5, offset (100, 40) then becomes (50, 20); otherwise it is used as it
                // stands.
                if ((flags & 0x800) != 0 && (flags & 0x1000) == 0)
                    (dx, dy) = (a * dx + c * dy, b * dx + d * dy);
            }
            else
            {
                // Point matching: move the child so its point arg2 lands on the composite's point arg1.
                var parent = compositeFirst + arg1;
                // If the part starts at point 12 of a composite starting at 0, arguments 3 and 2
                // match points 3 and 14. The parent point must belong to an earlier part, so the
                // first part can never be placed this way.
                var own = childFirst + arg2;
                if (parent >= childFirst || own >= outline.PointCount)
                    throw Damaged($"composite glyph {glyph} matches a point that does not exist");
                dx = outline.X(parent) - outline.X(own);
                dy = outline.Y(parent) - outline.Y(own);
            }
            if (dx != 0 || dy != 0) outline.Transform(childFirst, 1, 0, 0, 1, dx, dy);
        } while ((flags & 0x20) != 0);
    }

    private (int Start, int Length) GlyphRange(int glyph)
    {
        // Held as long so that the unsigned 32-bit offsets compare correctly; once they are known
        // to lie within glyf, the casts to int below cannot lose anything.
        long from, to;
        if (_longLoca)
        {
            from = U32(_locaOffset + glyph * 4, "loca");
            to = U32(_locaOffset + glyph * 4 + 4, "loca");
        }
        else
        {
            from = U16(_locaOffset + glyph * 2, "loca") * 2L;
            to = U16(_locaOffset + glyph * 2 + 2, "loca") * 2L;
        }
        // Equal offsets are allowed and give length 0, which is how a glyph without an outline is
        // stored.
        if (from > to || to > _glyfLength) throw Damaged($"glyph {glyph} lies outside table 'glyf'");
        return (_glyfOffset + (int)from, (int)(to - from));
    }

    private void CheckGlyph(int glyph)
    {
        // Casting to unsigned turns negative numbers into huge ones, so one comparison rejects
        // both ends of the range.
        if ((uint)glyph >= (uint)GlyphCount)
            throw new ArgumentOutOfRangeException(nameof(glyph), $"TEXT: glyph {glyph} does not exist in font '{Path}' ({GlyphCount} glyphs)");
    }

    /// <summary>
    /// Signed fixed point with 14 fraction bits, from -2 to just under 2: 0x4000 gives 1, 0x6000
    /// gives 1.5 and 0xC000 gives -1.
    /// </summary>
    private static float F2Dot14(int raw) => (short)raw / 16384f;

    /// <summary>
    /// Bounded by the glyph's own end and not the file's, so a damaged glyph cannot take its
    /// neighbour's bytes as its own. GlyphRange keeps that end inside glyf, which the constructor
    /// has checked against the file.
    /// </summary>
    private int GlyphU8(int at, int end, int glyph)
    {
        if (at >= end) throw Damaged($"glyph {glyph} is cut short");
        return _data[at];
    }

    private int GlyphU16(int at, int end, int glyph)
    {
        if (at + 2 > end) throw Damaged($"glyph {glyph} is cut short");
        return BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(at));
    }

    private ushort U16(int at, string where)
    {
        // Subtracting from the length avoids an overflow that at + 2 could cause, and the test for
        // negative values catches positions that already overflowed in the caller's sum.
        if (at < 0 || at > _data.Length - 2) throw Damaged($"'{where}' reads past the end of the file (file cut short?)");
        return BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(at));
    }

    private short S16(int at, string where) => (short)U16(at, where);

    private uint U32(int at, string where)
    {
        if (at < 0 || at > _data.Length - 4) throw Damaged($"'{where}' reads past the end of the file (file cut short?)");
        return BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(at));
    }

    /// <summary>
    /// Converts an unsigned file value to int after bounding it by the file size; used for lengths
    /// as well as offsets. A value equal to the file size passes, and any read there is then
    /// refused by U16 or U32.
    /// </summary>
    private int Offset(uint value, string where)
    {
        if (value > (uint)_data.Length) throw Damaged($"'{where}' points past the end of the file (file cut short?)");
        return (int)value;
    }

    private void RequireLength(string table, int length, int needed)
    {
        if (length < needed) throw Damaged($"table '{table}' is {length} bytes, needs at least {needed}");
    }

    private InvalidDataException Missing(string table) => Damaged($"required table '{table}' is missing");

    private InvalidDataException Damaged(string what) =>
        new($"TEXT: font '{Path}' is damaged: {what}; replace the file or remove it from the font stack");

    /// <summary>
    /// Packs four ASCII characters in file order, first one highest, to match a big-endian U32
    /// read: "head" becomes 0x68656164. The string must have at least four characters.
    /// </summary>
    private static uint Tag(string s) => (uint)(s[0] << 24 | s[1] << 16 | s[2] << 8 | s[3]);

    private static string TagName(uint t) =>
        new([(char)(t >> 24 & 0xFF), (char)(t >> 16 & 0xFF), (char)(t >> 8 & 0xFF), (char)(t & 0xFF)]);
}
