using System.Buffers.Binary;

namespace Quillmere.Engine.Raylib;

/// <summary>The few facts about a TrueType/OpenType file the font stack needs: glyph coverage and vertical metrics.</summary>
internal sealed class TrueTypeFontInfo
{
    // Format 12 groups (start, end, startGlyph) or format 4 segments, whichever the file offers best.
    private readonly uint[] _groupStart;
    private readonly uint[] _groupEnd;
    private readonly uint[] _groupGlyph;
    private readonly int[] _rangeOffsetPos;
    private readonly byte[] _data;
    private const int Format12Group = -1;
    private const int Format4Delta = -2;

    /// <summary>Design units per em (head table).</summary>
    public int UnitsPerEm { get; }

    /// <summary>Ascender in design units (hhea table), as the rasteriser scales by ascender minus descender.</summary>
    public int Ascender { get; }

    /// <summary>Descender in design units (hhea table), negative below the baseline.</summary>
    public int Descender { get; }

    /// <summary>Em size as a fraction of the rasteriser's pixel size.</summary>
    public float EmPerPixelSize => UnitsPerEm / (float)(Ascender - Descender);

    /// <summary>Baseline distance from the top of the line as a fraction of the pixel size.</summary>
    public float AscentPerPixelSize => Ascender / (float)(Ascender - Descender);

    private TrueTypeFontInfo(byte[] data, int unitsPerEm, int ascender, int descender,
        uint[] start, uint[] end, uint[] glyph, int[] rangeOffsetPos)
    {
        _data = data;
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        _groupStart = start;
        _groupEnd = end;
        _groupGlyph = glyph;
        _rangeOffsetPos = rangeOffsetPos;
    }

    /// <summary>True if the font maps the codepoint to a real glyph (not .notdef).</summary>
    public bool HasGlyph(int codepoint) => GlyphId(codepoint) != 0;

    /// <summary>The glyph id of a codepoint, 0 when the font lacks it.</summary>
    public int GlyphId(int codepoint)
    {
        if (codepoint < 0) return 0;
        uint cp = (uint)codepoint;
        int lo = 0, hi = _groupStart.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (cp > _groupEnd[mid]) lo = mid + 1;
            else if (cp < _groupStart[mid]) hi = mid - 1;
            else return GlyphInGroup(mid, cp);
        }
        return 0;
    }

    private int GlyphInGroup(int group, uint cp)
    {
        int rangePos = _rangeOffsetPos[group];
        // Format 12 stores the group's first glyph; format 4 with idRangeOffset 0 stores a delta (mod 65536).
        if (rangePos == Format12Group) return (int)(_groupGlyph[group] + (cp - _groupStart[group]));
        if (rangePos == Format4Delta) return (int)((cp + _groupGlyph[group]) & 0xFFFF);
        int pos = rangePos + 2 * (int)(cp - _groupStart[group]);
        if (pos + 2 > _data.Length) return 0;
        int g = BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(pos));
        return g == 0 ? 0 : (int)((g + _groupGlyph[group]) & 0xFFFF);
    }

    /// <summary>Parses the font file's bytes; throws a TEXT error naming the file when it is not a usable font.</summary>
    public static TrueTypeFontInfo Parse(byte[] data, string path)
    {
        try
        {
            return ParseCore(data);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or InvalidDataException)
        {
            throw new InvalidDataException(
                $"TEXT: font file {path} could not be read ({e.Message}); replace it or set QUILLMERE_FONTS to other fonts", e);
        }
    }

    private static TrueTypeFontInfo ParseCore(byte[] data)
    {
        var span = data.AsSpan();
        int font = 0;
        if (span.Length >= 16 && BinaryPrimitives.ReadUInt32BigEndian(span) == 0x74746366) // 'ttcf': use the first face
            font = (int)BinaryPrimitives.ReadUInt32BigEndian(span[12..]);

        int tableCount = BinaryPrimitives.ReadUInt16BigEndian(span[(font + 4)..]);
        int head = -1, hhea = -1, cmap = -1;
        for (int i = 0; i < tableCount; i++)
        {
            int rec = font + 12 + 16 * i;
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(span[rec..]);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(span[(rec + 8)..]);
            switch (tag)
            {
                case 0x68656164: head = offset; break; // head
                case 0x68686561: hhea = offset; break; // hhea
                case 0x636D6170: cmap = offset; break; // cmap
            }
        }
        if (head < 0 || hhea < 0 || cmap < 0)
            throw new InvalidDataException("missing head, hhea or cmap table");

        int unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(span[(head + 18)..]);
        int ascender = BinaryPrimitives.ReadInt16BigEndian(span[(hhea + 4)..]);
        int descender = BinaryPrimitives.ReadInt16BigEndian(span[(hhea + 6)..]);
        if (unitsPerEm == 0 || ascender - descender <= 0)
            throw new InvalidDataException("bad vertical metrics");

        int best12 = -1, best4 = -1;
        int subtableCount = BinaryPrimitives.ReadUInt16BigEndian(span[(cmap + 2)..]);
        for (int i = 0; i < subtableCount; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int platform = BinaryPrimitives.ReadUInt16BigEndian(span[rec..]);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(span[(rec + 2)..]);
            int sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(span[(rec + 4)..]);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            int format = BinaryPrimitives.ReadUInt16BigEndian(span[sub..]);
            if (format == 12 && best12 < 0) best12 = sub;
            else if (format == 4 && best4 < 0) best4 = sub;
        }

        if (best12 >= 0)
        {
            int n = (int)BinaryPrimitives.ReadUInt32BigEndian(span[(best12 + 12)..]);
            var start = new uint[n];
            var end = new uint[n];
            var glyph = new uint[n];
            var rangePos = new int[n];
            for (int i = 0; i < n; i++)
            {
                int g = best12 + 16 + 12 * i;
                start[i] = BinaryPrimitives.ReadUInt32BigEndian(span[g..]);
                end[i] = BinaryPrimitives.ReadUInt32BigEndian(span[(g + 4)..]);
                glyph[i] = BinaryPrimitives.ReadUInt32BigEndian(span[(g + 8)..]);
                rangePos[i] = Format12Group;
            }
            return new TrueTypeFontInfo(data, unitsPerEm, ascender, descender, start, end, glyph, rangePos);
        }

        if (best4 >= 0)
        {
            int segCount = BinaryPrimitives.ReadUInt16BigEndian(span[(best4 + 6)..]) / 2;
            int endCodes = best4 + 14;
            int startCodes = endCodes + 2 * segCount + 2;
            int deltas = startCodes + 2 * segCount;
            int rangeOffsets = deltas + 2 * segCount;
            var start = new uint[segCount];
            var end = new uint[segCount];
            var glyph = new uint[segCount];
            var rangePos = new int[segCount];
            for (int i = 0; i < segCount; i++)
            {
                end[i] = BinaryPrimitives.ReadUInt16BigEndian(span[(endCodes + 2 * i)..]);
                start[i] = BinaryPrimitives.ReadUInt16BigEndian(span[(startCodes + 2 * i)..]);
                glyph[i] = BinaryPrimitives.ReadUInt16BigEndian(span[(deltas + 2 * i)..]);
                int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(span[(rangeOffsets + 2 * i)..]);
                // idRangeOffset is relative to its own position in the file.
                rangePos[i] = rangeOffset == 0 ? Format4Delta : rangeOffsets + 2 * i + rangeOffset;
            }
            return new TrueTypeFontInfo(data, unitsPerEm, ascender, descender, start, end, glyph, rangePos);
        }

        throw new InvalidDataException("no Unicode cmap subtable (format 4 or 12)");
    }
}
