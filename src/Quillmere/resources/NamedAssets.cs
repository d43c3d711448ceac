using Quillmere.Engine;

namespace Quillmere;

/// <summary>Resolves a template's asset references by relative name through the named lookup, built-in or packaged.</summary>
public sealed class NamedAssets : ITemplateAssets
{
    /// <summary>The one resolver; it holds no state.</summary>
    public static readonly NamedAssets Instance = new();

    /// <inheritdoc/>
    public object? Find(string relativeName, Type wanted)
    {
        if (wanted == typeof(Sprite)) return HalvornUtils.getSpriteByName(relativeName);
        if (wanted == typeof(Texture)) return HalvornUtils.getTextureByName(relativeName);
        if (wanted == typeof(ObjectTemplate)) return HalvornUtils.getPrefabByName(relativeName, false);
        if (wanted == typeof(Material)) return HalvornUtils.getMaterialByName(relativeName);
        if (wanted == typeof(AudioClip)) return HalvornUtils.getAudioClipByName(relativeName);
        return null;
    }
}
