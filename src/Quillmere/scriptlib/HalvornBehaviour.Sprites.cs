using System.Numerics;
using Quillmere.Engine;

namespace Quillmere;

public partial class HalvornBehaviour
{
    // Text labels: the font size is the glyphs' raster size, and ten of its points make one world unit.
    private const float LabelFontSize = 30f;
    private const float LabelPointsPerWorldUnit = 10f;

    /// <summary>A new unparented object with a sprite drawer showing the named picture (see <see cref="SetSpriteImage"/>).</summary>
    public static SceneObject CreateSprite(string name)
    {
        var obj = NewObject(name);
        obj.AddComponent<SpriteDrawer>();
        SetSpriteImage(obj, name);
        return obj;
    }

    /// <summary>A new unparented object with a UI image showing the named picture (see <see cref="SetSpriteImage"/>).</summary>
    public static SceneObject CreateImage(string name)
    {
        var obj = NewObject(name);
        obj.AddComponent<UiRect>();
        obj.AddComponent<UiImage>();
        SetSpriteImage(obj, name);
        return obj;
    }

    /// <summary>The renumbering of <see cref="setOrder"/>: the lowest order becomes <paramref name="order"/>, the gaps stay.</summary>
    public static void SetSpriteOrder(SceneObject obj, int order) => setOrder(obj, order);

    /// <summary>
    /// A new child of the parent (placed where it was created, at the world origin) showing the text centred on it:
    /// font size 30 at a local scale of (0.2, 0.2, 0).
    /// </summary>
    public static SceneObject CreateTextMeshOnParentGameObject(SceneObject? parent, string text)
    {
        var obj = NewObject("Text");
        var label = obj.AddComponent<WorldTextDrawer>();
        label.Text = text ?? "";
        label.Anchor = new Vector2(0.5f, 0.5f);
        label.PixelSize = LabelFontSize;
        label.EmHeight = LabelFontSize / LabelPointsPerWorldUnit;
        obj.Transform.SetParent(parent?.Transform, keepWorld: true);
        obj.Transform.LocalScale = new Vector3(0.2f, 0.2f, 0f);
        return obj;
    }

    /// <summary>
    /// A new object drawing a straight line of width <paramref name="weight"/> (world units) between two world points,
    /// in the colour given, with its own copy of the material "gameui/line.mat" tinted by that colour too.
    /// </summary>
    public static SceneObject newLineObject(float x1, float y1, float z1, float x2, float y2, float z2, float weight, Colour color)
    {
        var obj = NewObject("Line");
        var line = obj.AddComponent<LineDrawer>();
        line.Width = weight;
        line.Points = [new Vector3(x1, y1, z1), new Vector3(x2, y2, z2)];
        // A missing material leaves the line drawing in its colours alone rather than failing the script.
        if (HalvornUtils.getMaterialByName("gameui/line.mat") is { } material)
        {
            var own = material.Copy();
            own.Tint = color;
            line.Material = own;
        }
        line.StartColour = color;
        line.EndColour = color;
        return obj;
    }

    /// <summary>
    /// Turns each direct child drawn by a sprite drawer into a UI image of the same sprite, sized width × height; the
    /// sprite drawer goes at the end of the frame. Other children stay as they are.
    /// </summary>
    public static void ChangeSpriteObject2ImageObject(SceneObject obj, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var t = obj.Transform;
        var count = t.ChildCount;
        for (var i = 0; i < count; i++)
        {
            var child = t.GetChild(i).Owner;
            if (child.GetComponent<SpriteDrawer>() is not { } drawer) continue;
            var image = child.AddComponent<UiImage>();
            image.Sprite = drawer.Sprite;
            obj.Scene.Destroy(drawer);
            image.Rect.Size = new Vector2(width, height);
        }
    }

    /// <summary>
    /// Turns each direct child shown by a UI image into a sprite drawer of the same sprite at z = 0; the image goes at
    /// once. Width and height are not used.
    /// </summary>
    public static void ChangeImageObject2SpriteObject(SceneObject obj, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var t = obj.Transform;
        var count = t.ChildCount;
        for (var i = 0; i < count; i++)
        {
            var child = t.GetChild(i).Owner;
            if (child.GetComponent<UiImage>() is not { } image) continue;
            var drawer = child.AddComponent<SpriteDrawer>();
            drawer.Sprite = image.Sprite;
            var p = child.Transform.Position;
            child.Transform.Position = new Vector3(p.X, p.Y, 0f);
            // The engine's UI images draw through their canvas, so there is no separate canvas drawer to remove.
            obj.Scene.DestroyImmediate(image);
        }
    }

    private static SceneObject NewObject(string name)
    {
        var engine = Quillmere.Engine.Engine.Current ?? throw new InvalidOperationException("SCENE: no engine is running");
        return engine.Scene.CreateObject(name ?? "");
    }
}
