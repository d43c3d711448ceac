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

        var order = new int[textures.Count];
        for (var i = 0; i < order.Length; i++) order[i] = i;
        // Tallest first keeps shelves tight; ties keep input order so packing is repeatable.
        Array.Sort(order, (a, b) => textures[a].Height != textures[b].Height ? textures[b].Height.CompareTo(textures[a].Height) : a.CompareTo(b));

        long area = 0;
        foreach (var t in textures) area += (long)(t.Width + 2 * padding) * (t.Height + 2 * padding);
        var places = new (int X, int Y)[textures.Count];
        for (var side = 1; side <= maxSize; side *= 2)
        {
            foreach (var (w, h) in new[] { (side, side / 2), (side, side) })
            {
                if (h == 0 || (long)w * h < area) continue;
                if (TryShelves(textures, order, padding, w, h, places)) return Build(textures, places, w, h, name);
            }
            if (side > maxSize / 2) break;
        }
        var largest = 0;
        foreach (var t in textures) largest = Math.Max(largest, Math.Max(t.Width, t.Height));
        throw new InvalidOperationException(
            $"ATLAS: {textures.Count} textures (largest side {largest}, {area} pixels with padding {padding}) do not fit in {maxSize}x{maxSize}; " +
            "raise the largest size, lower the padding or pack fewer textures together");
    }

    private static bool TryShelves(IReadOnlyList<Texture> textures, int[] order, int padding, int width, int height, (int X, int Y)[] places)
    {
        int x = 0, y = 0, shelf = 0;
        foreach (var i in order)
        {
            int w = textures[i].Width + 2 * padding, h = textures[i].Height + 2 * padding;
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

    private static PackedTextures Build(IReadOnlyList<Texture> textures, (int X, int Y)[] places, int width, int height, string name)
    {
        var atlas = new Texture(width, height, name);
        var target = atlas.Rgba;
        var pixels = new Area[textures.Count];
        var texCoords = new Area[textures.Count];
        for (var i = 0; i < textures.Count; i++)
        {
            var t = textures[i];
            var (x, y) = places[i]; // from the lower left
            var source = t.Rgba;
            for (var row = 0; row < t.Height; row++)
            {
                // Rows are stored top to bottom in both.
                var targetRow = height - 1 - (y + row);
                var sourceRow = t.Height - 1 - row;
                source.Slice(sourceRow * t.Width * 4, t.Width * 4).CopyTo(target[((targetRow * width + x) * 4)..]);
            }
            pixels[i] = new Area(x, y, t.Width, t.Height);
            texCoords[i] = new Area((float)x / width, (float)y / height, (float)t.Width / width, (float)t.Height / height);
        }
        return new PackedTextures(atlas, pixels, texCoords);
    }
}
