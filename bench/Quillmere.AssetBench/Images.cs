/*
 * Writes a numbered series of square PNG files into a folder and returns their paths in index
 * order. One pixel buffer serves the whole series, because each pass sets all its bytes again
 * before the file is written.
 */
namespace Quillmere.AssetBench;

/// <summary>PNG files with varied pixels, so that decoding does real work.</summary>
internal static class Images
{
    public static string[] Write(string folder, int count, int size)
    {
        var paths = new string[count];
        var rgba = new byte[size * size * 4];
        for (var n = 0; n < count; n++)
        {
            for (var i = 0; i < size * size; i++)
            {
                var x = i % size;
                var y = i / size;
                // The cast keeps the low byte: x = 40 in file 3 gives 283, stored as 27.
                rgba[i * 4] = (byte)(x * 7 + n);
                rgba[i * 4 + 1] = (byte)(y * 3 ^ x);
                rgba[i * 4 + 2] = (byte)((x * y) >> 4);
                rgba[i * 4 + 3] = 255;
            }
            paths[n] = Path.Combine(folder, "p" + n.ToString("D3", System.Globalization.CultureInfo.InvariantCulture) + ".png");
            Quillmere.Engine.PngWriter.Write(paths[n], rgba, size, size);
        }
        return paths;
    }
}
