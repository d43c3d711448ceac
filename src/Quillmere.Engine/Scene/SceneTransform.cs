using System.Numerics;

namespace Quillmere.Engine;

/// <summary>
/// The placement of a scene object: position, rotation and scale relative to its parent, and its ordered children.
/// World values are composed from the parents on each read.
/// </summary>
public sealed class SceneTransform
{
    private readonly List<SceneTransform> _children = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal SceneTransform(SceneObject owner) => Owner = owner;

    /// <summary>The scene object this transform places.</summary>
    public SceneObject Owner { get; }

    /// <summary>The parent transform, or null for a root object.</summary>
    public SceneTransform? Parent { get; private set; }

    /// <summary>Number of children.</summary>
    public int ChildCount => _children.Count;

    /// <summary>The child at an index, in sibling order.</summary>
    public SceneTransform GetChild(int index) => _children[index];

    /// <summary>The children in sibling order; do not keep the list across frames.</summary>
    public IReadOnlyList<SceneTransform> Children => _children;

    /// <summary>Position relative to the parent.</summary>
    public Vector3 LocalPosition { get => _localPosition; set => _localPosition = value; }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion LocalRotation { get => _localRotation; set => _localRotation = Quaternion.Normalize(value); }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale { get => _localScale; set => _localScale = value; }

    /// <summary>Local to parent matrix (row vectors, as System.Numerics uses).</summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>Local to world matrix.</summary>
    public Matrix4x4 WorldMatrix => Parent == null ? LocalMatrix : LocalMatrix * Parent.WorldMatrix;

    /// <summary>Position in the world.</summary>
    public Vector3 Position
    {
        get => Parent == null ? _localPosition : Vector3.Transform(_localPosition, Parent.WorldMatrix);
        set
        {
            if (Parent == null) { _localPosition = value; return; }
            Matrix4x4.Invert(Parent.WorldMatrix, out var toParent);
            _localPosition = Vector3.Transform(value, toParent);
        }
    }

    /// <summary>Rotation in the world.</summary>
    public Quaternion Rotation
    {
        get => Parent == null ? _localRotation : Quaternion.Concatenate(_localRotation, Parent.Rotation);
        set => LocalRotation = Parent == null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(Parent.Rotation));
    }

    /// <summary>Index among the parent's children (or among the scene's roots).</summary>
    public int SiblingIndex
    {
        get => Parent != null ? Parent._children.IndexOf(this) : Owner.Scene.RootIndexOf(Owner);
        set
        {
            if (Parent == null) { Owner.Scene.MoveRoot(Owner, value); return; }
            var list = Parent._children;
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
        }
    }

    /// <summary>
    /// Moves this transform under a new parent (null makes it a root), appended after the existing children.
    /// With <paramref name="keepWorld"/> the world position, rotation and scale stay as they are.
    /// </summary>
    public void SetParent(SceneTransform? parent, bool keepWorld = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
        {
            if (p == this) throw new InvalidOperationException("SCENE: cannot make '" + Owner.Name + "' a child of its own descendant '" + parent!.Owner.Name + "'");
        }
        if (parent != null && parent.Owner.Scene != Owner.Scene)
            throw new InvalidOperationException("SCENE: '" + Owner.Name + "' and '" + parent.Owner.Name + "' belong to different scenes");

        var world = keepWorld ? WorldMatrix : Matrix4x4.Identity;
        if (Parent != null) Parent._children.Remove(this);
        else Owner.Scene.RemoveRoot(Owner);

        Parent = parent;
        if (parent != null) parent._children.Add(this);
        else Owner.Scene.AddRoot(Owner);

        if (keepWorld)
        {
            var local = parent == null ? world : world * InvertOrIdentity(parent.WorldMatrix);
            if (Matrix4x4.Decompose(local, out var scale, out var rotation, out var translation))
            {
                _localScale = scale;
                _localRotation = rotation;
                _localPosition = translation;
            }
        }
        Owner.RefreshActiveInHierarchy();
    }

    // A new transform, without parent, children or a place among the roots, appended under a parent.
    internal void AttachNew(SceneTransform parent)
    {
        if (parent.Owner.Scene != Owner.Scene)
            throw new InvalidOperationException("SCENE: '" + Owner.Name + "' and '" + parent.Owner.Name + "' belong to different scenes");
        Parent = parent;
        parent._children.Add(this);
    }

    /// <summary>The descendant at a relative path of child names separated by "/", or null.</summary>
    public SceneTransform? Find(string path)
    {
        var current = this;
        foreach (var range in path.AsSpan().Split('/'))
        {
            var name = path.AsSpan()[range];
            if (name.IsEmpty) continue;
            SceneTransform? next = null;
            foreach (var child in current._children)
            {
                if (name.SequenceEqual(child.Owner.Name)) { next = child; break; }
            }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>True when this transform is <paramref name="other"/> or lies under it.</summary>
    public bool IsChildOf(SceneTransform other)
    {
        for (var p = this; p != null; p = p.Parent)
        {
            if (p == other) return true;
        }
        return false;
    }

    internal void DetachFromParentForDestroy()
    {
        if (Parent != null) Parent._children.Remove(this);
        else Owner.Scene.RemoveRoot(Owner);
        Parent = null;
    }

    private static Matrix4x4 InvertOrIdentity(Matrix4x4 m) => Matrix4x4.Invert(m, out var inverse) ? inverse : Matrix4x4.Identity;
}
