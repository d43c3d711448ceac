namespace Quillmere.Engine;

/// <summary>A texture device that can keep BC1 and BC3 blocks as they are (a GPU with S3TC), so compressed textures stay small there too.</summary>
public interface IBlockTextureDevice : ITextureDevice
{
    /// <summary>Makes a device texture from blocks (block rows top to bottom) and returns its handle, or 0 when the device cannot read that storage.</summary>
    int CreateBlockTexture(int width, int height, TextureStorage storage, ReadOnlySpan<byte> blocks, TextureSampling sampling);
}
