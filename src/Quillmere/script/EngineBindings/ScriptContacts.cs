using System.Numerics;
using Quillmere.Engine;

namespace Quillmere;

/// <summary>A 2D contact as scripts receive it: the engine's record, kept in an object scripts can hold.</summary>
public sealed class ScriptContact2D(in ContactRecord2D record)
{
    public ContactShape2D Shape { get; } = record.Shape;
    public ContactShape2D Other { get; } = record.Other;
    public SceneObject OtherObject => Other.Owner;
    public Vector2 Point { get; } = record.Point;
    public Vector2 Normal { get; } = record.Normal;
    public float Depth { get; } = record.Depth;
    public Vector2 RelativeVelocity => Vector2.Zero;
}

/// <summary>A 3D contact as scripts receive it.</summary>
public sealed class ScriptContact3D(in ContactRecord3D record)
{
    public ContactShape3D Shape { get; } = record.Shape;
    public ContactShape3D Other { get; } = record.Other;
    public SceneObject OtherObject => Other.Owner;
    public Vector3 Point { get; } = record.Point;
    public Vector3 Normal { get; } = record.Normal;
    public float Depth { get; } = record.Depth;
    public Vector3 RelativeVelocity => Vector3.Zero;
}
