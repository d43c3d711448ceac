namespace Quillmere.Engine;

/// <summary>
/// The world and screen drawing of a frame: every camera in ascending order (clearing its viewport, then the world
/// drawers it sees in ascending drawer order, ties in the order they came to life), then the screen layers such as
/// UI canvases. Projection happens here on the CPU; the device only draws screen-space geometry.
/// Reuses its arrays, so steady frames allocate nothing.
/// </summary>
public sealed class FrameDrawing
{
    private readonly EngineLog _log;
    private readonly DrawBatch _batch = new();
    private readonly WorldDrawContext _context;
    private SceneCamera[] _cameras = new SceneCamera[4];
    private int _cameraCount;
    private WorldDrawer[] _drawers = new WorldDrawer[256];
    private int _drawerCount;
    private readonly List<IScreenLayer> _screenLayers = [];
    private int _nextSequence;
    private bool _drawersUnsorted;
    private bool _compactDrawers;
    private GlyphTextureAtlas? _glyphs;
    private bool _fontsTried;
    private readonly string? _contentPath;

    internal FrameDrawing(EngineLog log, string? contentPath = null)
    {
        _log = log;
        _contentPath = contentPath;
        _context = new WorldDrawContext(_batch);
    }

    /// <summary>
    /// The font files for world and UI text; when null, the content's own fonts (Resources/fonts, by file name) and then
    /// the system stack. Characters none of them has come from the system's font matching. Set before the first text is drawn.
    /// </summary>
    public IReadOnlyList<string>? FontFiles { get; set; }

    /// <summary>The font files of the content itself, Resources/fonts/*.ttf, *.otf and *.ttc in name order; none for packaged archives.</summary>
    public static IReadOnlyList<string> ContentFonts(string? contentPath)
    {
        if (string.IsNullOrEmpty(contentPath)) return [];
        var folder = Path.Combine(contentPath, "Resources", "fonts");
        if (!Directory.Exists(folder)) return [];
        return Directory.GetFiles(folder)
            .Where(f => Path.GetExtension(f).ToLowerInvariant() is ".ttf" or ".otf" or ".ttc")
            .Order(StringComparer.Ordinal)
            .ToArray();
    }

    /// <summary>The glyph atlas shared by every text drawn through the engine; null when no font could be loaded.</summary>
    public GlyphTextureAtlas? Glyphs
    {
        get
        {
            if (_fontsTried) return _glyphs;
            _fontsTried = true;
            var cache = GlyphCache.TryLoad(FontFiles ?? [.. ContentFonts(_contentPath), .. SystemFonts.FindStack()], _log.Warning, info: _log.Info);
            if (cache == null) _log.Warning(SystemFonts.MissingFontsHelp + "; world and UI texts are not drawn");
            else
            {
                _glyphs = new GlyphTextureAtlas(cache);
                _log.Info("TEXT: fonts " + string.Join(", ", cache.Fonts.Select(f => Path.GetFileName(f.Path))) + "; others from the system's font matching");
            }
            return _glyphs;
        }
    }

    /// <summary>The glyph atlas if a text made it already, without loading fonts for it.</summary>
    internal GlyphTextureAtlas? LoadedGlyphs => _glyphs;

    /// <summary>Number of cameras alive.</summary>
    public int CameraCount => _cameraCount;

    /// <summary>Number of world drawers alive.</summary>
    public int DrawerCount => _drawerCount;

    /// <summary>Counts the frames drawn, so that screen layers can tell one drawing pass from the next.</summary>
    public long DrawPass { get; private set; }

    /// <summary>Device calls of the last frame's world and screen drawing.</summary>
    public int LastDeviceCalls { get; private set; }

    /// <summary>The cameras in drawing order, into a caller's list.</summary>
    public void GetCameras(List<SceneCamera> into)
    {
        into.Clear();
        SortCameras();
        for (var i = 0; i < _cameraCount; i++) into.Add(_cameras[i]);
    }

    /// <summary>Adds a layer drawn after the cameras, such as a UI canvas.</summary>
    public void AddScreenLayer(IScreenLayer layer)
    {
        if (!_screenLayers.Contains(layer)) _screenLayers.Add(layer);
    }

    /// <summary>Removes a screen layer.</summary>
    public void RemoveScreenLayer(IScreenLayer layer) => _screenLayers.Remove(layer);

