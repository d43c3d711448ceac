using System.Numerics;

namespace Quillmere.Engine;

/// <summary>
/// A screen-space canvas: its UI is laid out at a reference resolution and scaled to the window, matching the
/// width (0), the height (1) or a blend of the two. Canvases draw above the world, lower <see cref="SortOrder"/> first.
/// </summary>
public sealed class UiCanvas : SceneComponent, IScreenLayer
{
    public Vector2 ReferenceResolution { get; set; } = new(1280f, 720f);

    /// <summary>0 scales with the width, 1 with the height; values between blend the two on a log scale.</summary>
    public float MatchWidthOrHeight { get; set; }

    public int SortOrder { get; set; }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            var screen = Engine.Screen;
            if (ReferenceResolution.X <= 0f || ReferenceResolution.Y <= 0f || screen.Width <= 0 || screen.Height <= 0) return 1f;
            var byWidth = MathF.Log2(screen.Width / ReferenceResolution.X);
            var byHeight = MathF.Log2(screen.Height / ReferenceResolution.Y);
            var match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
            return MathF.Pow(2f, byWidth + (byHeight - byWidth) * match);
        }
    }

    /// <summary>The canvas's size in its own units: the window divided by the scale factor.</summary>
    public Vector2 CanvasSize
    {
        get
        {
            var factor = ScaleFactor;
            return new Vector2(Engine.Screen.Width / factor, Engine.Screen.Height / factor);
        }
    }

    int IScreenLayer.ScreenOrder => SortOrder;

    void IScreenLayer.DrawScreen(DrawBatch batch, int width, int height) =>
        (Scene.CanvasDrawing ??= new UiCanvasDrawing()).Draw(this, batch, Engine.Drawing.DrawPass);

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        // The canvas's own rectangle covers it, so that children anchor to the window's edges.
        if (Owner.GetComponent<UiRect>() == null) Owner.AddComponent<UiRect>();
        Engine.Drawing.AddScreenLayer(this);
    }

    /// <inheritdoc/>
    protected override void OnDestroyed() => Engine.Drawing.RemoveScreenLayer(this);
}
