/*
 * Tests cloning of a scene object with its children and components. Tree builds the same small
 * scene for each test, with flags, a hidden child, and a component that refers to other objects in
 * the tree. The tests clone the root and look at three things: plain state is copied, references
 * inside the tree lead to the copies while those to outside stay, and lists and arrays are not
 * shared.
 */
using System.Numerics;

namespace Quillmere.Engine.Tests;

public sealed class CloneTests
{
    /// <summary>
    /// Holds the kinds of state a clone must handle: references to an object and to a component, a
    /// list, an array and a string. Rect is a public field and the others are properties, so both
    /// forms are covered.
    /// </summary>
    private sealed class Linked : SceneComponent
    {
        /// <summary>
        /// Shared by all instances and raised by Tree as well, so a test that counts must reset it
        /// after building the tree. xUnit runs the tests of one class one after another, so they do
        /// not disturb each other's count.
        /// </summary>
        public static int Created;
        public SceneObject? Target { get; set; }
        public UiRect? Rect;
        public List<int> Numbers { get; set; } = [];
        public int[] Fixed { get; set; } = [];
        public string Label { get; set; } = "";
        protected override void OnCreated() => Created++;
    }

    /// <summary>
    /// The caller must dispose the returned engine, to which the objects belong.
    /// </summary>
    private static (TestEngine T, SceneObject Root, SceneObject Child, SceneObject Outside) Tree()
    {
        var t = new TestEngine();
        var outside = t.Scene.CreateObject("outside");
        var root = t.Scene.CreateObject("root");
        root.Tag = "Player";
        root.Layer = 5;
        root.Transform.LocalPosition = new Vector3(1, 2, 3);
        var child = t.Scene.CreateObject("child", root.Transform);
        child.AddComponent<UiRect>().Size = new Vector2(30, 40);
        var hidden = t.Scene.CreateObject("hidden", root.Transform);
        hidden.SetActive(false);
        var linked = root.AddComponent<Linked>();
        linked.Target = child;
        linked.Rect = child.GetComponent<UiRect>();
        linked.Numbers.Add(7);
        linked.Fixed = [1, 2];
        linked.Label = "first";
        var drawer = child.AddComponent<SpriteDrawer>();
        drawer.Order = 9;
        drawer.Colour = new Colour(1, 0, 0);
        drawer.Enabled = false;
        return (t, root, child, outside);
    }

    [Fact]
    public void A_clone_copies_the_tree_its_flags_placement_and_component_state()
    {
        var (t, root, _, outside) = Tree();
        // A deconstruction cannot declare a using variable, so a second name takes over the
        // disposal.
        using var _t = t;
        // Tree points Target at the child; here it is moved outside the cloned tree.
        root.GetComponent<Linked>()!.Target = outside;
        var copy = t.Scene.Clone(root);

        Assert.Equal(("root", "Player", 5), (copy.Name, copy.Tag, copy.Layer));
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.LocalPosition);
        // Children keep their order, which the index lookups below rely on, and the inactive one
        // is copied too.
        Assert.Equal(["child", "hidden"], copy.Transform.Children.Select(c => c.Owner.Name));
        Assert.False(copy.Transform.GetChild(1).Owner.ActiveSelf);
        var drawer = copy.Transform.GetChild(0).Owner.GetComponent<SpriteDrawer>()!;
        Assert.Equal((9, new Colour(1, 0, 0), false), (drawer.Order, drawer.Colour, drawer.Enabled));
        // A reference out of the tree stays as it was.
        Assert.Same(outside, copy.GetComponent<Linked>()!.Target);
    }

    [Fact]
    public void References_inside_the_tree_point_into_the_copy_and_lists_are_the_copys_own()
    {
        var (t, root, child, _) = Tree();
        using var _t = t;
        var copy = t.Scene.Clone(root);
        var linked = copy.GetComponent<Linked>()!;
        var copiedChild = copy.Transform.GetChild(0).Owner;

        Assert.Same(copiedChild, linked.Target);
        Assert.Same(copiedChild.GetComponent<UiRect>(), linked.Rect);
        Assert.Equal(new Vector2(30, 40), linked.Rect!.Size);
        // Changing the copy's list and array must leave the originals at 7 and 1, 2; a copied
        // reference would change both.
        linked.Numbers.Add(8);
        linked.Fixed[0] = 5;
        Assert.Equal([7], root.GetComponent<Linked>()!.Numbers);
        Assert.Equal([1, 2], root.GetComponent<Linked>()!.Fixed);
        Assert.NotSame(child, linked.Target);
    }

    [Fact]
    public void A_clone_of_a_clone_equals_a_clone_of_the_original_and_its_components_start_once()
    {
        var (t, root, _, _) = Tree();
        using var _t = t;
        Linked.Created = 0;
        var first = t.Scene.Clone(root);
        // The second clone goes under the original root, which then has one child more. That is
        // why the two clones are compared with each other and not with the root.
        var second = t.Scene.Clone(first, root.Transform);
        // Each clone has one Linked component, so two clones give two creations; more would mean a
        // component was started twice.
        Assert.Equal(2, Linked.Created);
        Assert.Same(root.Transform, second.Transform.Parent);

        // Recurses through the children and gives name(component types)[children], so one string
        // comparison covers the shape of the whole tree.
        static string Describe(SceneObject o) =>
            o.Name + "(" + string.Join(",", o.Components.Select(c => c.GetType().Name)) + ")[" + string.Join(",", o.Transform.Children.Select(c => Describe(c.Owner))) + "]";
        Assert.Equal(Describe(first), Describe(second));
        // The reference leads to the second clone's own child, not to the child of the first clone
        // it was copied from.
        Assert.Same(second.Transform.GetChild(0).Owner, second.GetComponent<Linked>()!.Target);
    }
}
