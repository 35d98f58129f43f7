/*
 * Builds the table of contents screen, hidden, under the context's UI root. Build sets up a masked
 * vertical scroll view, then has the three template methods make an end row, a spacer and an
 * expandable row. The expandable row holds references to the other two, so those must exist first.
 * The screen component receives both row templates and the content rectangle, and is then
 * published in the context for later code.
 */
using System.Numerics;
using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;
using Zorbe.Engine.Ui;
using Zorbe.UI.Navigation;
using Zorbe.UI.Shell;

namespace Zorbe.Scene.Navigation;

/// <summary>
/// The table of contents screen: a scroll view of section rows. Rows are cards: a top-level row alone is a rounded
/// card; expanded, its header takes the accent and its subsections hang below it as one card with a rounded bottom.
/// </summary>
internal static class TableOfContentsLayout
{
    public const float RowHeight = 140f;
    /// <summary>
    /// Splits into two halves of 78 units: the title sits in the upper one and the link icons in
    /// the lower one.
    /// </summary>
    public const float EndRowHeight = 156f;

    // Corner radius 20 units: the single picture (radius 120 px) at multiplier 6, top and bottom (300 px) at 15.
    private static Sprite Single => NavKit.UiSprite("panel_single.png", 120);
    /// <summary>
    /// The single zero in the border is on the side that joins the next piece of the card; Bottom
    /// has its zero on the opposite side.
    /// </summary>
    private static Sprite Top => NavigationAssets.LoadSprite("Zorbe.Assets.Icons/Ui/panel_top.png", new Vector4(300, 0, 300, 300));
    private static Sprite Bottom => NavigationAssets.LoadSprite("Zorbe.Assets.Icons/Ui/panel_bottom.png", new Vector4(300, 300, 300, 0));
    private static Sprite Middle => NavKit.UiSprite("panel_middle.png");

    public static void Build(SceneContext ctx)
    {
        var root = UiKit.Ui("TableOfContentsUi", ctx.UiRoot).Stretch(top: TitleBarUi.Height);
        root.Img(null, NavKit.ScreenBackground);
        var toc = root.AddComponent<TableOfContentsUi>();

        var scroll = UiKit.Ui("ScrollView", root).Stretch();
        var scrollRect = scroll.AddComponent<ScrollRect>();
        var viewport = UiKit.Ui("Viewport", scroll).Stretch();
        viewport.AddComponent<RectMask2D>();
        // Invisible, but it takes raycasts, so a drag that starts in the gap between two rows
        // still scrolls the list.
        viewport.Img(null, Color.Clear, raycast: true);
        var content = UiKit.Ui("Content", viewport);
        var cr = content.RectTransform;
        // Anchored across the viewport's top edge with the pivot at the top, so the list grows
        // downward as rows are added and its first row stays in place.
        cr.AnchorMin = new Vector2(0, 1);
        cr.AnchorMax = new Vector2(1, 1);
        cr.Pivot = new Vector2(0.5f, 1);
        // Zero means exactly the viewport's width; the height is set by the ContentSizeFitter
        // below from the rows' preferred heights.
        cr.SizeDelta = Vector2.Zero;
        content.Group<VerticalLayoutGroup>(20, new RectOffset(40, 40, 40, 80), TextAnchor.UpperCenter, expandW: true);
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scrollRect.Viewport = viewport.RectTransform;
        scrollRect.Content = cr;
        scrollRect.Horizontal = false;
        scrollRect.Vertical = true;

        var end = EndRowTemplate();
        var spacer = SpacerTemplate();
        var expandable = ExpandableRowTemplate(end, spacer);
        toc.expandableUnitToInstantiate = expandable;
        toc.endUnitToInstantiate = end;
        toc.scrollViewContent = cr;

        // The screen starts hidden, and the context gets the component rather than the root
        // object.
        root.SetActive(false);
        ctx.TableOfContents = toc;
    }

    private static SectionItemExpandableForTableOfContentsUi ExpandableRowTemplate(SectionItemEndForTableOfContentsUi end, SceneObject spacer)
    {
        var row = new SceneObject("SectionExpandable", isUi: true);
        // Zero spacing lets the header and whatever is added beneath it touch, so they read as one
        // card; the gap of 20 between top-level rows comes from the content's own group.
        row.Group<VerticalLayoutGroup>(0, align: TextAnchor.UpperLeft, expandW: true);
        var item = row.AddComponent<SectionItemExpandableForTableOfContentsUi>();

        var header = UiKit.Ui("Header", row);
        header.Layout(minH: RowHeight, prefH: RowHeight);
        var panel = header.Sliced(Single, Color.White, TableOfContentsRows.SingleMultiplier, raycast: true);
        // Only the header is a button, so presses on subsections lower in the row do not toggle
        // this one.
        header.Btn(panel).OnClick.AddListener(item.OnItemPressed);
        // The indicator is 48 wide and centred 72 from the right edge, so it covers 48 to 96;
        // ending the title at 140 leaves 44 units between them.
        var title = UiKit.Ui("Title", header).Stretch(left: 48, right: 140);
        var titleText = title.Txt("", 40, SectionItemExpandableForTableOfContentsUi.colorDarkGray, TextAnchor.MiddleLeft);
        var indicator = UiKit.Ui("Indicator", header).Place(new Vector2(1, 0.5f), new Vector2(48, 48), new Vector2(-72, 0),
            new Vector2(0.5f, 0.5f));
        var indicatorImage = indicator.Img(NavKit.UiSprite("chevron_down.png"), SectionItemExpandableForTableOfContentsUi.colorDarkGray);

        item.iconForCollapsedState = NavKit.UiSprite("chevron_down.png");
        item.iconForExpandedState = NavKit.UiSprite("chevron_up.png");
        item.panelIconForTopState = Top;
        item.panelIconForMiddleState = Middle;
        item.panelIconForBottomState = Bottom;
        item.panelIconForSingleItemFirstDepthState = Single;
        item.chapterTitleText = titleText;
        item.imageToSetInTheRightPart = indicatorImage;
        // The template names itself as the expandable unit, so nested expandable sections use the
        // same layout at any depth.
        item.expandableUnitToInstantiate = item;
        item.endUnitToInstantiate = end;
        item.spacerHorizontalSpawnBetweenTwoItems = spacer;
        item.panelImage = panel;
        Templates.MakeTemplate(row);
        return item;
    }

