namespace Quillmere.Engine;

/// <summary>
/// An RGBA32 image in memory and, once drawn, its copy on a draw device. Pixel coordinates have their origin at the
/// lower left (as texture coordinates do); the raw bytes are stored rows top to bottom, as image files and GPUs keep
/// them. Writes show on screen after <see cref="Upload"/>. <see cref="Compress"/> keeps the pixels as GPU blocks
/// instead, which a device that reads them gets as they are. Frame thread only.
/// </summary>
public sealed class Texture : IDisposable
{
    /// <summary>The largest side accepted, so a bad size cannot allocate gigabytes.</summary>
    public const int MaxSide = 16384;

    private byte[] _rgba;
    private byte[]? _blocks;
    private TextureStorage _deviceStorage;
    private TextureSampling _sampling = TextureSampling.Bilinear;
    private int _version = 1;
    private ITextureDevice? _device;
    private int _handle;
    private int _deviceVersion;
    private int _deviceWidth, _deviceHeight;

    /// <summary>Makes a texture of a size in pixels, all transparent black.</summary>
    public Texture(int width, int height, string name = "")
    {
        CheckSize(width, height, name);
        Width = width;
        Height = height;
        Name = name;
        _rgba = new byte[width * height * 4];
    }

    /// <summary>Makes a texture from RGBA32 bytes, rows top to bottom.</summary>
    public Texture(int width, int height, ReadOnlySpan<byte> rgbaTopDown, string name = "") : this(width, height, name)
    {
        if (rgbaTopDown.Length != _rgba.Length)
            throw new ArgumentException($"TEXTURE: '{name}' is {width}x{height} and needs {_rgba.Length} RGBA bytes, {rgbaTopDown.Length} given", nameof(rgbaTopDown));
        rgbaTopDown.CopyTo(_rgba);
    }

    /// <summary>A name for messages (usually the asset path).</summary>
    public string Name { get; set; }

    /// <summary>Width in pixels.</summary>
    public int Width { get; private set; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; private set; }

    /// <summary>How the texture is read between texels; a change shows after the next upload.</summary>
    public TextureSampling Sampling
    {
        get => _sampling;
        set { if (_sampling != value) { _sampling = value; _version++; } }
    }

    /// <summary>
    /// The raw pixels, RGBA, rows top to bottom; call <see cref="Upload"/> after writing them. A compressed texture is
    /// decompressed for good by this (it takes its full size again).
    /// </summary>
    public Span<byte> Rgba
    {
        get
        {
            Decompress();
            return _rgba;
        }
    }

    /// <summary>How the pixels are kept in memory.</summary>
    public TextureStorage Storage { get; private set; }

    /// <summary>Bytes the pixels take in memory (and on a device that reads the same storage).</summary>
    public int MemoryBytes => _blocks?.Length ?? _rgba.Length;

    /// <summary>The BC1 or BC3 blocks of a compressed texture, block rows top to bottom; empty when it is not compressed.</summary>
    public ReadOnlySpan<byte> Blocks => _blocks;

    /// <summary>
    /// Keeps the pixels as GPU blocks: BC1 when every pixel is opaque (an eighth of the memory), else BC3 (a
    /// quarter). Colours lose precision (RGB565 end points, four shades a block). Sides that are not multiples of 4
    /// stay RGBA32. Returns whether the texture is compressed now.
    /// </summary>
    public bool Compress()
    {
        if (_blocks != null) return true;
        if (!BlockCompression.Fits(Width, Height)) return false;
        var storage = TextureStorage.Bc1;
        for (var i = 3; i < _rgba.Length; i += 4)
        {
            if (_rgba[i] != 255) { storage = TextureStorage.Bc3; break; }
        }
        var blocks = new byte[BlockCompression.ByteCount(Width, Height, storage)];
        BlockCompression.Encode(_rgba, Width, Height, storage, blocks);
        _blocks = blocks;
        _rgba = [];
        Storage = storage;
        _version++;
        return true;
    }

    /// <summary>Counts uploads: the device copy is refreshed when it is older.</summary>
    public int Version => _version;

    /// <summary>The colour of a pixel, (0, 0) being the lower-left one.</summary>
    public Colour ReadPixel(int x, int y)
    {
        var i = Offset(x, y);
        if (_blocks != null)
        {
            Span<byte> p = stackalloc byte[4];
            BlockCompression.DecodePixel(_blocks, Width, Storage, x, Height - 1 - y, p);
            return new Colour(p[0] / 255f, p[1] / 255f, p[2] / 255f, p[3] / 255f);
        }
        return new Colour(_rgba[i] / 255f, _rgba[i + 1] / 255f, _rgba[i + 2] / 255f, _rgba[i + 3] / 255f);
    }

