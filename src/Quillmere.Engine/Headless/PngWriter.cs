using System.Buffers.Binary;
using System.IO.Compression;

namespace Quillmere.Engine;

/// <summary>
/// Writes RGBA8 pixels as a PNG file (8-bit truecolour with alpha, no filtering, zlib-compressed).
/// The file appears atomically: it is written to a temporary file in the same folder and then moved over the target.
/// </summary>
public static class PngWriter
{
    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Writes the pixels (rows top to bottom, width * 4 bytes a row) to a PNG file, creating its folder.</summary>
    public static void Write(string path, ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"SCREENSHOT: cannot write '{path}': the image is {width}x{height} pixels; draw a frame with a non-zero size first");
        if (rgba.Length < (long)width * height * 4)
            throw new ArgumentException($"SCREENSHOT: cannot write '{path}': {rgba.Length} bytes given for a {width}x{height} RGBA image, which needs {(long)width * height * 4}", nameof(rgba));

        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        var temp = Path.Combine(folder, $".{Path.GetFileName(full)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            Directory.CreateDirectory(folder);
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                file.Write(Signature);
                Span<byte> header = stackalloc byte[13];
                BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
                BinaryPrimitives.WriteUInt32BigEndian(header[4..], (uint)height);
                header[8] = 8;  // bits per channel
                header[9] = 6;  // colour type: RGBA
                header[10] = 0; // deflate
                header[11] = 0; // adaptive filtering, every row uses filter 0 (none)
                header[12] = 0; // not interlaced
                WriteChunk(file, "IHDR", header);
                WriteChunk(file, "IDAT", Compress(rgba, width, height));
                WriteChunk(file, "IEND", []);
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            throw new IOException($"SCREENSHOT: could not write '{path}': {e.Message}; check the folder is writable and the disk has space", e);
        }
    }

    private static byte[] Compress(ReadOnlySpan<byte> rgba, int width, int height)
    {
        var rowBytes = width * 4;
        using var buffer = new MemoryStream();
        using (var zlib = new ZLibStream(buffer, CompressionLevel.Fastest, leaveOpen: true))
        {
            ReadOnlySpan<byte> noFilter = [0];
            for (var y = 0; y < height; y++)
            {
                zlib.Write(noFilter);
                zlib.Write(rgba.Slice(y * rowBytes, rowBytes));
            }
        }
        return buffer.ToArray();
    }

    private static void WriteChunk(Stream stream, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)data.Length);
        stream.Write(word);
        Span<byte> typeBytes = [(byte)type[0], (byte)type[1], (byte)type[2], (byte)type[3]];
        stream.Write(typeBytes);
        stream.Write(data);
        // The CRC covers the type and the data, not the length.
        var crc = Crc32.Compute(typeBytes, data);
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        stream.Write(word);
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The original failure is the one worth reporting.
        }
    }
}
