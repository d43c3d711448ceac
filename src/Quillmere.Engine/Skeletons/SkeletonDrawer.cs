using System.Numerics;
using Quillmere.Engine.Skeletons;

namespace Quillmere.Engine;

/// <summary>
/// A skeleton drawn in the world at its object: one skeleton unit is <see cref="Scale"/> world units (0.01 by default,
/// as sprites' 100 pixels a unit). Each frame it advances its animations, poses the skeleton and rebuilds its
/// triangles. Set <see cref="DataAsset"/>, then <see cref="Initialise"/>; <see cref="AnimationName"/> plays on track 0.
/// </summary>
public sealed class SkeletonDrawer : WorldDrawer
{
    private SkeletonPlayer? _player;
    private string _animationName = "";
    private bool _loop;
    private Vector3[] _local = new Vector3[64];
    private Vector2[] _screen = new Vector2[64];

    /// <summary>The skeleton data shown.</summary>
    public SkeletonDataAsset? DataAsset { get; set; }

    /// <summary>
    /// The animation on track 0: setting it plays it (with <see cref="Loop"/>) at once when there is a skeleton, and
    /// is kept for <see cref="Initialise"/> otherwise; reading gives the current entry's animation, or the one kept.
    /// </summary>
    /// <exception cref="ArgumentException">The skeleton has no such animation.</exception>
    public string AnimationName
    {
        get => _player?.State.GetCurrent(0)?.Animation.Name ?? _animationName;
        set
        {
            _animationName = value ?? "";
            if (_player == null) return;
            if (_animationName.Length == 0) _player.State.ClearTrack(0);
            else _player.State.SetAnimation(0, _animationName, _loop);
        }
    }

    /// <summary>Whether <see cref="AnimationName"/> loops; changing it changes the entry playing that animation.</summary>
    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_player?.State.GetCurrent(0) is { } entry && entry.Animation.Name == _animationName) entry.Loop = value;
        }
    }

    /// <summary>Multiplies the seconds the animations advance by.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>World units per skeleton unit.</summary>
    public float Scale { get; set; } = 0.01f;

    /// <summary>Its tint multiplies the skeleton's colours; null for none.</summary>
    public Material? Material { get; set; }

    public Skeleton? Skeleton => _player?.Skeleton;

    public AnimationState? AnimationState => _player?.State;

    public SkeletonMesh? Mesh => _player?.Mesh;

    /// <summary>Makes the skeleton from the data asset and plays <see cref="AnimationName"/>; without overwrite a skeleton already made stays.</summary>
    /// <exception cref="SkeletonDataException">The data cannot be read; the message names the file and the place.</exception>
    public void Initialise(bool overwrite)
    {
        if (_player != null && !overwrite) return;
        var asset = DataAsset ?? throw new InvalidOperationException("SKELETON: '" + Owner.Name + "' has no skeleton data to show; set its data asset first");
        _player = new SkeletonPlayer(asset);
        if (_animationName.Length > 0 && _player.Skeleton.Data.FindAnimation(_animationName) != null) _player.State.SetAnimation(0, _animationName, _loop);
    }

    /// <summary>Advances the animations by seconds (times <see cref="TimeScale"/>), poses the skeleton and rebuilds its triangles.</summary>
    public void Step(float seconds)
    {
        if (_player is not { } p) return;
        p.Advance(seconds * TimeScale);
        p.Finish();
    }

    /// <inheritdoc/>
    protected override void OnUpdate() => Step(Engine.Time.DeltaTime);

    /// <inheritdoc/>
    public override Box3 WorldBounds
    {
        get
        {
            if (_player?.Mesh is not { VertexCount: > 0 } m) return Box3.Empty;
            return new Box3(new Vector3(m.MinX * Scale, m.MinY * Scale, 0), new Vector3(m.MaxX * Scale, m.MaxY * Scale, 0)).Transformed(Transform.WorldMatrix);
        }
    }

    /// <inheritdoc/>
    protected internal override void Draw(WorldDrawContext context)
    {
        if (_player is not { } player) return;
        var mesh = player.Mesh;
        var n = mesh.VertexCount;
        if (n == 0) return;
        var tint = Material?.Tint ?? Colour.White;
        if (tint.A <= 0f) return;
        if (_local.Length < n)
        {
            _local = new Vector3[Math.Max(n, _local.Length * 2)];
            _screen = new Vector2[_local.Length];
        }
        var positions = mesh.Positions;
        for (var i = 0; i < n; i++) _local[i] = new Vector3(positions[i * 2] * Scale, positions[i * 2 + 1] * Scale, 0f);
        var projected = context.ProjectAll(_local.AsSpan(0, n), context.ModelToScreen(Transform.WorldMatrix));
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        var near = context.View.NearPlane;
        var far = context.View.FarPlane;
        for (var i = 0; i < n; i++)
        {
            var p = projected[i];
            // The skeleton lies in its object's plane: all of it is in the depth range or none.
            if (p.Z < near || p.Z > far) return;
            _screen[i] = new Vector2(p.X, p.Y);
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
        }
        if (context.OffViewport(minX, minY, maxX, maxY)) return;
        SkeletonPlayer.Submit(mesh, context.Batch, _screen, tint);
    }
}
