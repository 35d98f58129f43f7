/*
 * Checks the small layout components of the shell against hand-computed sizes and anchors. Each
 * test builds a MiniScene, sets rectangles and component fields first, and then calls Start, which
 * wakes the components and runs one frame. Further Step calls matter where a component reacts at a
 * later frame, as the responsive checkbox, the bottom bar and the content refresh do. Sizes depend
 * on anchors: a rectangle's width is its anchored share of the parent plus SizeDelta.
 */
using System.Numerics;
using Zorbe.Engine.Core;
using Zorbe.Engine.Ui;
using Zorbe.UI.Shell;

namespace Zorbe.Tests.Shell;

public sealed class LayoutHelperTests
{
    [Fact]
    public void A_stretched_checkbox_rectangle_gets_the_label_width_less_its_anchored_share()
    {
        using var scene = new MiniScene();
        var parent = scene.Ui("Parent");
        parent.RectTransform.SizeDelta = new Vector2(600, 100);
        var box = scene.Ui("Checkbox", parent);
        // The anchors span half of the 600 wide parent, which is 300. A width of 240 therefore
        // needs a SizeDelta of 240 - 300 = -60, while the height of 50 must stay.
        box.RectTransform.AnchorMin = new Vector2(0.25f, 0.5f);
        box.RectTransform.AnchorMax = new Vector2(0.75f, 0.5f);
        box.RectTransform.SizeDelta = new Vector2(0, 50);
        scene.Start();

        ResponsiveCheckbox.SetRectWidth(box.RectTransform, 240);
        Assert.Equal(new Vector2(-60, 50), box.RectTransform.SizeDelta);
        Assert.Equal(240, box.RectTransform.Width, 3);

        // This box keeps its default anchors, which coincide, so the anchored share is 0 and
        // SizeDelta equals the width.
        var fixedBox = scene.Ui("Fixed", parent);
        ResponsiveCheckbox.SetRectWidth(fixedBox.RectTransform, 240);
        Assert.Equal(240, fixedBox.RectTransform.SizeDelta.X);
    }

    [Fact]
    public void A_responsive_checkbox_becomes_its_label_plus_40_wide_after_two_frame_ends()
    {
        using var scene = new MiniScene();
        var box = scene.Ui("Checkbox");
        box.RectTransform.SizeDelta = new Vector2(10, 60);
        var label = scene.Ui("Label", box);
        var text = label.AddComponent<Text>();
        text.FontSize = 40;
        text.Text = "Flash";
        var checkbox = box.AddComponent<ResponsiveCheckbox>();
        checkbox.checkboxText = text;
        scene.Start();
        // Start has already run one frame, yet the width is still the initial 10. The new width
        // arrives only with the second frame.
        Assert.Equal(10, box.RectTransform.SizeDelta.X);
        scene.Step();
        Assert.Equal(text.PreferredWidth + 40, box.RectTransform.SizeDelta.X, 3);
        // Makes sure the label was really measured, so that the width above is not just the margin
        // of 40.
        Assert.True(text.PreferredWidth > 40);
    }

    [Theory]
    [InlineData(FILLING_TOWARDS_DIRECTION.TOP, 2190f / 2340, 1f)]
    [InlineData(FILLING_TOWARDS_DIRECTION.BOTTOM, 0f, 90f / 2340)]
    public void Safe_area_bands_span_the_full_width_between_the_safe_area_and_the_edge(FILLING_TOWARDS_DIRECTION direction, float from, float to)
    {
        using var scene = new MiniScene(1080, 2340);
        // The safe area runs from y = 90 to 90 + 2100 = 2190 on a screen 2340 high. The top band
        // thus covers 2190/2340 to 1 and the bottom band 0 to 90/2340.
        scene.Runtime.Screen.SafeArea = new Rect(0, 90, 1080, 2100);
        var band = scene.Ui("Band");
        // A horizontal position and width other than zero are set on purpose, so the zero offsets
        // asserted below can only come from the helper.
        band.RectTransform.AnchoredPosition = new Vector2(33, 44);
        band.RectTransform.SizeDelta = new Vector2(70, 0);
        band.AddComponent<NeedsVerticalFillingOutsideSafeAreaHelper>()._fillingTowardsDirection = direction;
        scene.Start();
        var rt = band.RectTransform;
        Assert.Equal(new Vector2(0, from), rt.AnchorMin);
        Assert.Equal(new Vector2(1, to), rt.AnchorMax);
        Assert.Equal(0, rt.OffsetMin.X);
        Assert.Equal(0, rt.OffsetMax.X);
        Assert.Equal(0, rt.AnchoredPosition.X);
    }

