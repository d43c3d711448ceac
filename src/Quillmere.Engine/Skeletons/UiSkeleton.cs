using System.Numerics;
using Quillmere.Engine.Skeletons;

namespace Quillmere.Engine;

/// <summary>
/// A skeleton drawn as a UI element: its root sits at the rectangle's pivot, one skeleton unit is
/// <see cref="Scale"/> canvas units. Each frame it advances its animations (update), then poses and rebuilds its
/// triangles (late update). Set <see cref="DataAsset"/> and the starting fields, then <see cref="Initialise"/>.
/// </summary>
public sealed class UiSkeleton : UiGraphic
{
    private SkeletonPlayer? _player;
    private Vector2[] _screen = new Vector2[64];

    /// <summary>The skeleton data shown.</summary>
    public SkeletonDataAsset? DataAsset { get; set; }

    /// <summary>The animation started on track 0 by <see cref="Initialise"/>; empty for none.</summary>
    public string StartingAnimation { get; set; } = "";

    /// <summary>Whether the starting animation loops.</summary>
    public bool StartingLoop { get; set; }

    /// <summary>Multiplies the seconds the animations advance by.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Canvas units per skeleton unit.</summary>
    public float Scale { get; set; } = 1f;

    /// <summary>Its tint multiplies the skeleton's colours; null for none.</summary>
    public Material? Material { get; set; }

    /// <summary>The skeleton, once initialised.</summary>
    public Skeleton? Skeleton => _player?.Skeleton;

    /// <summary>The animation state, once initialised.</summary>
    public AnimationState? AnimationState => _player?.State;

    /// <summary>The triangles of the last pose, once initialised.</summary>
    public SkeletonMesh? Mesh => _player?.Mesh;

    /// <summary>Drops the skeleton and its state; <see cref="Initialise"/> makes them again.</summary>
    public void Clear() => _player = null;

    /// <summary>Makes the skeleton from the data asset and starts the starting animation; without overwrite a skeleton already made stays.</summary>
    /// <exception cref="SkeletonDataException">The data cannot be read; the message names the file and the place.</exception>
    /// <exception cref="ArgumentException">The starting animation is not in the data.</exception>
    public void Initialise(bool overwrite)
    {
        if (_player != null && !overwrite) return;
        var asset = DataAsset ?? throw new InvalidOperationException("SKELETON: '" + Owner.Name + "' has no skeleton data to show; set its data asset first");
        var player = new SkeletonPlayer(asset);
        _player = player;
        if (!string.IsNullOrEmpty(StartingAnimation)) player.State.SetAnimation(0, StartingAnimation, StartingLoop);
    }

    /// <summary>Advances the animations by seconds (times <see cref="TimeScale"/>) and poses the skeleton's local transforms.</summary>
    public void Step(float seconds) => _player?.Advance(seconds * TimeScale);

    /// <summary>What the late update does: world transforms, then triangles.</summary>
    public void LateStep() => _player?.Finish();

    /// <summary>Builds the triangles again from the current world transforms.</summary>
    public void RebuildMesh()
    {
        if (_player is { } p) p.Mesh.Build(p.Skeleton);
    }

    /// <summary>Computes the skeleton's world transforms from its local pose.</summary>
    public void UpdateWorldTransform() => _player?.Skeleton.UpdateWorldTransform();

    /// <inheritdoc/>
    protected override void OnUpdate() => Step(Engine.Time.DeltaTime);

    /// <inheritdoc/>
    protected override void OnLateUpdate() => LateStep();

    /// <inheritdoc/>
    internal override void DrawUi(DrawBatch batch, UiBox screen, float scale)
    {
        if (_player is not { } player) return;
        var mesh = player.Mesh;
        if (mesh.VertexCount == 0) return;
        var tint = DrawColour;
        if (Material is { } m) tint = new Colour(tint.R * m.Tint.R, tint.G * m.Tint.G, tint.B * m.Tint.B, tint.A * m.Tint.A);
        if (tint.A <= 0f) return;
        var pivot = Rect.Pivot;
        var originX = screen.MinX + screen.Width * pivot.X;
        var originY = screen.MinY + screen.Height * pivot.Y;
        var k = Scale * scale;
        if (_screen.Length < mesh.VertexCount) _screen = new Vector2[Math.Max(mesh.VertexCount, _screen.Length * 2)];
        var positions = mesh.Positions;
        for (var i = 0; i < mesh.VertexCount; i++) _screen[i] = new Vector2(originX + positions[i * 2] * k, originY + positions[i * 2 + 1] * k);
        SkeletonPlayer.Submit(mesh, batch, _screen, tint);
    }
}
