/*
 * Builds small object trees and checks what the hierarchy decides: world placement, the lists of
 * roots and children, activity, and lookups by path and tag. Objects come from Scene.CreateObject,
 * with or without a parent transform, and are then moved through SetParent or SiblingIndex. The
 * names in Roots and Children serve as the check on order, so the order of the creation calls
 * matters in these tests.
 */
using System.Numerics;
using Quillmere.Engine;

namespace Quillmere.Engine.Tests;

public sealed class SceneGraphTests
{
    [Fact]
    public void World_placement_composes_parents_and_reparenting_keeps_it()
    {
        using var t = new TestEngine();
        var parent = t.Scene.CreateObject("parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var child = t.Scene.CreateObject("child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        // The parent applies scale, then rotation, then position: (1, 0, 0) doubles to (2, 0, 0),
        // a quarter turn about Z makes it (0, 2, 0), and adding (10, 0, 0) gives (10, 2, 0).
        AssertNear(new Vector3(10, 2, 0), child.Transform.Position);

        child.Transform.SetParent(null);
        AssertNear(new Vector3(10, 2, 0), child.Transform.Position);
        Assert.Equal(["parent", "child"], t.Scene.Roots.Select(r => r.Name));

        child.Transform.SetParent(parent.Transform);
        AssertNear(new Vector3(10, 2, 0), child.Transform.Position);
        AssertNear(new Vector3(1, 0, 0), child.Transform.LocalPosition);

        // With keepWorld false the local values stay as they are, and without a parent they become
        // the world position.
        child.Transform.SetParent(null, keepWorld: false);
        AssertNear(new Vector3(1, 0, 0), child.Transform.Position);
        child.Transform.SetParent(parent.Transform);
        // The child is below the parent again, so this call would close a loop in the tree;
        // SetParent refuses it.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(child.Transform));
    }

    [Fact]
    public void An_object_made_under_a_parent_joins_its_children_and_not_the_roots()
    {
        using var t = new TestEngine();
        var first = t.Scene.CreateObject("first");
        var parent = t.Scene.CreateObject("parent", null, active: false);
        var a = t.Scene.CreateObject("a", parent.Transform);
        // The active argument sets only the object's own flag; the inactive parent still keeps it
        // inactive in the hierarchy.
        var b = t.Scene.CreateObject("b", parent.Transform, active: true);
        var last = t.Scene.CreateObject("last");

        Assert.Equal(["first", "parent", "last"], t.Scene.Roots.Select(r => r.Name));
        Assert.Equal([a.Transform, b.Transform], parent.Transform.Children);
        Assert.Same(parent.Transform, b.Transform.Parent);
        Assert.False(b.ActiveInHierarchy);
        parent.SetActive(true);
        Assert.True(a.ActiveInHierarchy && b.ActiveInHierarchy);
        Assert.True(first.ActiveInHierarchy && last.ActiveInHierarchy);

        using var other = new TestEngine();
        var error = Assert.Throws<InvalidOperationException>(() => other.Scene.CreateObject("stray", parent.Transform));
        Assert.Equal("SCENE: 'stray' and 'parent' belong to different scenes", error.Message);
        // The refused creation leaves nothing behind in the other scene.
        Assert.Empty(other.Scene.Roots);
    }

    [Fact]
    public void Sibling_order_and_path_lookups_follow_the_children_list()
    {
        using var t = new TestEngine();
        var root = t.Scene.CreateObject("root");
        var a = t.Scene.CreateObject("a", root.Transform);
        var b = t.Scene.CreateObject("b", root.Transform);
        // Moving b to index 0 pushes a back, although a was created first.
        b.Transform.SiblingIndex = 0;
        Assert.Equal(["b", "a"], root.Transform.Children.Select(c => c.Owner.Name));
        Assert.Same(a, t.Scene.Find("root/a"));
        Assert.Same(a, t.Scene.Find("/root/a"));
        // Path parts run from parent to child, so the reversed path finds nothing.
        Assert.Null(t.Scene.Find("a/root"));
        Assert.True(a.Transform.IsChildOf(root.Transform));
    }

    [Fact]
    public void Tags_find_active_objects_only()
    {
        using var t = new TestEngine();
        var one = t.Scene.CreateObject("one");
        var two = t.Scene.CreateObject("two", one.Transform);
        var three = t.Scene.CreateObject("three");
        foreach (var o in new[] { one, two, three }) o.Tag = "Enemy";
        three.SetActive(false);

        var all = new List<SceneObject>();
        t.Scene.FindAllWithTag("Enemy", all);
        // The inactive object is left out, and a tagged child is found as well as a root.
        Assert.Equal([one, two], all);
        Assert.Null(t.Scene.FindWithTag("Player"));
    }

    /// <summary>
    /// The quarter turn is computed in floats and leaves small rounding errors, so exact equality
    /// would fail; a distance below 0.0001 passes.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, "expected " + expected + " but was " + actual);
}