    /// <summary>Sets a pixel, (0, 0) being the lower-left one.</summary>
    public void WritePixel(int x, int y, Colour colour)
    {
        Decompress();
        var i = Offset(x, y);
        _rgba[i] = Colour.ToByte(colour.R);
        _rgba[i + 1] = Colour.ToByte(colour.G);
        _rgba[i + 2] = Colour.ToByte(colour.B);
        _rgba[i + 3] = Colour.ToByte(colour.A);
    }

    /// <summary>All pixels, rows bottom to top, as pixel coordinates run.</summary>
    public Colour[] ReadPixels()
    {
        var pixels = new Colour[Width * Height];
        for (var y = 0; y < Height; y++)
        for (var x = 0; x < Width; x++) pixels[y * Width + x] = ReadPixel(x, y);
        return pixels;
    }

    /// <summary>Sets all pixels from colours given rows bottom to top.</summary>
    public void WritePixels(ReadOnlySpan<Colour> pixels)
    {
        if (pixels.Length != Width * Height)
            throw new ArgumentException($"TEXTURE: '{Name}' has {Width * Height} pixels, {pixels.Length} colours given", nameof(pixels));
        for (var y = 0; y < Height; y++)
        for (var x = 0; x < Width; x++) WritePixel(x, y, pixels[y * Width + x]);
    }

    /// <summary>Fills every pixel with one colour.</summary>
    public void Fill(Colour colour)
    {
        var c = Colour32.From(colour);
        Decompress();
        for (var i = 0; i < _rgba.Length; i += 4) (_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]) = (c.R, c.G, c.B, c.A);
    }

    /// <summary>Changes the size; the pixels become transparent black.</summary>
    public void Resize(int width, int height)
    {
        CheckSize(width, height, Name);
        Width = width;
        Height = height;
        _rgba = new byte[width * height * 4];
        _blocks = null;
        Storage = TextureStorage.Rgba32;
        _version++; // a new size cannot wait for an upload: the device copy no longer matches
    }

    /// <summary>Marks the pixels as changed, so the device copy is refreshed before the texture is next drawn.</summary>
    public void Upload() => _version++;

    /// <summary>
    /// The handle of this texture on a device, made or refreshed now when missing or older than the pixels.
    /// Backends call it when they draw the texture.
    /// </summary>
    public int DeviceHandle(ITextureDevice device)
    {
        if (_device == device && _handle != 0 && device.HasTexture(_handle))
        {
            if (_deviceVersion == _version) return _handle;
            if (_deviceWidth == Width && _deviceHeight == Height && _blocks == null && _deviceStorage == TextureStorage.Rgba32)
            {
                device.UpdateTexture(_handle, _rgba, _sampling);
                _deviceVersion = _version;
                return _handle;
            }
            TextureDeviceCopies.Forget(device, _handle);
            device.ReleaseTexture(_handle);
        }
        _device = device;
        _handle = _blocks != null ? CreateFromBlocks(device) : device.CreateTexture(Width, Height, _rgba, _sampling);
        TextureDeviceCopies.Track(device, _handle, this);
        (_deviceWidth, _deviceHeight, _deviceVersion, _deviceStorage) = (Width, Height, _version, Storage);
        return _handle;
    }

    // A device that reads blocks takes them as they are; any other gets the pixels decoded for the upload only.
    private int CreateFromBlocks(ITextureDevice device)
    {
        if (device is IBlockTextureDevice blocks && blocks.CreateBlockTexture(Width, Height, Storage, _blocks, _sampling) is var handle and not 0)
            return handle;
        var rgba = System.Buffers.ArrayPool<byte>.Shared.Rent(Width * Height * 4);
        try
        {
            var pixels = rgba.AsSpan(0, Width * Height * 4);
            BlockCompression.Decode(_blocks, Width, Height, Storage, pixels);
            return device.CreateTexture(Width, Height, pixels, _sampling);
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(rgba);
        }
    }

    private void Decompress()
    {
        if (_blocks == null) return;
        var rgba = new byte[Width * Height * 4];
        BlockCompression.Decode(_blocks, Width, Height, Storage, rgba);
        _rgba = rgba;
        _blocks = null;
        Storage = TextureStorage.Rgba32;
        _version++;
    }

    /// <summary>Frees the device copy; the pixels in memory stay and are uploaded again if drawn.</summary>
    public void Dispose()
    {
        if (_device != null && _handle != 0)
        {
            TextureDeviceCopies.Forget(_device, _handle);
            _device.ReleaseTexture(_handle);
        }
        _device = null;
        _handle = 0;
    }

    private int Offset(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"TEXTURE: pixel ({x}, {y}) is outside '{Name}' ({Width}x{Height})");
        return ((Height - 1 - y) * Width + x) * 4;
    }

    private static void CheckSize(int width, int height, string name)
    {
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"TEXTURE: size {width}x{height} of '{name}' is outside 1..{MaxSide} pixels a side");
    }
}
