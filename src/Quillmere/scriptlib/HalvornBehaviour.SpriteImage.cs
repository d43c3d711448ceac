using Quillmere.Engine;

namespace Quillmere;

public partial class HalvornBehaviour
{
    /// <summary>
    /// Shows the named picture on the object's sprite drawer and UI image (both when it has both): a texture of that
    /// name made into a sprite, else a sprite of that name; nothing found clears the picture. Web addresses belong to
    /// the remote image cache and are left alone here.
    /// </summary>
    public static void SetSpriteImage(SceneObject obj, string name)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(name);
        if (name.StartsWith("http", StringComparison.Ordinal)) return;
        var texture = HalvornUtils.getTexture2DByName(name);
        var sprite = texture != null ? HalvornUtils.getSpriteByTexture(texture) : HalvornUtils.getSpriteByName(name);
        if (obj.GetComponent<SpriteDrawer>() is { } drawer) drawer.Sprite = sprite;
        if (obj.GetComponent<UiImage>() is { } image) image.Sprite = sprite;
    }
}
