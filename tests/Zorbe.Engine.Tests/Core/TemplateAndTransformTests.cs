/*
 * Covers copying object trees from templates, reparenting under a scaled parent and the layout of
 * anchored rectangles. The copy test fills a component with each kind of field that needs its own
 * treatment, then checks which references moved to the copy and which stayed. The two geometry
 * tests use sizes small enough to follow by hand and compare poses and canvas rectangles with
 * worked numbers.
 */
using System.Numerics;
using Zorbe.Engine.Core;

namespace Zorbe.Engine.Tests.Core;

public class TemplateAndTransformTests
{
    /// <summary>
    /// Holds one field per case the copier must handle: an object, a component, a list, plain
    /// values and a delegate bound to the component itself.
    /// </summary>
    private sealed class Holder : Component
    {
        public SceneObject? Target;
        public Holder? Peer;
        public List<SceneObject> Items = new();
        public string Label = "";
        public int Presses;
        public Action? OnPress;
        public void Press() => Presses++;
    }

    [Fact]
    public void Instantiation_copies_the_tree_and_points_inner_references_at_the_copies()
    {
        var t = new TestRuntime();
        var template = new SceneObject("row");
        var child = new SceneObject("label");
        child.SetParent(template);
        var outside = t.Runtime.Scene.CreateObject("outside");
        var holder = template.AddComponent<Holder>();
        holder.Target = child;
        // One list entry lies inside the template and one outside, so a single list shows both
        // rules: inner references move to the copy, outer ones are kept.
        holder.Items.Add(child);
        holder.Items.Add(outside);
        holder.Label = "stored";
        // The delegate's target is the template's own component. The copy needs it bound to the
        // copied component, or pressing the copy would count on the template.
        holder.OnPress = holder.Press;
        var childHolder = child.AddComponent<Holder>();
        holder.Peer = childHolder;
        Templates.MakeTemplate(template);

        var parent = t.Runtime.Scene.CreateObject("list");
        var copy = Component.Instantiate(template, parent.Transform);
        var h = copy.GetComponent<Holder>()!;
        var copiedChild = copy.FindChild("label")!;

        Assert.NotSame(holder, h);
        Assert.Same(copiedChild, h.Target);
        Assert.Same(copiedChild.GetComponent<Holder>(), h.Peer);
        // The list itself is copied too; with a shared list, adding an item to one row would
        // change the template and its other copies.
        Assert.NotSame(holder.Items, h.Items);
        Assert.Same(copiedChild, h.Items[0]);
        Assert.Same(outside, h.Items[1]); // references outside the tree are shared
        Assert.Equal("stored", h.Label);
        h.OnPress!();
        Assert.Equal(1, h.Presses);
        Assert.Equal(0, holder.Presses);
        Assert.True(copy.ActiveInHierarchy);
        Assert.False(template.ActiveInHierarchy);
    }

    [Fact]
    public void Reparenting_keeps_or_resets_the_world_pose()
    {
        var t = new TestRuntime();
        var parent = t.Runtime.Scene.CreateObject("parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);

        var kept = t.Runtime.Scene.CreateObject("kept");
        kept.Transform.LocalPosition = new Vector3(1, 2, 3);
        kept.SetParent(parent, worldPositionStays: true);
        AssertClose(new Vector3(1, 2, 3), kept.Transform.Position);
        // The parent sits at x = 10 with scale 2, so keeping the world position needs the local
        // position ((1 − 10) / 2, 2 / 2, 3 / 2).
        AssertClose(new Vector3(-4.5f, 1, 1.5f), kept.Transform.LocalPosition);

        var reset = t.Runtime.Scene.CreateObject("reset");
        reset.Transform.LocalPosition = new Vector3(1, 2, 3);
        reset.SetParent(parent, worldPositionStays: false);
        // The local position stays (1, 2, 3) and the parent now acts on it: 10 + 2 · 1 = 12, 2 · 2
        // = 4, 2 · 3 = 6.
        AssertClose(new Vector3(12, 4, 6), reset.Transform.Position);
    }

    [Fact]
    public void Rectangles_follow_anchors_pivot_and_offsets()
    {
        var t = new TestRuntime();
        t.Runtime.Screen.Width = 1080;
        t.Runtime.Screen.Height = 1920;
        var root = new SceneObject("canvas", isUi: true);
        root.AddComponent<Canvas>();
        t.Runtime.Scene.Add(root);

        var bar = t.Runtime.Scene.CreateObject("bar", root).RectTransform;
        bar.AnchorMin = new Vector2(0, 1);
        bar.AnchorMax = new Vector2(1, 1);
        bar.Pivot = new Vector2(0.5f, 1);
        bar.SizeDelta = new Vector2(0, 160);
        // Y points up. Both anchors lie on the top edge and the pivot is the bar's own top, so it
        // hangs down from 1920 to 1760. The width is the anchor span of 1080 plus a size delta of
        // 0.
        Assert.Equal(new Rect(0, 1760, 1080, 160), bar.CanvasRect);

        var title = t.Runtime.Scene.CreateObject("title", bar.SceneObject).RectTransform;
        title.Stretch();
        // Stretch fills the parent, and each offset then moves one edge inwards, keeping the Y it
        // already had: the width becomes 1080 − 95 − 95 = 890.
        title.OffsetMin = new Vector2(95, title.OffsetMin.Y);
        title.OffsetMax = new Vector2(-95, title.OffsetMax.Y);
        Assert.Equal(new Rect(95, 1760, 890, 160), title.CanvasRect);

        // The anchors still span the parent, so the method has to turn the wanted 240 into a size
        // delta of 240 − 1080 = −840.
        title.SetSizeWithCurrentAnchors(Axis.Horizontal, 240);
        Assert.Equal(240, title.Width, 3);
    }

    /// <summary>
    /// Compares by distance, as scaling through a parent may leave small rounding differences.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