    private static SectionItemEndForTableOfContentsUi EndRowTemplate()
    {
        var row = new SceneObject("SectionEnd", isUi: true);
        // Minimum and preferred height are equal, so the parent group has no smaller size to
        // squeeze the row to.
        row.Layout(minH: EndRowHeight, prefH: EndRowHeight);
        var item = row.AddComponent<SectionItemEndForTableOfContentsUi>();
        var panel = row.Sliced(Single, Color.White, TableOfContentsRows.SingleMultiplier, raycast: true);
        row.Btn(panel).OnClick.AddListener(item.OnItemPressed);

        var title = UiKit.Ui("Title", row);
        var tr = title.RectTransform;
        tr.AnchorMin = new Vector2(0, 0.5f);
        tr.AnchorMax = new Vector2(1, 1);
        // In a row of 156 this puts the title between 74 and 146 from the bottom. Its right end,
        // 196 from the edge, stays 24 clear of the page pill, which covers 44 to 172.
        tr.OffsetMin = new Vector2(48, -4);
        tr.OffsetMax = new Vector2(-196, -10);
        var titleText = title.Txt("", 36, NavKit.Ink, TextAnchor.LowerLeft);
        // Keeps a long title on one line; a wrapped second line would not fit the 72 units
        // available.
        titleText.HorizontalOverflow = HorizontalWrapMode.Overflow;

        var page = UiKit.Ui("StartPage", row).Place(new Vector2(1, 0.5f), new Vector2(128, 64), new Vector2(-44, 0), new Vector2(1, 0.5f));
        // The 60 pixel border divided by this multiplier gives 32 units, half of the pill's height
        // of 64, so its ends are full half circles.
        page.Sliced(NavKit.UiSprite("pill.png", 60), NavKit.ButtonGrey, multiplier: 60f / 32f);
        var pageText = UiKit.Ui("Text", page).Stretch().Txt("", 30, NavKit.InkSoft, TextAnchor.MiddleCenter, FontStyle.Bold);

        var icons = UiKit.Ui("Icons", row);
        var ir = icons.RectTransform;
        ir.AnchorMin = Vector2.Zero;
        ir.AnchorMax = new Vector2(1, 0.5f);
        // The strip runs from 14 to 72 above the row's bottom, 58 units high, which leaves 6 above
        // and below a centred icon of 46.
        ir.OffsetMin = new Vector2(48, 14);
        ir.OffsetMax = new Vector2(-196, -6);
        var iconTemplate = UiKit.Ui("IconTemplate", icons).Place(new Vector2(0, 0.5f), new Vector2(46, 46), new Vector2(0, 0),
            new Vector2(0, 0.5f));
        var iconImage = iconTemplate.Img(null, Color.White);
        iconImage.PreserveAspect = true;
        // Only a pattern for the link icons: it stays inactive, and the item reaches it through
        // contentIconTemplate.
        iconTemplate.SetActive(false);

        item.panelIconForMiddleState = Middle;
        item.panelIconForBottomState = Bottom;
        item.panelIconForSingleItemFirstDepthState = Single;
        item.contentIconTemplate = iconImage;
        item.chapterTitleText = titleText;
        item.chapterStartPageText = pageText;
        item.panelForIcons = ir;
        item.panelImage = panel;
        Templates.MakeTemplate(row);
        return item;
    }

    /// <summary>Between the subsections of a top-level row: a strip of the card with a hairline across it.</summary>
    private static SceneObject SpacerTemplate()
    {
        var spacer = new SceneObject("Spacer", isUi: true);
        spacer.Layout(minH: 18, prefH: 18);
        // Uses the same middle piece as the rows, so the card's surface continues unbroken between
        // two subsections.
        spacer.Img(Middle, Color.White);
        var line = UiKit.Ui("Hairline", spacer);
        var lr = line.RectTransform;
        lr.AnchorMin = new Vector2(0, 0.5f);
        lr.AnchorMax = new Vector2(1, 0.5f);
        // With stretched anchors, -96 shortens the line by 48 at each end, matching the left inset
        // of the titles; 2 is its thickness.
        lr.SizeDelta = new Vector2(-96, 2);
        line.Img(null, NavKit.Hairline);
        Templates.MakeTemplate(spacer);
        return spacer;
    }
}
