namespace Quillmere.Engine;

/// <summary>Packs textures into one atlas texture, in shelves, tallest first, with padding between them.</summary>
public static class TextureAtlasPacker
{
    /// <summary>
    /// Packs the textures into the smallest power-of-two square (or 2:1 rectangle) that holds them, no larger than
    /// maxSize a side, with padding transparent pixels around each. Throws when they cannot fit.
    /// </summary>
    public static PackedTextures Pack(IReadOnlyList<Texture> textures, int padding = 2, int maxSize = 2048, string name = "atlas")
    {
        if (textures.Count == 0) throw new ArgumentException("ATLAS: no textures to pack; pass at least one", nameof(textures));
        if (padding < 0) throw new ArgumentOutOfRangeException(nameof(padding), $"ATLAS: padding {padding} is negative");
        if (maxSize <= 0 || maxSize > Texture.MaxSide) throw new ArgumentOutOfRangeException(nameof(maxSize), $"ATLAS: largest size {maxSize} is outside 1..{Texture.MaxSide}");

        var sizes = Sizes(textures, 1.0);
        var order = TallestFirst(sizes);
        var area = PaddedArea(sizes, padding);
        var places = new (int X, int Y)[textures.Count];
        for (var side = 1; side <= maxSize; side *= 2)
        {
            foreach (var (w, h) in new[] { (side, side / 2), (side, side) })
            {
                if (h == 0 || (long)w * h < area) continue;
                if (TryShelves(sizes, order, padding, w, h, places)) return Build(new Texture(w, h, name), textures, sizes, places);
            }
            if (side > maxSize / 2) break;
        }
        var largest = 0;
        foreach (var t in textures) largest = Math.Max(largest, Math.Max(t.Width, t.Height));
        throw new InvalidOperationException(
            $"ATLAS: {textures.Count} textures (largest side {largest}, {area} pixels with padding {padding}) do not fit in {maxSize}x{maxSize}; " +
            "raise the largest size, lower the padding or pack fewer textures together");
    }

    /// <summary>
    /// Packs the textures into a given atlas, whose pixels are replaced (the padding stays transparent). Textures that
    /// do not fit at their own size are all scaled down by one factor, the largest that lets them fit. Throws only
    /// when the padding alone leaves no room.
    /// </summary>
    public static PackedTextures PackInto(Texture atlas, IReadOnlyList<Texture> textures, int padding)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        if (textures.Count == 0) throw new ArgumentException("ATLAS: no textures to pack; pass at least one", nameof(textures));
        if (padding < 0) throw new ArgumentOutOfRangeException(nameof(padding), $"ATLAS: padding {padding} is negative");

