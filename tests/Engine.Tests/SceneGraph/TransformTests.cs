/*
 * Checks how a transform's local values combine with its parent's, how children are found, and how
 * a RectTransform turns anchors and offsets into a screen rectangle. Results are read straight
 * after the setters, without stepping a frame, so the values must be up to date on each read.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.SceneGraph;

public class TransformTests : PlayerTest
{
    [Fact]
    public void Reparenting_keeps_world_placement_or_local_values_as_asked()
    {
        var parent = new GameObject("p");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var a = new GameObject("a");
        a.Transform.LocalPosition = new Vector3(4, 0, 0);
        a.Transform.SetParent(parent.Transform, worldPositionStays: true);
        Assert.Equal(new Vector3(4, 0, 0), a.Transform.Position);
        // The world position is parent position + scale × local position, so staying at 4 needs (4
        // - 10) / 2 = -3. The scale is halved to cancel the parent's 2.
        Assert.Equal(new Vector3(-3, 0, 0), a.Transform.LocalPosition);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), a.Transform.LocalScale);

        var b = new GameObject("b");
        b.Transform.LocalPosition = new Vector3(4, 0, 0);
        b.Transform.SetParent(parent.Transform, worldPositionStays: false);
        Assert.Equal(new Vector3(4, 0, 0), b.Transform.LocalPosition);
        // Here the local values are kept and the world position moves instead: 10 + 2 × 4 = 18.
        Assert.Equal(new Vector3(18, 0, 0), b.Transform.Position);
        // Children are listed in the order in which they were attached.
        Assert.Equal([a.Transform, b.Transform], Enumerable.Range(0, parent.Transform.ChildCount).Select(parent.Transform.GetChild));
    }

    [Fact]
    public void Rotation_composes_with_the_parent()
    {
        var parent = new GameObject("p");
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        var p = child.Transform.Position;
        // A quarter turn about Z carries (1, 0, 0) to (0, 1, 0). The comparison is to 4 decimals
        // because the sine and cosine are rounded floats.
        Assert.Equal(0f, p.X, 4);
        Assert.Equal(1f, p.Y, 4);
    }

    [Fact]
    public void Find_by_path_and_by_name()
    {
        var doc = SceneDocument.Parse("""
            {"objects":[{"name":"UI_Tip_Update","children":[{"name":"Buttons","children":[{"name":"m_BtnCancel","active":false}]}]}]}
            """);
        SceneManager.LoadScene(doc);
        var tip = GameObject.Find("UI_Tip_Update")!;
        var cancel = tip.Transform.Find("Buttons/m_BtnCancel");
        Assert.NotNull(cancel);
        // The button is inactive, yet both the path search and the search by name must reach it.
        Assert.Same(cancel!.GameObject, GameObject.Find("m_BtnCancel"));
        Assert.Null(tip.Transform.Find("Buttons/missing"));
    }

    [Fact]
    public void Rect_transform_places_against_parent_and_offsets_round_trip()
    {
        // The root rectangle is stretched over the screen, so the expected numbers below depend on
        // this size.
        Screen.SetSizeFromHost(800, 600, false);
        var root = new GameObject("root", rectTransform: true);
        var rt = (RectTransform)root.Transform;
        rt.Place(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        Assert.Equal(new Rect(0, 0, 800, 600), rt.ScreenRect);
        var panel = new GameObject("panel", rectTransform: true);
        panel.Transform.SetParent(rt, false);
        var prt = (RectTransform)panel.Transform;
        prt.SizeDelta = new Vector2(200, 100);
        // The new panel sits centred in its parent: (800 - 200) / 2 = 300 and (600 - 100) / 2 =
        // 250.
        Assert.Equal(new Rect(300, 250, 200, 100), prt.ScreenRect);
        prt.OffsetMin = new Vector2(-50, -20);
        prt.OffsetMax = new Vector2(50, 20);
        // The size follows from the two offsets, 50 - (-50) = 100 and 20 - (-20) = 40. They lie
        // evenly around the anchor, so the position comes out as zero.
        Assert.Equal(new Vector2(100, 40), prt.SizeDelta);
        Assert.Equal(Vector2.Zero, prt.AnchoredPosition);
    }
}
