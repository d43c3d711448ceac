using System.Text;
using HarfBuzzSharp;
using HbBuffer = HarfBuzzSharp.Buffer;

namespace Quillmere.Engine;

/// <summary>
/// Lays texts out with shaping: each paragraph is split into runs of one face, script, direction and style, each run
/// is shaped by HarfBuzz (kerning, ligatures, marks, complex scripts) in font units, lines break at the opportunities of
/// <see cref="LineBreaking"/> using the shaped advances, and right-to-left runs are put in visual order per line.
/// Shaped runs are kept by their text from their second sighting on, so a text laid out again, or one repeating a
/// word, is not shaped again; so are whole paragraphs in one style, with their analysis, so a text seen before is only
/// broken into lines again. A text seen once leaves nothing behind.
/// Reuses its buffers: use from the frame thread, one layout at a time.
/// </summary>
public sealed class TextShaper
{
    /// <summary>Shaped runs kept before the run cache starts over.</summary>
    public const int MaxCachedRuns = 32768;

    /// <summary>Glyphs of whole paragraphs kept (about 64 bytes each) before the paragraph cache starts over.</summary>
    public const int MaxCachedParagraphGlyphs = 65536;

    /// <summary>Runs and paragraphs seen once that are remembered (by hash), so the second sighting keeps them.</summary>
    public const int MaxSightings = 65536;

    /// <summary>Paragraphs longer than this many codepoints are shaped run by run each time, not kept whole.</summary>
    public const int MaxCachedParagraphLength = 512;

    private const int TabSpaces = 4;
    private const byte ClassLeft = 0, ClassRight = 1, ClassNumberInRight = 2, ClassNeutral = 3;

    private static readonly UnicodeFunctions Unicode = UnicodeFunctions.Default;

    private readonly GlyphCache _cache;
    private readonly HbBuffer _buffer = new();
    private readonly Dictionary<string, ShapedRun> _runs = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ShapedRun>.AlternateLookup<ReadOnlySpan<char>> _runLookup;
    private readonly Dictionary<uint, bool> _rightToLeft = [];
    private readonly Dictionary<string, CachedParagraph> _paragraphs = new(StringComparer.Ordinal);
    private readonly Dictionary<string, CachedParagraph>.AlternateLookup<ReadOnlySpan<char>> _paragraphLookup;
    private int _paragraphGlyphs;
    private readonly HashSet<int> _seenRuns = [];
    private readonly HashSet<int> _seenParagraphs = [];
    private readonly ShapedRun _scratchRun = new(64, scratch: true);
    private int _paragraphKeyLength;
    private char[] _key = new char[64];
    private char[] _paragraphKey = new char[64];
    private int[] _runText = new int[64];

    // Per codepoint of the text.
    private int[] _cp = new int[64];
    private int[] _span = new int[64];
    private int[] _face = new int[64];
    private uint[] _script = new uint[64];
    private byte[] _class = new byte[64];
    private byte[] _level = new byte[64];
    private bool[] _breakBefore = new bool[64];
    private float[] _spanPixels = new float[4];
    private bool[] _spanBold = new bool[4];
    private bool[] _spanItalic = new bool[4];

    // Shaped glyphs of one paragraph, in logical order, and the visual order of one line.
    private Shaped[] _shaped = new Shaped[64];
    private int _shapedCount;
    private int[] _order = new int[64];

    // State of one layout.
    private List<PositionedGlyph> _into = null!;
    private List<TextLine>? _lines;
    private RectF _rect;
    private float _spacing;
    private float _bottom;
    private int _line;
    private int _count;
    private float _baseline, _descent;