    [Fact]
    public void Another_direction_leaves_the_element_alone()
    {
        using var scene = new MiniScene(1080, 2340);
        scene.Runtime.Screen.SafeArea = new Rect(0, 90, 1080, 2100);
        var band = scene.Ui("Band");
        band.RectTransform.AnchoredPosition = new Vector2(33, 44);
        // The value 5 is no defined direction, so the default anchors and the position set above
        // must survive the start.
        band.AddComponent<NeedsVerticalFillingOutsideSafeAreaHelper>()._fillingTowardsDirection = (FILLING_TOWARDS_DIRECTION)5;
        scene.Start();
        Assert.Equal(new Vector2(0.5f, 0.5f), band.RectTransform.AnchorMin);
        Assert.Equal(new Vector2(33, 44), band.RectTransform.AnchoredPosition);
    }

    /// <summary>
    /// Of the parent's height of 1000 the top part takes 55 percent and the bottom part 45 percent.
    /// An undefined part takes half.
    /// </summary>
    [Theory]
    [InlineData(UIPartsEnum.TOP_PART, 550)]
    [InlineData(UIPartsEnum.BOTTOM_PART, 450)]
    [InlineData((UIPartsEnum)3, 500)]
    public void A_part_takes_the_parent_width_and_its_share_of_the_height(UIPartsEnum part, float height)
    {
        using var scene = new MiniScene();
        var parent = scene.Ui("Parent");
        parent.RectTransform.SizeDelta = new Vector2(800, 1000);
        var child = scene.Ui("Part", parent);
        var element = child.AddComponent<LayoutElement>();
        child.AddComponent<ForceExpandFullWidthOfParentLayoutElementUi>()._uiPart = part;
        scene.Start();
        Assert.Equal((800f, height), (element.PreferredWidth, element.PreferredHeight));
    }

    [Fact]
    public void The_bottom_bar_grows_by_exactly_the_child_change_above_the_threshold()
    {
        using var scene = new MiniScene();
        var panel = scene.Ui("Bar");
        panel.RectTransform.SizeDelta = new Vector2(1080, 200);
        var child = scene.Ui("Tip", panel);
        child.RectTransform.SizeDelta = new Vector2(900, 100);
        var fitter = panel.AddComponent<BottomBarContentSizeFitter>();
        fitter._dynamicSizedChild = child.RectTransform;
        fitter._panelToResize = panel.RectTransform;
        // The frames run here come before any change of the child, so the later steps measure
        // differences from its height of 100.
        scene.Start();
        scene.Step();

        // A change of 0.001 lies below the threshold, so the panel keeps its 200.
        child.RectTransform.SizeDelta = new Vector2(900, 100.001f);
        scene.Step();
        Assert.Equal(200, panel.RectTransform.SizeDelta.Y);

        child.RectTransform.SizeDelta = new Vector2(900, 142.5f);
        scene.Step();
        // The ignored height still became the new reference: the growth is 142.5 - 100.001 =
        // 42.499, not 42.5, which gives 242.499.
        Assert.Equal(200 + (142.5f - 100.001f), panel.RectTransform.SizeDelta.Y, 4);
        Assert.Equal(1080, panel.RectTransform.SizeDelta.X);
        // Only the beginning of the number is compared, because the remaining digits depend on
        // float rounding.
        Assert.Equal(1, scene.Log.Count(l => l.Line.StartsWith("Resizing bottom bar from 200 to 242.4", StringComparison.Ordinal)));

        // Shrinking works the same way: the child loses 100, so the panel goes from 242.499 to
        // 142.499.
        child.RectTransform.SizeDelta = new Vector2(900, 42.5f);
        scene.Step();
        Assert.Equal(142.5f - 100.001f + 100, panel.RectTransform.SizeDelta.Y, 3);
    }

