using StbImageSharp;

namespace Quillmere.Engine;

/// <summary>Decodes image files (PNG, JPG, and the other formats StbImageSharp reads) into textures.</summary>
public static class TextureFiles
{
    /// <summary>Decodes the bytes of an image file; the name is for messages.</summary>
    public static Texture Decode(byte[] data, string name = "")
    {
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
            }
            image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException)
        {
            throw new InvalidDataException($"TEXTURE: '{name}' ({data.Length} bytes) is not a readable PNG or JPG image: {e.Message}", e);
        }
        if (image?.Data == null || image.Width <= 0 || image.Height <= 0)
            throw new InvalidDataException($"TEXTURE: '{name}' ({data.Length} bytes) is not a readable PNG or JPG image");
        return new Texture(image.Width, image.Height, image.Data, name);
    }

    /// <summary>Reads and decodes an image file.</summary>
    public static Texture Load(string path) => Decode(File.ReadAllBytes(path), path);
}