        var places = new (int X, int Y)[textures.Count];
        var scale = 1.0;
        var sizes = Sizes(textures, scale);
        var order = TallestFirst(sizes);
        while (!TryShelves(sizes, order, padding, atlas.Width, atlas.Height, places))
        {
            // Every texture down to one pixel and it still does not fit: only the padding fills the atlas.
            if (AllOnePixel(sizes))
                throw new InvalidOperationException(
                    $"ATLAS: {textures.Count} textures with padding {padding} do not fit in {atlas.Width}x{atlas.Height} even at one pixel each; pack fewer textures together");
            // Start from the area ratio, then step down: shelves waste some room, so the first guess may be too large.
            var fit = Math.Sqrt((double)atlas.Width * atlas.Height / Math.Max(1, PaddedArea(sizes, padding))) * scale;
            scale = Math.Min(scale * 0.95, fit);
            sizes = Sizes(textures, scale);
            order = TallestFirst(sizes);
        }
        atlas.Rgba.Clear();
        return Build(atlas, textures, sizes, places);
    }

    private static (int W, int H)[] Sizes(IReadOnlyList<Texture> textures, double scale)
    {
        var sizes = new (int W, int H)[textures.Count];
        for (var i = 0; i < sizes.Length; i++)
        {
            var t = textures[i];
            sizes[i] = scale >= 1.0 ? (t.Width, t.Height) : (Math.Max(1, (int)(t.Width * scale)), Math.Max(1, (int)(t.Height * scale)));
        }
        return sizes;
    }

    private static bool AllOnePixel((int W, int H)[] sizes)
    {
        foreach (var (w, h) in sizes)
        {
            if (w > 1 || h > 1) return false;
        }
        return true;
    }

    private static long PaddedArea((int W, int H)[] sizes, int padding)
    {
        long area = 0;
        foreach (var (w, h) in sizes) area += (long)(w + 2 * padding) * (h + 2 * padding);
        return area;
    }

    // Tallest first keeps shelves tight; ties keep input order so packing is repeatable.
    private static int[] TallestFirst((int W, int H)[] sizes)
    {
        var order = new int[sizes.Length];
        for (var i = 0; i < order.Length; i++) order[i] = i;
        Array.Sort(order, (a, b) => sizes[a].H != sizes[b].H ? sizes[b].H.CompareTo(sizes[a].H) : a.CompareTo(b));
        return order;
    }

    private static bool TryShelves((int W, int H)[] sizes, int[] order, int padding, int width, int height, (int X, int Y)[] places)
    {
        int x = 0, y = 0, shelf = 0;
        foreach (var i in order)
        {
            int w = sizes[i].W + 2 * padding, h = sizes[i].H + 2 * padding;
            if (w > width) return false;
            if (x + w > width)
            {
                y += shelf;
                x = 0;
                shelf = 0;
            }
            if (y + h > height) return false;
            places[i] = (x + padding, y + padding);
            x += w;
            shelf = Math.Max(shelf, h);
        }
        return true;
    }

    private static PackedTextures Build(Texture atlas, IReadOnlyList<Texture> textures, (int W, int H)[] sizes, (int X, int Y)[] places)
    {
        int width = atlas.Width, height = atlas.Height;
        var target = atlas.Rgba;
        var pixels = new Area[textures.Count];
        var texCoords = new Area[textures.Count];
        for (var i = 0; i < textures.Count; i++)
        {
            var t = textures[i];
            var (x, y) = places[i]; // from the lower left
            var (w, h) = sizes[i];
            if (w == t.Width && h == t.Height) CopyRows(t, target, width, height, x, y);
            else ScaleInto(t, target, width, height, x, y, w, h);
            pixels[i] = new Area(x, y, w, h);
            texCoords[i] = new Area((float)x / width, (float)y / height, (float)w / width, (float)h / height);
        }
        atlas.Upload();
        return new PackedTextures(atlas, pixels, texCoords);
    }

    private static void CopyRows(Texture t, Span<byte> target, int width, int height, int x, int y)
    {
        var source = t.Rgba;
        for (var row = 0; row < t.Height; row++)
        {
            // Rows are stored top to bottom in both.
            var targetRow = height - 1 - (y + row);
            var sourceRow = t.Height - 1 - row;
            source.Slice(sourceRow * t.Width * 4, t.Width * 4).CopyTo(target[((targetRow * width + x) * 4)..]);
        }
    }

    // Each target pixel is the average of the source pixels it covers, so shrinking keeps thin detail as a blend.
    private static void ScaleInto(Texture t, Span<byte> target, int width, int height, int x, int y, int w, int h)
    {
        var source = t.Rgba;
        for (var ty = 0; ty < h; ty++)
        {
            int sy0 = ty * t.Height / h, sy1 = Math.Max(sy0 + 1, (ty + 1) * t.Height / h);
            var targetRow = height - 1 - (y + ty);
            for (var tx = 0; tx < w; tx++)
            {
                int sx0 = tx * t.Width / w, sx1 = Math.Max(sx0 + 1, (tx + 1) * t.Width / w);
                long r = 0, g = 0, b = 0, a = 0;
                for (var sy = sy0; sy < sy1; sy++)
                {
                    var sourceRow = t.Height - 1 - sy;
                    for (var sx = sx0; sx < sx1; sx++)
                    {
                        var s = (sourceRow * t.Width + sx) * 4;
                        r += source[s];
                        g += source[s + 1];
                        b += source[s + 2];
                        a += source[s + 3];
                    }
                }
                var n = (sy1 - sy0) * (sx1 - sx0);
                var d = (targetRow * width + x + tx) * 4;
                target[d] = (byte)(r / n);
                target[d + 1] = (byte)(g / n);
                target[d + 2] = (byte)(b / n);
                target[d + 3] = (byte)(a / n);
            }
        }
    }
}