    [Fact]
    public void A_refresh_that_throws_is_logged_as_debug_and_runs_again_a_frame_later()
    {
        using var scene = new MiniScene();
        var panel = scene.Ui("Panel");
        // The panel starts inactive so that the first refresh happens at SetActive(true) below,
        // where the test can observe it before another frame runs.
        panel.SetActive(false);
        var group = panel.AddComponent<ThrowingOnceGroup>();
        var inner = scene.Ui("Inner", panel);
        var innerGroup = inner.AddComponent<VerticalLayoutGroup>();
        var item = scene.Ui("Item", inner);
        item.AddComponent<LayoutElement>().PreferredHeight = 70;
        innerGroup.ChildControlHeight = true;
        panel.AddComponent<ContentFitterRefresh>();
        scene.Start();

        panel.SetActive(true);
        Assert.Equal(1, group.RefreshCalls);
        Assert.Equal(1, scene.Log.Count(l => l.Kind == LogKind.Info && l.Line ==
            "Tesmo freaks out about adjusting content fitters at some points during their lifecycle, suppressing error. Original error: layout not ready."));
        // The exception from the outer group did not keep the inner group from being measured: its
        // single item gives 70 at once.
        Assert.Equal(70, innerGroup.PreferredHeight);
        // The repeated refresh comes with the next frame. It succeeds, so the call count rises to
        // 2 while the suppression message still appears only once.
        scene.Step();
        Assert.Equal(2, group.RefreshCalls);
        Assert.Equal(1, scene.Log.Count(l => l.Line.StartsWith("Tesmo freaks out", StringComparison.Ordinal)));
        Assert.DoesNotContain(scene.Log, l => l.Kind == LogKind.Error);
    }

    [Fact]
    public void A_label_background_fits_the_text_plus_a_margin()
    {
        using var scene = new MiniScene();
        var background = scene.Ui("Background");
        var label = scene.Ui("Label");
        label.RectTransform.SizeDelta = new Vector2(1000, 80);
        var text = label.AddComponent<RichText>();
        text.FontSize = 40;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var script = label.AddComponent<TitleAsTextObjectScript>();
        script.ImageObject = background;
        script.TextObject = text;
        scene.Start();
        // The background is expected to fit straight after this call, without a frame in between.
        // The markup stays in Text, and the margins are 8 in width and 3 in height.
        script.SetText("Page <b>12</b>");
        Assert.Equal("Page <b>12</b>", text.Text);
        Assert.Equal(new Vector2(text.PreferredWidth + 8, text.PreferredHeight + 3), background.RectTransform.SizeDelta);
        // Rules out a text measured as empty, for which the size comparison above would hold with
        // the margins alone.
        Assert.True(text.PreferredWidth > 100);
    }

    /// <summary>
    /// A group whose first refresh fails, as layouts can while their objects are still being set up; the engine's
    /// own layout passes are left alone.
    /// </summary>
    private sealed class ThrowingOnceGroup : LayoutGroup
    {
        public int RefreshCalls;

        public override void CalculateLayoutInputHorizontal()
        {
            base.CalculateLayoutInputHorizontal();
            // The engine calls this method in its own layout passes too. Looking for
            // ContentFitterRefresh on the call stack separates the two, so only calls made from a
            // refresh are counted or can fail.
            var fromRefresh = new System.Diagnostics.StackTrace().GetFrames()
                .Any(f => f.GetMethod()?.DeclaringType == typeof(ContentFitterRefresh));
            if (!fromRefresh) return;
            // The counter rises before the throw, so the failed call counts as 1 and the repeated
            // one as 2, which no longer throws.
            if (++RefreshCalls == 1) throw new InvalidOperationException("layout not ready");
        }

        public override void CalculateLayoutInputVertical()
        {
        }

        public override void SetLayoutHorizontal()
        {
        }

        public override void SetLayoutVertical()
        {
        }
    }
}
