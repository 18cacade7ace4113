/*
 * Tests the game object helpers for parenting, resetting, instantiating, searching, toggling,
 * sorting and clearing on small hierarchies built within each test. Most tests first give the
 * objects values that differ from the defaults, so a helper that wrongly resets something, or
 * leaves it alone, shows up in the checks. Placement is compared in local values, except where
 * keeping the world position is the point.
 */
using System.Numerics;
using Engine;
using static Game.Core.Utility.GameObjectRelate;

namespace GameCore.Tests.Utility;

public class GameObjectRelateTests : PlayerTest
{
    static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform);
        return go;
    }

    [Fact]
    public void SetParent_to_the_current_parent_changes_nothing_unless_asked_to_reset()
    {
        var parent = new GameObject("p");
        parent.Transform.LocalPosition = new Vector3(5, 0, 0);
        var child = Child(parent, "c");
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        child.Transform.LocalScale = new Vector3(2, 2, 2);

        // The parent is already right and no reset is asked for, so the local values survive. The
        // same call with true resets position and scale but keeps the parent.
        SetParent(child.Transform, parent.Transform, false);
        Assert.Equal(new Vector3(1, 2, 3), child.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), child.Transform.LocalScale);

        SetParent(child.Transform, parent.Transform, true);
        Assert.Same(parent.Transform, child.Transform.Parent);
        Assert.Equal(Vector3.Zero, child.Transform.LocalPosition);
        Assert.Equal(Vector3.One, child.Transform.LocalScale);
    }

    [Fact]
    public void SetParent_to_a_destroyed_parent_moves_to_the_root_keeping_the_world_placement()
    {
        var parent = new GameObject("p");
        parent.Transform.LocalPosition = new Vector3(5, 0, 0);
        var child = Child(parent, "c");
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        var other = new GameObject("gone");
        EngineObject.DestroyImmediate(other);

        // A destroyed parent is treated like none: the child moves to the root and its world x
        // stays 5 + 1 = 6.
        SetParent(child.Transform, other.Transform, false);
        Assert.Null(child.Transform.Parent);
        Assert.Equal(new Vector3(6, 0, 0), child.Transform.Position);
        SetParent(null, parent.Transform, true); // absent transform: nothing
    }

    [Fact]
    public void ResetTransform_of_a_rectangle_zeroes_anchored_position_and_offsets()
    {
        var go = new GameObject("ui", rectTransform: true);
        var rect = (RectTransform)go.Transform;
        rect.Place(Vector2.Zero, Vector2.One, new Vector2(7, 8), new Vector2(-20, -10));
        // A depth of 4 that must survive: the reset clears the anchored position and both offsets,
        // not the whole local position.
        rect.LocalPosition = new Vector3(0, 0, 4);
        rect.LocalScale = new Vector3(3, 3, 3);
        ResetTransform(rect);
        Assert.Equal(Vector2.Zero, rect.AnchoredPosition);
        Assert.Equal(Vector2.Zero, rect.OffsetMin);
        Assert.Equal(Vector2.Zero, rect.OffsetMax);
        Assert.Equal(new Vector3(0, 0, 4), rect.LocalPosition); // a rectangle keeps its local position
        Assert.Equal(Vector3.One, rect.LocalScale);
    }

    [Fact]
    public void InstantiateGameObject_places_under_the_parent_with_its_layer()
    {
        var parent = new GameObject("p") { Layer = 5 };
        // Parent and template both get an offset, so a local position of zero proves that the copy
        // sits exactly on the parent and dropped the template's own position.
        parent.Transform.LocalPosition = new Vector3(9, 9, 9);
        var template = new GameObject("t");
        template.Transform.LocalPosition = new Vector3(1, 1, 1);

        var copy = InstantiateGameObject(parent, template);
        var named = InstantiateGameObject(parent, "named");
        // Without a parent the object stays at the root and keeps layer 0.
        var loose = InstantiateGameObject(null, "loose");
        foreach (var go in new[] { copy, named })
        {
            Assert.Same(parent.Transform, go.Transform.Parent);
            Assert.Equal(Vector3.Zero, go.Transform.LocalPosition);
            Assert.Equal(5, go.Layer);
        }
        Assert.Equal("t(Clone)", copy.Name);
        Assert.Null(loose.Transform.Parent);
        Assert.Equal(0, loose.Layer);
    }

    [Fact]
    public void Searches_find_the_target_itself_first_and_direct_children_by_part_of_a_name()
    {
        var root = new GameObject("item");
        var a = Child(root, "a_item");
        Child(a, "deep");
        Child(root, "b");
        var c = Child(root, "c_item");
        // The search begins with the transform it is given, so the root is returned before any
        // child is looked at.
        Assert.Same(root.Transform, SearchChild(root.Transform, "item"));
        // "deep" sits two levels down, so the search is not limited to direct children.
        Assert.Equal("deep", SearchChild(root.Transform, "deep")!.GameObject.Name);
        Assert.Null(SearchChild(root.Transform, "none"));
        // The root's own name contains "item" too, but only its children are listed, in sibling
        // order.
        Assert.Equal([a.Transform, c.Transform], SearchChildsPartName(root.Transform, "item"));
    }

    [Fact]
    public void SetObjectArrayOneActive_hides_all_then_calls_back_then_shows_one()
    {
        var gos = new[] { new GameObject("0"), new GameObject("1"), new GameObject("2") };
        var seen = new List<string>();
        // Writes the active flags as digits at the time of the callback: "000" means all objects
        // were already hidden and the chosen one was not yet shown.
        SmallTabHandler snapshot = () => seen.Add(string.Concat(gos.Select(g => g.ActiveSelf ? "1" : "0")));
        Assert.Same(gos[1], SetObjectArrayOneActive(gos, 1, snapshot));
        // A negative index shows nothing and returns null, but hiding and the callback still
        // happen; this also hides gos[1] again.
        Assert.Null(SetObjectArrayOneActive(gos, -1, snapshot));
        Assert.Equal(["000", "000"], seen);
        Assert.All(gos, g => Assert.False(g.ActiveSelf));
        // Only a negative index means none; 3 is past the end of three objects and throws.
        Assert.Throws<IndexOutOfRangeException>(() => SetObjectArrayOneActive(gos, 3, null));

        SetObjectArrayActive(gos, true);
        SetObjectActiveToggle(gos[0]);
        Assert.Equal([false, true, true], gos.Select(g => g.ActiveSelf));
        Assert.True(CompareGameObject(gos[0], gos[0]));
        Assert.False(CompareGameObject(gos[0], gos[1]));
    }

    [Fact]
    public void Sorting_orders_arrays_and_children_by_name()
    {
        var gos = new[] { new GameObject("b"), new GameObject("c"), new GameObject("a") };
        // Passed by reference, so the result is read from gos afterwards.
        SortGameObjectArray(ref gos);
        Assert.Equal(["a", "b", "c"], gos.Select(g => g.Name));

        var parent = new GameObject("p");
        foreach (var n in new[] { "m", "z", "a" }) Child(parent, n);
        // Changes the sibling order itself, which is why the check reads the children by index.
        SortHierarchyObjectChildByName(parent.Transform);
        Assert.Equal(["a", "m", "z"], Enumerable.Range(0, 3).Select(i => parent.Transform.GetChild(i).GameObject.Name));
    }

    [Fact]
    public void ClearChildren_destroys_every_child_at_once_and_layers_reach_inactive_descendants()
    {
        var parent = new GameObject("p");
        var a = Child(parent, "a");
        var hidden = Child(a, "hidden");
        // Inactive and two levels down, so the layer arrives only if the walk goes deep and does
        // not skip hidden objects.
        hidden.SetActive(false);
        SetLayerRecursively(parent, 7);
        Assert.Equal([7, 7, 7], new[] { parent.Layer, a.Layer, hidden.Layer });

        Child(parent, "b");
        // Takes effect without waiting for a frame, so the count is 0 right away, and the
        // grandchild is destroyed along with its parent.
        ClearChildren(parent.Transform);
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.True(a.IsDestroyed);
        Assert.True(hidden.IsDestroyed);
    }
}
