using System.Buffers.Binary;
using StbImageSharp;

namespace Quillmere.Engine;

/// <summary>Decodes image files (PNG, JPG, and the other formats StbImageSharp reads) into textures.</summary>
public static class TextureFiles
{
    // The most pixels one byte of a picture file can stand for: deflate packs at most 1032 bytes into one, and a
    // PNG of one bit a pixel holds 8 pixels a byte. A file that claims more is cut or lies, and the decoder would
    // allocate every claimed pixel (a gigabyte for a few bytes) before finding out.
    private const long MaxPixelsPerByte = 1032 * 8;

    /// <summary>Decodes the bytes of an image file; the name is for messages.</summary>
    public static Texture Decode(byte[] data, string name = "")
    {
        CheckPngChunks(data, name);
        ImageResult image;
        try
        {
            // The header first: a picture that claims a huge size is refused before its pixels are allocated.
            using (var header = new MemoryStream(data, writable: false))
            {
                if (ImageInfo.FromStream(header) is not { } info)
                    throw new InvalidDataException($"TEXTURE: '{name}' ({data.Length} bytes) is not a readable PNG or JPG image");
                if (info.Width <= 0 || info.Height <= 0 || info.Width > Texture.MaxSide || info.Height > Texture.MaxSide)
                    throw new InvalidDataException($"TEXTURE: '{name}' claims {info.Width}x{info.Height} pixels; at most {Texture.MaxSide} a side is read");
                if ((long)info.Width * info.Height > MaxPixelsPerByte * (long)data.Length)
                    throw new InvalidDataException($"TEXTURE: '{name}' ({data.Length} bytes) claims {info.Width}x{info.Height} pixels, more than that many bytes of any picture can hold; it is cut or corrupted");
            }
            image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException or IOException or OverflowException)
        {
            throw new InvalidDataException($"TEXTURE: '{name}' ({data.Length} bytes) is not a readable PNG or JPG image: {e.Message}", e);
        }
        if (image?.Data == null || image.Width <= 0 || image.Height <= 0)
            throw new InvalidDataException($"TEXTURE: '{name}' ({data.Length} bytes) is not a readable PNG or JPG image");
        return new Texture(image.Width, image.Height, image.Data, name);
    }

    // The decoder grows its buffer to a chunk's claimed length before reading it, so a few bytes that claim a
    // gigabyte would be believed: every chunk must fit in the file.
    private static void CheckPngChunks(byte[] data, string name)
    {
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (!data.AsSpan().StartsWith(signature)) return;
        var at = signature.Length;
        while (at + 8 <= data.Length)
        {
            var length = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at));
            var left = data.Length - at - 12;
            if (length > left)
            {
                var type = System.Text.Encoding.Latin1.GetString(data, at + 4, 4);
                throw new InvalidDataException($"TEXTURE: '{name}' ({data.Length} bytes) is a cut or corrupted PNG: its chunk '{type}' claims {length} bytes and only {Math.Max(left, 0)} follow");
            }
            if (data.AsSpan(at + 4, 4).SequenceEqual("IEND"u8)) return;
            at += 12 + (int)length;
        }
    }

    /// <summary>Reads and decodes an image file.</summary>
    public static Texture Load(string path) => Decode(File.ReadAllBytes(path), path);
}
