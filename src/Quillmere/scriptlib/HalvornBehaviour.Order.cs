using Quillmere.Engine;

namespace Quillmere;

public partial class HalvornBehaviour
{
    /// <summary>
    /// Renumbers the sorting orders of the object's drawers and its active descendants' so that the lowest becomes
    /// <paramref name="order"/> and the gaps between them stay.
    /// </summary>
    public static void setOrder(SceneObject obj, int order)
    {
        var drawers = Drawers(obj);
        // The search starts at 32767, so that is also the lowest when every order is at or above it.
        var lowest = 32767;
        foreach (var d in drawers) lowest = Math.Min(lowest, d.Order);
        foreach (var d in drawers) d.Order = order + (d.Order - lowest);
    }

    /// <summary>Adds <paramref name="order"/> to the sorting order of the object's drawers and its active descendants'.</summary>
    public static void setBaseOrder(SceneObject obj, int order)
    {
        foreach (var d in Drawers(obj)) d.Order += order;
    }

    private static List<WorldDrawer> Drawers(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var list = new List<WorldDrawer>();
        Collect(obj.Transform, list);
        return list;

        static void Collect(SceneTransform t, List<WorldDrawer> into)
        {
            foreach (var c in t.Owner.Components)
            {
                if (c is WorldDrawer d && c.IsAlive) into.Add(d);
            }
            for (var i = 0; i < t.ChildCount; i++)
            {
                var child = t.GetChild(i);
                if (child.Owner.ActiveInHierarchy) Collect(child, into);
            }
        }
    }
}