    /// <summary>Draws cameras, then screen layers, into a frame of the given size.</summary>
    public void Draw(IDrawDevice device, int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        DrawPass++;
        _batch.Begin(device);
        try
        {
            SortCameras();
            SortDrawers();
            var hasText = false;
            for (var c = 0; c < _cameraCount; c++)
            {
                var camera = _cameras[c];
                if (!camera.Enabled || !camera.Owner.ActiveInHierarchy || !camera.IsAlive) continue;
                var view = camera.ViewFor(width, height);
                var pixels = view.Pixels;
                int x0 = (int)MathF.Round(pixels.X), y0 = (int)MathF.Round(pixels.Y);
                int x1 = (int)MathF.Round(pixels.Right), y1 = (int)MathF.Round(pixels.Top);
                if (x1 <= x0 || y1 <= y0) continue;
                _batch.SetClip(x0, y0, x1 - x0, y1 - y0);
                if (camera.ClearMode == CameraClear.Background)
                    _batch.AddRect(null, DrawBlend.Opaque, new Area(x0, y0, x1 - x0, y1 - y0), new Area(0, 0, 1, 1), Colour32.From(camera.Background));

                _context.Begin(camera, view);
                for (var i = 0; i < _drawerCount; i++)
                {
                    var drawer = _drawers[i];
                    if (!drawer.Enabled || !drawer.Owner.ActiveInHierarchy || drawer.IsDestroying) continue;
                    if ((camera.LayerMask & (1 << (drawer.Owner.Layer & 31))) == 0) continue;
                    if (!hasText && drawer is WorldTextDrawer)
                    {
                        hasText = true;
                        _context.Glyphs = Glyphs;
                    }
                    try
                    {
                        drawer.Draw(_context);
                    }
                    catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
                    {
                        _log.Error("DRAW: '" + drawer.Owner.Name + "' (" + drawer.GetType().Name + ") failed to draw: " + e.Message);
                    }
                }
                _batch.ResetClip();
            }

            SortScreenLayers();
            for (var i = 0; i < _screenLayers.Count; i++)
            {
                _screenLayers[i].DrawScreen(_batch, width, height);
                _batch.Flush();
            }
        }
        finally
        {
            _batch.End();
            LastDeviceCalls = _batch.DeviceCalls;
        }
    }

    internal void AddCamera(SceneCamera camera)
    {
        camera.Sequence = _nextSequence++;
        if (_cameraCount == _cameras.Length) Array.Resize(ref _cameras, _cameras.Length * 2);
        _cameras[_cameraCount++] = camera;
    }

    internal void RemoveCamera(SceneCamera camera)
    {
        var i = Array.IndexOf(_cameras, camera, 0, _cameraCount);
        if (i < 0) return;
        Array.Copy(_cameras, i + 1, _cameras, i, _cameraCount - i - 1);
        _cameras[--_cameraCount] = null!;
    }

    internal void AddDrawer(WorldDrawer drawer)
    {
        drawer.Sequence = _nextSequence++;
        if (_drawerCount == _drawers.Length) Array.Resize(ref _drawers, _drawers.Length * 2);
        _drawers[_drawerCount++] = drawer;
        _drawersUnsorted = true;
    }

    // Removal is batched: destructions come many at a time at the end of a frame.
    internal void RemoveDrawer(WorldDrawer drawer)
    {
        drawer.Sequence = -1;
        _compactDrawers = true;
    }

    internal void NoteOrderChanged() => _drawersUnsorted = true;

    /// <summary>Lets go of drawers removed since the last frame drawn, so they no longer keep what they drew alive.</summary>
    internal void ForgetRemovedDrawers()
    {
        if (_compactDrawers)
        {
            var kept = 0;
            for (var i = 0; i < _drawerCount; i++)
            {
                if (_drawers[i].Sequence >= 0) _drawers[kept++] = _drawers[i];
            }
            Array.Clear(_drawers, kept, _drawerCount - kept);
            _drawerCount = kept;
            _compactDrawers = false;
        }
    }

    private void SortDrawers()
    {
        ForgetRemovedDrawers();
        if (!_drawersUnsorted) return;
        _drawers.AsSpan(0, _drawerCount).Sort(default(DrawerOrder));
        _drawersUnsorted = false;
    }

    // Camera orders change without notice; cameras are few, so they are sorted every frame.
    private void SortCameras() => _cameras.AsSpan(0, _cameraCount).Sort(default(CameraOrder));

    // Insertion sort: stable for equal orders, and without the comparer allocation of List.Sort.
    private void SortScreenLayers()
    {
        for (var i = 1; i < _screenLayers.Count; i++)
        {
            var layer = _screenLayers[i];
            var j = i - 1;
            while (j >= 0 && _screenLayers[j].ScreenOrder > layer.ScreenOrder)
            {
                _screenLayers[j + 1] = _screenLayers[j];
                j--;
            }
            _screenLayers[j + 1] = layer;
        }
    }

    private readonly struct DrawerOrder : IComparer<WorldDrawer>
    {
        public int Compare(WorldDrawer? a, WorldDrawer? b)
        {
            var byOrder = a!.Order.CompareTo(b!.Order);
            return byOrder != 0 ? byOrder : a.Sequence.CompareTo(b.Sequence);
        }
    }

    private readonly struct CameraOrder : IComparer<SceneCamera>
    {
        public int Compare(SceneCamera? a, SceneCamera? b)
        {
            var byOrder = a!.Order.CompareTo(b!.Order);
            return byOrder != 0 ? byOrder : a.Sequence.CompareTo(b.Sequence);
        }
    }
}
