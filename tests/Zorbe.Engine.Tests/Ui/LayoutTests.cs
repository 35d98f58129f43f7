/*
 * Checks the rectangles and sizes that come out of anchors, pivots, layout groups, fitters and
 * measured content. The tests build objects in a fresh UiFixture, set their layout properties and
 * call Step, which runs the layout, before they read CanvasRect. That rectangle is in canvas units
 * from the lower left with Y upwards, so distances from the top have to be converted.
 * LayoutRebuilder and LayoutUtility are the exceptions: the first lays out on request and the
 * second answers without a frame. The expected numbers are worked out by hand from the sizes,
 * padding and spacing set in the test.
 */
using System.Numerics;
using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;
using Zorbe.Engine.Ui;

namespace Zorbe.Engine.Tests.Ui;

public class LayoutTests
{
    /// <summary>
    /// X and Y are the lower-left corner. Comparing to two decimals absorbs the float error of
    /// multiplied anchors, sizes and scales.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }

    /// <summary>
    /// Size is the anchor span times the parent's size plus the size delta, and the pivot sits at
    /// the anchor point plus the anchored position. In the first case the anchor point is (300,
    /// 350), so a centred 100 by 50 starts at (250, 325). In the third the span is the whole
    /// parent, so the size is 400 − 20 by 300 − 40. In the last the top edge is at 500 − 5 = 495,
    /// and a height of 60 puts the bottom at 435.
    /// </summary>
    [Theory]
    // anchors min/max, pivot, anchored position, size delta -> rectangle in a 400 x 300 parent at (100, 200)
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 250f, 325f, 100f, 50f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 1f, 10f, 0f, 100f, 50f, 310f, 300f, 100f, 50f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -40f, 110f, 220f, 380f, 260f)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, -5f, 0f, 60f, 100f, 435f, 400f, 60f)]
    public void Anchors_pivot_and_size_delta_place_the_rectangle(float aMinX, float aMinY, float aMaxX, float aMaxY,
        float pivotX, float pivotY, float posX, float posY, float sdX, float sdY, float x, float y, float w, float h)
    {
        var f = new UiFixture();
        var parent = f.Place("Parent", 100, 200, 400, 300);
        var child = f.Make("Child", parent);
        var rt = child.RectTransform;
        rt.AnchorMin = new Vector2(aMinX, aMinY);
        rt.AnchorMax = new Vector2(aMaxX, aMaxY);
        rt.Pivot = new Vector2(pivotX, pivotY);
        rt.AnchoredPosition = new Vector2(posX, posY);
        rt.SizeDelta = new Vector2(sdX, sdY);
        var image = child.AddComponent<Image>();
        f.Step();

        AssertRect(new Rect(x, y, w, h), rt.CanvasRect);
        // The draw list places the quad at the same rectangle in screen pixels.
        var quad = f.Ui.DrawList.Quads.Single(q => q.Texture is null && q.ScreenRect.Width == w);
        AssertRect(new Rect(x, y, w, h), quad.ScreenRect);
        // Probes one unit inside the lower-left corner, which ties hit testing to the same
        // rectangle. The parent has no graphic that could be hit.
        Assert.Same(image, f.Ui.RaycastAll(new Vector2(x + 1, y + 1))[0].Graphic);
    }

    [Fact]
    public void Offsets_inset_a_stretched_rectangle_and_scale_to_pixels()
    {
        // Half-size screen: one canvas unit is half a pixel.
        var f = new UiFixture(540, 960);
        Assert.Equal(0.5f, f.Canvas.ScaleFactor, 3);
        var bar = f.Make("Bar");
        bar.AddComponent<Image>();
        var rt = bar.RectTransform;
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(0, 120);
        // Just the X parts are changed. The Y parts are read back, so the offsets must be set
        // after anchors, pivot and size delta, or the height of 120 and the top edge would not be
        // carried over.
        rt.OffsetMin = new Vector2(95, rt.OffsetMin.Y);
        rt.OffsetMax = new Vector2(-95, rt.OffsetMax.Y);
        f.Step();

        // The canvas is 1080 by 1920 units: 1080 − 95 − 95 = 890 wide, and a bar of 120 at the top
        // starts at 1800. The screen rectangle below is each of these numbers times 0.5.
        AssertRect(new Rect(95, 1800, 890, 120), rt.CanvasRect);
        AssertRect(new Rect(47.5f, 900, 445, 60), f.Ui.DrawList[0].ScreenRect);
    }

    /// <summary>
    /// Builds a 200 by 400 group with one item per height. The items start at 30 by 30, so a size
    /// the group failed to set would show. No Step is run here, because the caller still has to
    /// configure the group.
    /// </summary>
    private static (UiFixture F, VerticalLayoutGroup Group, List<RectTransform> Children) Column(float[] heights)
    {
        var f = new UiFixture();
        var g = f.Place("Group", 0, 0, 200, 400);
        var group = g.AddComponent<VerticalLayoutGroup>();
        var children = new List<RectTransform>();
        foreach (var h in heights)
        {
            var c = f.Make("Item" + children.Count, g, 30, 30);
            c.AddComponent<LayoutElement>().PreferredHeight = h;
            children.Add(c.RectTransform);
        }
        return (f, group, children);
    }

    /// <summary>
    /// Items take 180, the two gaps 10 and the padding 30 + 40, so 260 of the 400 is used and 140
    /// is spare. Upper alignment starts at the padding, 30; lower adds all the spare, 170; middle
    /// adds half, 100. With expansion each item gains 140 / 3 = 46.67, so the first is 96.67 high
    /// and the second starts at 30 + 96.67 + 5 = 131.67.
    /// </summary>
    [Theory]
    // alignment, force expand height, expected top edges (from the group's top) and heights of the three items
    [InlineData(TextAnchor.UpperLeft, false, new[] { 30f, 85f, 150f }, new[] { 50f, 60f, 70f })]
    [InlineData(TextAnchor.LowerLeft, false, new[] { 170f, 225f, 290f }, new[] { 50f, 60f, 70f })]
    [InlineData(TextAnchor.MiddleLeft, false, new[] { 100f, 155f, 220f }, new[] { 50f, 60f, 70f })]
    // 140 units spare, shared equally by three flexible items
    [InlineData(TextAnchor.UpperLeft, true, new[] { 30f, 131.67f, 243.33f }, new[] { 96.67f, 106.67f, 116.67f })]
    public void Vertical_group_applies_padding_spacing_alignment_and_expansion(TextAnchor alignment, bool expand,
        float[] tops, float[] heights)
    {
        var (f, group, children) = Column(new[] { 50f, 60f, 70f });
        group.Padding = new RectOffset(10, 20, 30, 40);
        group.Spacing = 5;
        group.ChildAlignment = alignment;
        group.ChildForceExpandHeight = expand;
        group.ChildForceExpandWidth = true;
        f.Step();

        for (var i = 0; i < 3; i++)
        {
            var r = children[i].CanvasRect;
            // YMax is measured from the bottom of the 400-high group, so the subtraction gives the
            // distance from its top.
            Assert.Equal(tops[i], 400 - r.YMax, 1);
            Assert.Equal(heights[i], r.Height, 1);
            Assert.Equal(10, r.X, 2);
            Assert.Equal(170, r.Width, 2); // 200 − left 10 − right 20
        }
        // Padding, items and gaps add up to 260 in every case: alignment and expansion share out
        // spare room but do not change what the group asks for.
        Assert.Equal(30 + 40 + 180 + 10, group.PreferredHeight, 2);
    }

    [Fact]
    public void Horizontal_group_without_child_control_keeps_sizes_and_aligns_in_the_cell()
    {
        var f = new UiFixture();
        var g = f.Place("Row", 0, 0, 300, 100);
        var group = g.AddComponent<HorizontalLayoutGroup>();
        // With child control off the group moves the children but leaves the sizes given to Make.
        // With expansion off the spare 190 units stay outside the children, so they can be centred
        // as one block.
        group.ChildControlWidth = false;
        group.ChildControlHeight = false;
        group.ChildForceExpandWidth = false;
        group.ChildForceExpandHeight = false;
        group.ChildAlignment = TextAnchor.MiddleCenter;
        group.Spacing = 10;
        var a = f.Make("A", g, 40, 20).RectTransform;
        var b = f.Make("B", g, 60, 50).RectTransform;
        var hidden = f.Make("Hidden", g, 500, 500);
        // Neither the inactive nor the ignored child may take part: counting either would widen
        // the block, add a gap and shift A and B.
        hidden.SetActive(false);
        var ignored = f.Make("Ignored", g, 77, 77);
        ignored.AddComponent<LayoutElement>().IgnoreLayout = true;
        f.Step();

        // 40 + 10 + 60 = 110 wide, centred in 300: starts at 95.
        AssertRect(new Rect(95, 40, 40, 20), a.CanvasRect);
        // B starts at 95 + 40 + 10 = 145. Heights are centred per child: (100 − 20) / 2 = 40 for A
        // and (100 − 50) / 2 = 25 for B.
        AssertRect(new Rect(145, 25, 60, 50), b.CanvasRect);
        Assert.Equal(new Vector2(77, 77), ignored.RectTransform.SizeDelta);
        Assert.Equal(110, group.PreferredWidth, 2);
    }

    [Fact]
    public void Horizontal_group_shrinks_children_between_minimum_and_preferred_and_reverses()
    {
        var f = new UiFixture();
        var g = f.Place("Row", 0, 0, 150, 50);
        var group = g.AddComponent<HorizontalLayoutGroup>();
        group.ChildForceExpandWidth = false;
        // Reversing changes where the children go, not how the width is shared between them.
        group.ReverseArrangement = true;
        var items = new List<RectTransform>();
        for (var i = 0; i < 2; i++)
        {
            var c = f.Make("C" + i, g);
            var le = c.AddComponent<LayoutElement>();
            // Child control is left at its default here, so the group sets the widths itself and
            // can go below the preferred 100 towards the minimum of 50.
            le.MinWidth = 50;
            le.PreferredWidth = 100;
            items.Add(c.RectTransform);
        }
        f.Step();

        // 150 lies half-way between the minimum 100 and the preferred 200: each child gets 75.
        Assert.Equal(75, items[0].CanvasRect.Width, 2);
        Assert.Equal(75, items[1].CanvasRect.Width, 2);
        Assert.Equal(0, items[1].CanvasRect.X, 2); // reversed: the last child comes first
        Assert.Equal(75, items[0].CanvasRect.X, 2);
    }

    [Fact]
    public void Grid_with_flexible_columns_fits_four_cells_and_fills_row_by_row()
    {
        var f = new UiFixture();
        var g = f.Place("Grid", 0, 0, 400, 600);
        // No constraint is set, so the width decides the column count: four cells need 4 × 90 + 3
        // × 8 = 384 of the 400, while five would need 482.
        var grid = g.AddComponent<GridLayoutGroup>();
        const int w = 4;
        grid.Spacing = new Vector2(8, 8);
        // The cell width that makes W columns with spacing counted W + 1 times: (400 − 8 × 5) / 4 = 90.
        grid.CellSize = new Vector2((400 - 8 * (w + 1)) / (float)w, 50);
        Assert.Equal(90, grid.CellSize.X);
        // ToList creates the cells right here and once. A lazy query would create them only when
        // read, after the Step, and again on each further pass.
        var cells = Enumerable.Range(0, 10).Select(i => f.Make("Cell" + i, g).RectTransform).ToList();
        f.Step();

        for (var i = 0; i < cells.Count; i++)
        {
            var r = cells[i].CanvasRect;
            // Columns step by 90 + 8 = 98 and rows by 50 + 8 = 58 downwards. The row is an integer
            // division: cell 5 is in row 1, column 1, at x 98 and y 600 − 58 − 50 = 492.
            Assert.Equal(i % w * 98, r.X, 2);
            Assert.Equal(600 - i / w * 58 - 50, r.Y, 2);
            Assert.Equal(new Vector2(90, 50), r.Size);
        }
        // Ten cells in fours make three rows, the last one only half full: 150 + 16 = 166.
        Assert.Equal(3 * 50 + 2 * 8, grid.MinHeight, 2);
    }

    [Fact]
    public void Grid_with_fixed_columns_and_lower_right_start_mirrors_the_order()
    {
        var f = new UiFixture();
        var g = f.Place("Keys", 0, 0, 300, 400);
        var grid = g.AddComponent<GridLayoutGroup>();
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        grid.CellSize = new Vector2(100, 100);
        // Filling starts at the lower right, runs left and then up. Key 4 lands in the second row
        // from the bottom, middle column, at (100, 100), and key 11 ends at the upper left.
        grid.StartCorner = GridCorner.LowerRight;
        var keys = Enumerable.Range(0, 12).Select(i => f.Make("Key" + i, g).RectTransform).ToList();
        f.Step();

        Assert.Equal(new Vector2(200, 0), keys[0].CanvasRect.Min);
        Assert.Equal(new Vector2(0, 300), keys[11].CanvasRect.Min);
        Assert.Equal(300, grid.PreferredWidth, 2);
        Assert.Equal(400, grid.PreferredHeight, 2);
    }

    [Fact]
    public void Content_size_fitter_grows_a_vertical_group_with_its_children()
    {
        var f = new UiFixture();
        var content = f.Make("Content", width: 300, height: 10);
        var rt = content.RectTransform;
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        // With anchors and pivot on the top edge a new height moves the bottom edge alone, which
        // is why the content's Y is expected at 1920 − 330.
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(0, 10);
        var group = content.AddComponent<VerticalLayoutGroup>();
        group.Padding = new RectOffset(0, 0, 5, 5);
        group.Spacing = 10;
        group.ChildForceExpandHeight = false;
        var fitter = content.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < 3; i++) f.Make("Row" + i, content).AddComponent<LayoutElement>().PreferredHeight = 100;
        f.Step();
        // Three rows of 100, two gaps of 10 and padding of 5 + 5 make 330; the starting height of
        // 10 is replaced.
        Assert.Equal(330, rt.Height, 2);
        Assert.Equal(1920 - 330, rt.CanvasRect.Y, 2);

        f.Make("Row3", content).AddComponent<LayoutElement>().PreferredHeight = 100;
        // Lays out at once rather than in the next Step, so the new row counts immediately: 330 +
        // 100 + 10 = 440.
        LayoutRebuilder.ForceRebuildLayoutImmediate(rt);
        Assert.Equal(440, rt.Height, 2);

        // Four rows have three gaps, so what remains is 3 × 10 + 5 + 5 = 40.
        fitter.VerticalFit = FitMode.MinSize;
        f.Step();
        Assert.Equal(40, rt.Height, 2); // padding and spacing only: the rows have no minimum height
    }

    [Fact]
    public void Content_size_fitter_on_a_text_follows_its_wrapped_height()
    {
        var f = new UiFixture();
        var column = f.Place("Column", 0, 0, 200, 1000);
        var group = column.AddComponent<VerticalLayoutGroup>();
        // The group gives the label its height, which it gets from the text's preferred height.
        // That height depends on the wrapping, so the width of 200 has to be settled first.
        // Without expansion off, the label would fill the column.
        group.ChildForceExpandHeight = false;
        var label = f.Make("Label", column);
        var text = label.AddComponent<Text>();
        text.FontSize = 20;
        text.Text = "short";
        f.Step();
        var oneLine = label.RectTransform.Height;
        // A loose range, because the exact line height depends on the font.
        Assert.True(oneLine > 15 && oneLine < 40, $"one line is {oneLine}");

        text.Text = "a much longer label that cannot fit on one line of two hundred units";
        f.Step();
        // Expects at least three lines, with half a unit of slack for rounding.
        Assert.True(label.RectTransform.Height >= 3 * oneLine - 0.5f, $"wrapped height {label.RectTransform.Height}");
        Assert.Equal(200, label.RectTransform.Width, 2);
    }

    /// <summary>
    /// The ratio is width over height, the parent is 400 by 200 and the child starts at 100 by 100.
    /// Fitting takes the largest size that stays inside: ratio 4 is limited by the width, 400 by
    /// 100. Enveloping takes the smallest that covers the parent: ratio 4 is then set by the
    /// height, 800 by 200.
    /// </summary>
    [Theory]
    [InlineData(AspectMode.WidthControlsHeight, 2f, 100f, 50f)]
    [InlineData(AspectMode.HeightControlsWidth, 2f, 200f, 100f)]
    [InlineData(AspectMode.FitInParent, 1f, 200f, 200f)]
    [InlineData(AspectMode.FitInParent, 4f, 400f, 100f)]
    [InlineData(AspectMode.EnvelopeParent, 1f, 400f, 400f)]
    [InlineData(AspectMode.EnvelopeParent, 4f, 800f, 200f)]
    [InlineData(AspectMode.None, 4f, 100f, 100f)]
    public void Aspect_ratio_fitter_modes(AspectMode mode, float ratio, float width, float height)
    {
        var f = new UiFixture();
        var parent = f.Place("Parent", 0, 0, 400, 200);
        var child = f.Make("Picture", parent);
        var fitter = child.AddComponent<AspectRatioFitter>();
        fitter.AspectMode = mode;
        fitter.AspectRatio = ratio;
        f.Step();
        var r = child.RectTransform.CanvasRect;
        Assert.Equal(width, r.Width, 2);
        Assert.Equal(height, r.Height, 2);
        Assert.Equal(new Vector2(200, 100), r.Center); // centred on the parent either way
    }

    [Fact]
    public void Layout_utility_takes_the_highest_priority_source()
    {
        var f = new UiFixture();
        var obj = f.Make("Label");
        var text = obj.AddComponent<Text>();
        text.Text = "Hello";
        // The utility asks the components at the moment of the call, so property changes below
        // show up without a Step.
        var measured = LayoutUtility.GetPreferredWidth(obj.RectTransform);
        Assert.True(measured > 0);
        var le = obj.AddComponent<LayoutElement>();
        Assert.Equal(measured, LayoutUtility.GetPreferredWidth(obj.RectTransform)); // −1 leaves it to the text
        le.PreferredWidth = 10;
        Assert.Equal(10, LayoutUtility.GetPreferredWidth(obj.RectTransform));
        le.MinWidth = 25;
        Assert.Equal(25, LayoutUtility.GetPreferredWidth(obj.RectTransform)); // never below the minimum
        // A disabled element drops out completely, its minimum of 25 included, and the text's own
        // width counts again.
        le.Enabled = false;
        Assert.Equal(measured, LayoutUtility.GetPreferredWidth(obj.RectTransform));

        var picture = f.Make("Picture").AddComponent<Image>();
        picture.Sprite = new Sprite(UiFixture.SolidTexture(64, 32), pixelsPerUnit: 200);
        // The preferred size is the texture size scaled by 100 over the sprite's pixels per unit:
        // 64 × 100 / 200 = 32, and 32 becomes 16.
        Assert.Equal(32, LayoutUtility.GetPreferredWidth(picture.RectTransform));
        Assert.Equal(16, LayoutUtility.GetPreferredHeight(picture.RectTransform));
    }
}
