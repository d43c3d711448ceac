namespace Quillmere.Engine;

/// <summary>
/// One frame's drawing as the headless device was given it: the clear colour, size, every draw call with its clip,
/// and the debug labels, in order. It is rasterised into its own canvas only when its pixels are asked for; the
/// part already rasterised is remembered, so a frame can be rasterised in pieces. Buffers are kept from use to use.
/// </summary>
internal sealed class RecordedFrame
{
    private enum CommandKind : byte { Triangles, Quads, Labels }

    private readonly record struct Command(CommandKind Kind, int Start, int Count, SoftwareTexture? Texture, DrawBlend Blend,
        (int X0, int Y0, int X1, int Y1) Clip);

    private DrawVertex[] _vertices = new DrawVertex[1024];
    private int _vertexCount;
    private Command[] _commands = new Command[64];
    private int _commandCount;
    private readonly List<DebugLabel> _labels = [];
    private Colour _clear;
    private SoftwareCanvas? _canvas;
    private int _rasterised = -1; // commands drawn into the canvas so far; -1 before it was cleared

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>True while some of the recorded drawing is not in the canvas yet.</summary>
    public bool Pending => _rasterised < _commandCount;

    /// <summary>Forgets the previous recording and starts this frame's; the canvas is kept for reuse.</summary>
    public void Begin(int width, int height, Colour clear)
    {
        if (width > SoftwareCanvas.MaxSide || height > SoftwareCanvas.MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"DRAW: canvas size {width}x{height} is outside 0..{SoftwareCanvas.MaxSide} pixels a side; check the window size");
        (Width, Height, _clear) = (width, height, clear);
        _vertexCount = 0;
        _commandCount = 0;
        _labels.Clear();
        _rasterised = -1;
    }

    public void AddDraw(ReadOnlySpan<DrawVertex> vertices, bool quads, SoftwareTexture? texture, DrawBlend blend, (int, int, int, int) clip)
    {
        if (_vertexCount + vertices.Length > _vertices.Length)
            Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, _vertexCount + vertices.Length));
        vertices.CopyTo(_vertices.AsSpan(_vertexCount));
        Add(new Command(quads ? CommandKind.Quads : CommandKind.Triangles, _vertexCount, vertices.Length, texture, blend, clip));
        _vertexCount += vertices.Length;
    }

    public void AddLabels(IReadOnlyList<DebugLabel> labels)
    {
        var start = _labels.Count;
        for (var i = 0; i < labels.Count; i++) _labels.Add(labels[i]);
        Add(new Command(CommandKind.Labels, start, labels.Count, null, DrawBlend.Alpha, default));
    }

    /// <summary>True when drawing not rasterised yet reads these texture pixels.</summary>
    public bool PendingUses(byte[] rgba)
    {
        for (var i = Math.Max(0, _rasterised); i < _commandCount; i++)
            if (_commands[i].Texture is { } t && t.Rgba == rgba) return true;
        return false;
    }

    /// <summary>Rasterises what is not in the canvas yet and returns the canvas; glyphs draw the labels (skipped when null).</summary>
    public SoftwareCanvas Rasterise(GlyphCache? glyphs)
    {
        if (_rasterised < 0)
        {
            if (_canvas == null || _canvas.Width != Width || _canvas.Height != Height) _canvas = new SoftwareCanvas(Width, Height);
            _canvas.Clear(_clear);
            _rasterised = 0;
        }
        var canvas = _canvas!;
        for (; _rasterised < _commandCount; _rasterised++)
        {
            ref readonly var c = ref _commands[_rasterised];
            if (c.Kind != CommandKind.Labels)
            {
                SoftwareRasterizer.Draw(canvas, c.Clip, _vertices.AsSpan(c.Start, c.Count), c.Kind == CommandKind.Quads, c.Texture, c.Blend);
                continue;
            }
            if (glyphs == null) continue;
            for (var i = c.Start; i < c.Start + c.Count; i++)
            {
                var label = _labels[i];
                if (label.Background.A > 0f) canvas.FillRect(label.Rect, label.Background);
                canvas.DrawText(label, glyphs);
            }
        }
        return canvas;
    }

    private void Add(in Command command)
    {
        if (_commandCount == _commands.Length) Array.Resize(ref _commands, _commands.Length * 2);
        _commands[_commandCount++] = command;
    }
}