    internal TextShaper(GlyphCache cache)
    {
        _cache = cache;
        _runLookup = _runs.GetAlternateLookup<ReadOnlySpan<char>>();
        _paragraphLookup = _paragraphs.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    /// <summary>Number of shaped runs kept.</summary>
    public int CachedRuns => _runs.Count;

    /// <summary>Number of whole paragraphs kept, and their glyphs.</summary>
    public int CachedParagraphs => _paragraphs.Count;

    /// <summary>Glyphs of the whole paragraphs kept.</summary>
    public int CachedParagraphGlyphs => _paragraphGlyphs;

    /// <summary>
    /// Lays a text out inside a rectangle into caller-owned lists (cleared first, reused so nothing is allocated per
    /// call once they are large enough). Style runs give sizes and bold or italic to stretches of the text; without
    /// any, all of it is pixelSize. Lines that would end below the rectangle are left out. Returns the lines placed.
    /// </summary>
    public int Layout(ReadOnlySpan<char> text, ReadOnlySpan<TextStyleRun> styles, RectF rect, float pixelSize, float lineSpacing,
        List<PositionedGlyph> into, List<TextLine>? lines = null)
    {
        into.Clear();
        lines?.Clear();
        _into = into;
        _lines = lines;
        _rect = rect;
        _spacing = lineSpacing;
        _bottom = rect.Bottom + 0.01f; // a line that ends exactly on the edge still fits
        _line = 0;
        _baseline = float.NaN;
        _descent = 0;

        var count = _count = Decode(text, styles, pixelSize);
        var start = 0;
        for (var i = 0; i <= count; i++)
        {
            if (i < count && _cp[i] != '\n') continue;
            if (!Paragraph(start, i)) break;
            start = i + 1;
        }
        _into = null!;
        _lines = null;
        return _line;
    }

    // Codepoints of the text, with the style run each belongs to; controls other than "\n" and "\t" take no room.
    private int Decode(ReadOnlySpan<char> text, ReadOnlySpan<TextStyleRun> styles, float pixelSize)
    {
        var spans = Math.Max(1, styles.Length);
        if (_spanPixels.Length < spans)
        {
            _spanPixels = new float[spans];
            _spanBold = new bool[spans];
            _spanItalic = new bool[spans];
        }
        if (styles.Length == 0) (_spanPixels[0], _spanBold[0], _spanItalic[0]) = (pixelSize, false, false);
        for (var s = 0; s < styles.Length; s++) (_spanPixels[s], _spanBold[s], _spanItalic[s]) = (styles[s].PixelSize, styles[s].Bold, styles[s].Italic);

        Grow(text.Length + 1);
        var n = 0;
        var span = 0;
        var i = 0;
        while (i < text.Length)
        {
            while (span + 1 < styles.Length && i >= styles[span].Start + styles[span].Length) span++;
            if (Rune.DecodeFromUtf16(text[i..], out var rune, out var used) != System.Buffers.OperationStatus.Done)
                rune = Rune.ReplacementChar;
            i += Math.Max(1, used);
            var cp = rune.Value;
            if (cp is < 0x20 and not '\n' and not '\t' || cp == 0x7F) continue;
            _cp[n] = cp;
            _span[n] = span;
            n++;
        }
        return n;
    }

    // Lays one paragraph out; false once a line fell below the rectangle.
    private bool Paragraph(int start, int end)
    {
        if (!FromParagraphCache(start, end))
        {
            Analyse(start, end);
            ShapeRuns(start, end);
            KeepParagraph(start, end);
        }

        var width = _rect.Width;
        var lineStart = 0;
        var pen = 0f;
        var breakAt = -1;
        for (var j = 0; j < _shapedCount; j++)
        {
            ref readonly var g = ref _shaped[j];
            if (j > lineStart && MayBreakBefore(j)) breakAt = j;
            if (!g.Space && pen > 0 && pen + g.Advance > width && j > lineStart)
            {
                var at = breakAt > lineStart ? breakAt : ClusterStart(j, lineStart);
                if (at > lineStart)
                {
                    if (!EmitLine(lineStart, at, start)) return false;
                    lineStart = at;
                    breakAt = -1;
                    pen = 0;
                    for (var k = at; k < j; k++) pen += _shaped[k].Advance;
                }
            }
            pen += g.Advance;
        }
        return EmitLine(lineStart, _shapedCount, start);
    }

    // A paragraph in one style that was laid out before (by any text) takes its analysis and shaping from the cache.
    private bool FromParagraphCache(int start, int end)
    {
        _paragraphKeyLength = 0;
        if (end - start > MaxCachedParagraphLength || end == start) return false;
        var span = _span[start];
        for (var i = start + 1; i < end; i++)
            if (_span[i] != span) return false;
        if (_paragraphKey.Length < 1 + 2 * (end - start)) _paragraphKey = new char[Math.Max(1 + 2 * (end - start), _paragraphKey.Length * 2)];
        var at = 0;
        _paragraphKey[at++] = (char)('0' + (_spanBold[span] ? 1 : 0) + (_spanItalic[span] ? 2 : 0));
        for (var i = start; i < end; i++)
        {
            var cp = _cp[i];
            if (cp <= 0xFFFF) _paragraphKey[at++] = (char)cp;
            else at += new Rune(cp).EncodeToUtf16(_paragraphKey.AsSpan(at));
        }
        _paragraphKeyLength = at;
        if (!_paragraphLookup.TryGetValue(_paragraphKey.AsSpan(0, at), out var kept)) return false;

        var count = kept.Glyphs.Length;
        if (_shaped.Length < count) _shaped = new Shaped[Math.Max(count, _shaped.Length * 2)];
        var ratio = _spanPixels[span] / kept.Pixels;
        for (var k = 0; k < count; k++)
        {
            var g = kept.Glyphs[k];
            _shaped[k] = g with
            {
                Cluster = g.Cluster + start, Character = g.Character + start, Span = span,
                Advance = g.Advance * ratio, OffsetX = g.OffsetX * ratio, OffsetY = g.OffsetY * ratio,
            };
        }
        _shapedCount = count;
        kept.Breaks.AsSpan().CopyTo(_breakBefore.AsSpan(start));
        return true;
    }

    private void KeepParagraph(int start, int end)
    {
        if (_paragraphKeyLength == 0) return; // mixed styles or too long: not kept
        if (!Admit(_seenParagraphs, _paragraphKey.AsSpan(0, _paragraphKeyLength))) return;
        if (_paragraphGlyphs + _shapedCount > MaxCachedParagraphGlyphs)
        {
            _paragraphs.Clear();
            _paragraphGlyphs = 0;
        }
        var glyphs = new Shaped[_shapedCount];
        for (var k = 0; k < _shapedCount; k++)
        {
            var g = _shaped[k];
            glyphs[k] = g with { Cluster = g.Cluster - start, Character = g.Character - start };
        }
        var kept = new CachedParagraph(glyphs, _breakBefore.AsSpan(start, end - start).ToArray(), _spanPixels[_span[start]]);
        _paragraphs[new string(_paragraphKey, 0, _paragraphKeyLength)] = kept;
        _paragraphGlyphs += _shapedCount;
    }

    private bool MayBreakBefore(int j) =>
        _shaped[j].Cluster != _shaped[j - 1].Cluster && _breakBefore[_shaped[j].Cluster];

    // The first glyph of j's cluster, so an emergency break never parts a base from its marks.
    private int ClusterStart(int j, int lineStart)
    {
        while (j > lineStart && _shaped[j - 1].Cluster == _shaped[j].Cluster) j--;
        return j;
    }

    // Faces, scripts, bidi levels and break opportunities of a paragraph's codepoints.
    private void Analyse(int start, int end)
    {
        uint script = 0;
        var baseLevel = -1;
        for (var i = start; i < end; i++)
        {
            var cp = _cp[i];
            var s = ScriptOf(cp);
            var inherits = s == (uint)Script.Inherited || LineBreaking.JoinsPrevious(cp);
            int face;
            if (i > start && (inherits || _cp[i - 1] == 0x200D) && (inherits || _cache.FaceAt(_face[i - 1]).HasGlyph(cp)))
            {
                face = _face[i - 1]; // marks, joiners and what a joiner joins stay in the face of their base
            }
            else
            {
                face = LineBreaking.IsEmoji(cp) || (i + 1 < end && _cp[i + 1] == 0xFE0F) ? _cache.EmojiFaceOf(cp) : _cache.FaceOf(cp);
                if (face < 0) face = 0;
                var sp = _span[i];
                if ((_spanBold[sp] || _spanItalic[sp]) && !_cache.FaceAt(face).IsColour)
                    face = _cache.Styled(face, _spanBold[sp], _spanItalic[sp]);
            }
            _face[i] = face;

            if (s == (uint)Script.Common || s == (uint)Script.Inherited || s == (uint)Script.Unknown)
            {
                _script[i] = script; // filled in from the next real script below when none came yet
                _class[i] = inherits && i > start ? _class[i - 1] : cp is >= '0' and <= '9' or >= 0x660 and <= 0x669 ? ClassNumberInRight : ClassNeutral;
            }
            else
            {
                script = s;
                _script[i] = s;
                var rtl = IsRightToLeft(s);
                _class[i] = rtl ? ClassRight : ClassLeft;
                if (baseLevel < 0) baseLevel = rtl ? 1 : 0;
            }
        }
        if (baseLevel < 0) baseLevel = 0;
        // Common characters before the first real script take that script; a text of only common ones stays Common.
        uint next = (uint)Script.Common;
        for (var i = end - 1; i >= start; i--)
        {
            if (_script[i] != 0) next = _script[i];
            else _script[i] = next;
        }
        ResolveLevels(start, end, baseLevel);

        for (var i = start; i < end; i++)
            _breakBefore[i] = i > start && LineBreaking.MayBreakBetween(VisibleBefore(i, start), _cp[i], _cp[i - 1] == 0x200B);
    }

    private int VisibleBefore(int i, int start)
    {
        for (var k = i - 1; k >= start; k--)
            if (!LineBreaking.IsInvisible(_cp[k])) return _cp[k];
        return 0;
    }

    // Bidi levels for the cases game texts meet: runs of one direction in a paragraph of the other, numbers inside
    // right-to-left text kept left to right, neutrals between two runs of one direction taking it.
    private void ResolveLevels(int start, int end, int baseLevel)
    {
        var lastStrong = baseLevel == 1 ? ClassRight : ClassLeft;
        for (var i = start; i < end; i++)
        {
            if (_class[i] == ClassNumberInRight) _class[i] = lastStrong == ClassRight ? ClassNumberInRight : ClassLeft;
            else if (_class[i] is ClassLeft or ClassRight) lastStrong = _class[i];
        }
        for (var i = start; i < end; i++)
        {
            var c = _class[i];
            if (c == ClassNeutral)
            {
                var before = ClassOfSide(i, start, end, -1, baseLevel);
                var after = ClassOfSide(i, start, end, +1, baseLevel);
                c = before == after ? before : baseLevel == 1 ? ClassRight : ClassLeft;
            }
            _level[i] = c switch { ClassRight => 1, ClassNumberInRight => 2, _ => (byte)(baseLevel == 0 ? 0 : 2) };
        }
    }

    private byte ClassOfSide(int i, int start, int end, int step, int baseLevel)
    {
        for (var k = i + step; k >= start && k < end; k += step)
        {
            var c = _class[k];
            if (c == ClassNeutral) continue;
            return c == ClassNumberInRight ? ClassRight : c;
        }
        return baseLevel == 1 ? ClassRight : ClassLeft;
    }

    private bool IsRightToLeft(uint script)
    {
        if (script == (uint)Script.Latin || script == (uint)Script.Han) return false;
        if (!_rightToLeft.TryGetValue(script, out var rtl))
            _rightToLeft[script] = rtl = ((Script)script).HorizontalDirection == Direction.RightToLeft;
        return rtl;
    }

    private static uint ScriptOf(int cp)
    {
        if (cp < 0x80) return (uint)(cp is >= 'A' and <= 'Z' or >= 'a' and <= 'z' ? Script.Latin : Script.Common);
        if (cp is >= 0x4E00 and <= 0x9FFF) return (uint)Script.Han;
        return (uint)Unicode.GetScript(cp);
    }

    // Shapes every run of one face, script, level and style of a paragraph into the glyph list, in logical order.
    private void ShapeRuns(int start, int end)
    {
        _shapedCount = 0;
        var runStart = start;
        for (var i = start + 1; i <= end; i++)
        {
            if (i < end && _face[i] == _face[runStart] && _script[i] == _script[runStart] && _level[i] == _level[runStart] && _span[i] == _span[runStart])
                continue;
            ShapeRun(runStart, i);
            runStart = i;
        }
    }

    private void ShapeRun(int start, int end)
    {
        var faceIndex = _face[start];
        var face = _cache.FaceAt(faceIndex);
        var rtl = (_level[start] & 1) == 1;
        var run = Find(faceIndex, face, _script[start], rtl, start, end);
        var pixels = _spanPixels[_span[start]];
        var scale = face.ScaleForPixelSize(pixels);
        var count = run.Count;
        var kept = run.IsScratch ? null : run; // a run not kept is overwritten by the next one
        if (_shaped.Length < _shapedCount + count) Array.Resize(ref _shaped, Math.Max(_shapedCount + count, _shaped.Length * 2));
        for (var n = 0; n < count; n++)
        {
            var k = rtl ? count - 1 - n : n; // shaped right to left in visual order; kept in logical order until a line is placed
            var cluster = start + run.Clusters[k];
            // A removed joiner or mark of order merges into its neighbour's cluster; the glyph stands for the visible character.
            var visible = cluster;
            while (visible + 1 < end && LineBreaking.IsInvisible(_cp[visible])) visible++;
            var cp = _cp[visible];
            var advance = cp == '\t' ? TabSpaces * face.SpaceAdvance * scale : run.Advances[k] * scale;
            _shaped[_shapedCount++] = new Shaped(faceIndex, run.Glyphs[k], cluster, advance, run.OffsetsX[k] * scale, run.OffsetsY[k] * scale,
                _span[start], _level[visible], visible, LineBreaking.IsSpace(cp), LineBreaking.IsInvisible(cp), kept, k);
        }
    }

    // The shaping of a run's text in a face, from the run cache or shaped now and kept.
    private ShapedRun Find(int faceIndex, FontFace face, uint script, bool rtl, int start, int end)
    {
        var length = 4 + 2 * (end - start); // at most two UTF-16 units a codepoint
        if (_key.Length < length) _key = new char[Math.Max(length, _key.Length * 2)];
        _key[0] = (char)faceIndex;
        _key[1] = (char)(rtl ? 1 : 0);
        _key[2] = (char)(script >> 16);
        _key[3] = (char)(script & 0xFFFF);
        var at = 4;
        for (var i = start; i < end; i++)
        {
            var cp = _cp[i];
            if (cp <= 0xFFFF) _key[at++] = cp == '\t' ? ' ' : (char)cp;
            else at += new Rune(cp).EncodeToUtf16(_key.AsSpan(at));
        }
        var key = _key.AsSpan(0, at);
        if (_runLookup.TryGetValue(key, out var known)) return known;

        _buffer.Reset(); // a shaped buffer holds glyphs; codepoints go only into a fresh one
        if (_runText.Length < end - start) _runText = new int[Math.Max(end - start, _runText.Length * 2)];
        for (var i = start; i < end; i++) _runText[i - start] = _cp[i] == '\t' ? ' ' : _cp[i];
        _buffer.AddCodepoints(_runText.AsSpan(0, end - start)); // clusters count from the run's first codepoint
        // Joiners and selectors shape (an emoji sequence, an Arabic non-joiner) but leave no glyph of their own.
        _buffer.Flags = BufferFlags.RemoveDefaultIgnorables;
        _buffer.Direction = rtl ? Direction.RightToLeft : Direction.LeftToRight;
        _buffer.Script = (Script)script;
        face.Shaping.Shape(_buffer);
        var infos = _buffer.GetGlyphInfoSpan();
        var positions = _buffer.GetGlyphPositionSpan();
        // Kept from its second sighting on: a text seen once (a new chat line) leaves nothing behind to collect.
        var keep = Admit(_seenRuns, key);
        var shaped = keep ? new ShapedRun(infos.Length) : _scratchRun.Fill(infos.Length);
        for (var g = 0; g < infos.Length; g++)
        {
            shaped.Glyphs[g] = (int)infos[g].Codepoint;
            shaped.Clusters[g] = (int)infos[g].Cluster;
            shaped.Advances[g] = positions[g].XAdvance;
            shaped.OffsetsX[g] = positions[g].XOffset;
            shaped.OffsetsY[g] = positions[g].YOffset;
        }
        if (!keep) return shaped;
        if (_runs.Count >= MaxCachedRuns) _runs.Clear();
        _runs[key.ToString()] = shaped;
        return shaped;
    }

    // Places glyphs [from, to) of the paragraph as one line, in visual order; false when it falls below the rectangle.
    private bool EmitLine(int from, int to, int paragraphStart)
    {
        var pixels = 0f;
        for (var k = from; k < to; k++) pixels = MathF.Max(pixels, _spanPixels[_shaped[k].Span]);
        if (pixels <= 0) pixels = _spanPixels[paragraphStart < _count ? _span[paragraphStart] : _count > 0 ? _span[_count - 1] : 0]; // an empty line
        var ascent = _cache.Ascent(pixels);
        var descent = _cache.Descent(pixels);
        var baseline = float.IsNaN(_baseline)
            ? _rect.Y + ascent
            : _baseline + (_descent + MathF.Max(_cache.LineGap(pixels), 0f) + ascent) * _spacing;
        if (baseline + descent > _bottom) return false;
        _baseline = baseline;
        _descent = descent;

        // Spaces at the end hang past the edge; they take no part in the visual order.
        var end = to;
        while (end > from && _shaped[end - 1].Space) end--;
        var count = end - from;
        if (_order.Length < count) _order = new int[Math.Max(count, _order.Length * 2)];
        byte maxLevel = 0;
        for (var k = 0; k < count; k++)
        {
            _order[k] = from + k;
            maxLevel = Math.Max(maxLevel, _shaped[from + k].Level);
        }
        // Each level from the highest down reverses the stretches at or above it.
        for (var level = maxLevel; level >= 1; level--)
        {
            for (var k = 0; k < count;)
            {
                if (_shaped[_order[k]].Level < level) { k++; continue; }
                var e = k;
                while (e < count && _shaped[_order[e]].Level >= level) e++;
                Array.Reverse(_order, k, e - k);
                k = e;
            }
        }

        var first = _into.Count;
        var pen = 0f;
        for (var k = 0; k < count; k++)
        {
            ref readonly var g = ref _shaped[_order[k]];
            if (!g.Space && !g.Invisible)
            {
                var glyph = g.Run is { } run ? run.GlyphAt(g.Index, g.Face, _spanPixels[g.Span], _cache) : _cache.Get(g.Face, g.Glyph, _spanPixels[g.Span]);
                _into.Add(new PositionedGlyph(_cp[g.Character], glyph, _rect.X + pen + g.OffsetX, baseline - g.OffsetY, _line, g.Span));
            }
            pen += g.Advance;
        }
        _lines?.Add(new TextLine(baseline - ascent, baseline, baseline + descent, first, _into.Count - first));
        _line++;
        return true;
    }

    private void Grow(int needed)
    {
        if (_cp.Length >= needed) return;
        var size = Math.Max(needed, _cp.Length * 2);
        _cp = new int[size];
        _span = new int[size];
        _face = new int[size];
        _script = new uint[size];
        _class = new byte[size];
        _level = new byte[size];
        _breakBefore = new bool[size];
    }

    private readonly record struct Shaped(int Face, int Glyph, int Cluster, float Advance, float OffsetX, float OffsetY, int Span, byte Level, int Character, bool Space, bool Invisible,
        ShapedRun? Run, int Index);

    // True on the second sighting of a key (by its hash) since the set last started over; remembers the first.
    private static bool Admit(HashSet<int> seen, ReadOnlySpan<char> key)
    {
        var hash = string.GetHashCode(key);
        if (seen.Remove(hash)) return true;
        if (seen.Count >= MaxSightings) seen.Clear();
        seen.Add(hash);
        return false;
    }

    /// <summary>Lets go of the glyphs the shaped runs remember, so a sweep of the glyph cache can forget them.</summary>
    internal void ForgetGlyphs()
    {
        foreach (var run in _runs.Values) run.Forget();
    }

    private sealed record CachedParagraph(Shaped[] Glyphs, bool[] Breaks, float Pixels);

    private sealed class ShapedRun(int count, bool scratch = false)
    {
        private CachedGlyph?[]? _glyphs; // the run's glyphs at the size it was last drawn, so a repeat needs no lookups
        private int _quarterPixels;

        public int[] Glyphs = new int[count];
        public int[] Clusters = new int[count];
        public int[] Advances = new int[count];
        public int[] OffsetsX = new int[count];
        public int[] OffsetsY = new int[count];

        public int Count { get; private set; } = count;

        /// <summary>True for the one run reused for every run not kept.</summary>
        public bool IsScratch { get; } = scratch;

        public ShapedRun Fill(int count)
        {
            if (Glyphs.Length < count)
            {
                var size = Math.Max(count, Glyphs.Length * 2);
                (Glyphs, Clusters, Advances, OffsetsX, OffsetsY) = (new int[size], new int[size], new int[size], new int[size], new int[size]);
            }
            Count = count;
            return this;
        }

        public CachedGlyph GlyphAt(int index, int face, float pixelSize, GlyphCache cache)
        {
            var quarter = GlyphCache.QuarterPixels(pixelSize);
            if (_glyphs == null || _quarterPixels != quarter)
            {
                _glyphs ??= new CachedGlyph?[Glyphs.Length];
                Array.Clear(_glyphs);
                _quarterPixels = quarter;
            }
            return _glyphs[index] ??= cache.Get(face, Glyphs[index], pixelSize);
        }

        public void Forget()
        {
            if (_glyphs != null) Array.Clear(_glyphs);
        }
    }
}
