/*
 * Checks how the table of contents turns a tree of sections into rows, and what those rows do when
 * pressed. Opened loads a book and enters the table state; Rows then gives the top-level rows, and
 * nested rows are reached through listOfChildrenUnits of the expandable row above them. Sections
 * with subsections become expandable rows, the others end rows that open a page. Where only the
 * effect of a press counts, the host is cleared first, because opening the table sends an event
 * itself.
 */
using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;
using Zorbe.Model;
using Zorbe.Tests.Harness;
using Zorbe.UI.Navigation;
using Zorbe.UI.Shell;
using static Zorbe.Tests.Navigation.NavBooks;

namespace Zorbe.Tests.Navigation;

public sealed class TableOfContentsTests
{
    // A: end row; B: expandable with B1 (expandable holding B1a) and B2; C: end row.
    private static BookInfo ExampleBook() => Book(
        Section("A", 1, [Page("p_1", Link("web"))]),
        Section("B", 2, [Page("p_2")],
            Section("B1", 3, [Page("p_3")], Section("B1a", 4, [Page("p_4", Link("video"))])),
            Section("B2", 5, [Page("p_5", Link("audio"))])),
        Section("C", 10, [Page("p_10"), Page("p_13", Link("audio")), Page("p_12", Link("video"), Link("audio"), Link("video"))]));

    /// <summary>
    /// The book must be loaded before the table state is set, as the rows are built from it; the
    /// step then runs one frame.
    /// </summary>
    private static ZorbeHarness Opened(BookInfo book)
    {
        var scene = NavHarness.Start(book);
        scene.ShowLoadedBook();
        scene.Ui.SetUiState(UiState.ShowingTableOfContents);
        scene.Step();
        return scene;
    }

    private static List<SceneObject> Rows(ZorbeHarness scene) => scene.Toc.scrollViewContent!.SceneObject.Children.ToList();

    /// <summary>
    /// Gives X for an expandable row or E for an end row plus its section title; an object with
    /// neither component, such as a spacer, is given by its object name.
    /// </summary>
    private static string Kind(SceneObject o) =>
        o.GetComponent<SectionItemExpandableForTableOfContentsUi>() is { } e ? "X:" + e.Section!.title :
        o.GetComponent<SectionItemEndForTableOfContentsUi>() is { } n ? "E:" + n.Section!.title : o.Name;

    [Fact]
    public void The_example_tree_has_its_rows_spacers_hidden_children_and_bottom_states()
    {
        using var scene = Opened(ExampleBook());
        var rows = Rows(scene);
        // Only the three sections at the top appear: B's subsections are not direct children of
        // the scroll content.
        Assert.Equal(["E:A", "X:B", "E:C"], rows.Select(Kind));

        var b = rows[1].GetComponent<SectionItemExpandableForTableOfContentsUi>()!;
        // The spacer counts as a child unit, so B2 is at index 2, not 1, and the spacer is hidden
        // and shown together with the rows.
        Assert.Equal(["X:B1", "Spacer", "E:B2"], b.listOfChildrenUnits.Select(Kind));
        Assert.All(b.listOfChildrenUnits, c => Assert.False(c.ActiveSelf));
        var b1 = b.listOfChildrenUnits[0].GetComponent<SectionItemExpandableForTableOfContentsUi>()!;
        var b1a = b1.listOfChildrenUnits.Single().GetComponent<SectionItemEndForTableOfContentsUi>()!;
        var b2 = b.listOfChildrenUnits[2].GetComponent<SectionItemEndForTableOfContentsUi>()!;
        // Depth counts from 0 at the top, so B1a, inside B1 inside B, has 2.
        Assert.Equal((0, 1, 2, 1), (b.createdDepthLevel, b1.createdDepthLevel, b1a.createdDepthLevel, b2.createdDepthLevel));

        // B2 closes B's block and gets the bottom panel. B1a is also the last child of its parent,
        // yet it has the middle panel, as B2 still follows below it.
        Assert.True(b2.HasBottomState);
        Assert.False(b1a.HasBottomState);
        Assert.False(b1.HasBottomState);
        var single = b.panelIconForSingleItemFirstDepthState;
        Assert.Same(b.panelIconForBottomState, b2.PanelSprite);
        Assert.Same(b.panelIconForMiddleState, b1a.PanelSprite);
        Assert.Same(single, b.PanelSprite);
        Assert.Same(single, rows[0].GetComponent<SectionItemEndForTableOfContentsUi>()!.PanelSprite);
    }

    [Fact]
    public void Expanding_shows_the_children_in_the_accent_and_collapsing_restores_the_row()
    {
        using var scene = Opened(ExampleBook());
        var b = Rows(scene)[1].GetComponent<SectionItemExpandableForTableOfContentsUi>()!;
        b.OnItemPressed();
        Assert.True(b.IsItemExpanded);
        Assert.All(b.listOfChildrenUnits, c => Assert.True(c.ActiveInHierarchy));
        // The expanded row changes from the single panel to the top one, since its children now
        // continue the block below it.
        Assert.Same(b.panelIconForTopState, b.PanelSprite);
        // No flavour was asked for when the scene was started, and it runs as ZORBE, so the accent
        // is that flavour's.
        Assert.Equal(AppFlavorColors.GetAccentColor(EnumAppFlavor.ZORBE), b.panelImage!.Color);
        Assert.Equal(Zorbe.Engine.Ui.FontStyle.Bold, b.chapterTitleText!.FontStyle);
        Assert.Equal(Color.White, b.chapterTitleText.Color);
        Assert.Same(b.iconForExpandedState, b.imageToSetInTheRightPart!.Sprite);

        var b1 = b.listOfChildrenUnits[0].GetComponent<SectionItemExpandableForTableOfContentsUi>()!;
        b1.OnItemPressed();
        b.OnItemPressed();
        Assert.All(b.listOfChildrenUnits, c => Assert.False(c.ActiveSelf));
        Assert.Same(b.panelIconForSingleItemFirstDepthState, b.PanelSprite);
        Assert.Equal(Color.White, b.panelImage.Color);
        Assert.Equal(SectionItemExpandableForTableOfContentsUi.colorDarkGray, b.chapterTitleText.Color);
        Assert.True(b1.IsItemExpanded); // nested rows keep their state while hidden
    }

    [Fact]
    public void Nested_rows_are_indented_by_depth()
    {
        // The chain R, D1, D2, D3 gives depths 0 to 3; D3b follows D3 at the same depth.
        var book = Book(Section("R", 1, null, Section("D1", 1, null, Section("D2", 1, null, Section("D3", 1, [Page("p_1", Link("web"))]),
            Section("D3b", 2)))));
        using var scene = Opened(book);
        // The template gives the starting positions, so the test checks the shift and does not
        // depend on the layout's actual numbers.
        var template = scene.Toc.endUnitToInstantiate!;
        var baseLeft = template.chapterTitleText!.RectTransform.OffsetMin.X;
        var baseIcon = template.contentIconTemplate!.RectTransform.AnchoredPosition.X;
        var r = Rows(scene)[0].GetComponent<SectionItemExpandableForTableOfContentsUi>()!;
        var d1 = r.listOfChildrenUnits[0].GetComponent<SectionItemExpandableForTableOfContentsUi>()!;
        var d2 = d1.listOfChildrenUnits[0].GetComponent<SectionItemExpandableForTableOfContentsUi>()!;
        var d3 = d2.listOfChildrenUnits[0].GetComponent<SectionItemEndForTableOfContentsUi>()!;
        // The indent is 20 for each level below the first: depth 1 gets 0, depth 2 gets 20 and
        // depth 3 gets 40.
        Assert.Equal(baseLeft, d1.chapterTitleText!.RectTransform.OffsetMin.X);
        Assert.Equal(baseLeft + 20, d2.chapterTitleText!.RectTransform.OffsetMin.X);
        Assert.Equal(baseLeft + 40, d3.chapterTitleText!.RectTransform.OffsetMin.X);
        Assert.Equal(40, d3.offsetForIcons);
        // The icon has to move right by the same 40 as the title.
        Assert.Equal(baseIcon + 40, d3.ShownIcons.Single().RectTransform.AnchoredPosition.X);
    }

    [Fact]
    public void End_rows_show_one_icon_per_repository_position_in_repository_order()
    {
        using var scene = Opened(ExampleBook());
        var c = Rows(scene)[2].GetComponent<SectionItemEndForTableOfContentsUi>()!;
        var icons = scene.Scene.Icons!;
        // The expected order is taken from the repository index, not from the order of the links.
        // C has four links but only two types among them, hence two icons.
        var expected = new[] { "video", "audio" }.OrderBy(icons.GetIndexForName)
            .Select(t => icons.GetContentIconForName(t, IconTypeToChose.ORANGE_ICON)).ToList();
        Assert.Equal(expected, c.ShownIcons.Select(i => i.Sprite));
        var x0 = c.ShownIcons[0].RectTransform.AnchoredPosition.X;
        Assert.Equal([x0, x0 + 14], c.ShownIcons.Select(i => i.RectTransform.AnchoredPosition.X));
        // The row shows where the section starts, 10, even though 12 is its first page with links.
        Assert.Equal("10", c.chapterStartPageText!.Text);
        Assert.Equal(Color.White, c.PanelColor);
    }

    [Fact]
    public void A_page_without_a_number_sorts_first_and_stops_the_press()
    {
        // intro has no number and sorts before 12, so it becomes the page to open; without a
        // number it cannot be opened, and the press ends with neither a state change nor an event.
        using var scene = Opened(Book(Section("S", 10, [Page("p_12", Link("web")), Page("intro", Link("web"))])));
        scene.Host.Clear();
        Rows(scene)[0].GetComponent<SectionItemEndForTableOfContentsUi>()!.OnItemPressed();
        Assert.Equal(UiState.ShowingTableOfContents, scene.Ui.GetUiState());
        Assert.Empty(scene.Host.Events);
    }

    [Fact]
    public void Unknown_icon_types_share_one_icon()
    {
        using var scene = Opened(Book(Section("S", 1, [Page("p_1", Link("mystery"), Link("riddle"), Link("web"))])));
        var row = Rows(scene)[0].GetComponent<SectionItemEndForTableOfContentsUi>()!;
        // mystery and riddle are both unknown and fall on one position, so three links give two
        // icons: the shared one, then web.
        Assert.Equal(2, row.ShownIcons.Count);
        Assert.Same(scene.Scene.Icons!.GetContentIconForName("mystery", IconTypeToChose.ORANGE_ICON), row.ShownIcons[0].Sprite);
    }

    [Fact]
    public void Pressing_an_end_row_opens_its_first_page_with_links_and_reports_it()
    {
        using var scene = Opened(ExampleBook());
        scene.Host.Clear();
        Rows(scene)[2].GetComponent<SectionItemEndForTableOfContentsUi>()!.OnItemPressed();
        Assert.Equal(UiState.ShowingBookPageNavigator, scene.Ui.GetUiState());
        // C lists 10, 13 and 12 in that order: 10 has no links, and of the other two 12 is lower
        // by number though it comes last.
        Assert.Equal(12, scene.Nav.CurrentPageNumber);
        // Single also shows that switching to the navigator adds no event of its own. The event
        // carries the page opened, 12, whereas the navigator's jumps report the page left.
        var e = Assert.Single(scene.Host.Events);
        Assert.Equal((PiwikCustomEvent.TABLE_CONTENTS_BOOK, PiwikEventToc.TOC_ITEM_SELECTED, PiwikNavigatePage.PREVIOUS_PAGE, "12", "57"),
            (e.eventName, e.tocStatus, e.navigatePage, e.pageNumber, e.bookID));
    }

    [Fact]
    public void A_section_without_links_is_grey_and_does_nothing_when_pressed()
    {
        using var scene = Opened(Book(Section("Empty", 3, [Page("p_3"), Page("p_4")]), Section("Other", 5, [Page("p_5", Link("web"))])));
        var row = Rows(scene)[0].GetComponent<SectionItemEndForTableOfContentsUi>()!;
        // The near-white grey marks a row with nothing to open; a row with links, such as C in the
        // example book, has a pure white panel.
        Assert.Equal(new Color(250f / 255f, 250f / 255f, 250f / 255f, 1), row.PanelColor);
        scene.Host.Clear();
        row.OnItemPressed();
        Assert.Equal(UiState.ShowingTableOfContents, scene.Ui.GetUiState());
        Assert.Empty(scene.Host.Events);
    }

    [Fact]
    public void Opening_twice_sends_two_events_and_builds_the_tree_once()
    {
        // Opened already shows the table once, so the second opening below makes two events.
        using var scene = Opened(ExampleBook());
        var first = Rows(scene)[0];
        scene.Ui.SetUiState(UiState.ShowingBookPageNavigator);
        scene.Ui.SetUiState(UiState.ShowingTableOfContents);
        // The same object is still in place, so the rows were reused and not built again.
        Assert.Same(first, Rows(scene)[0]);
        var opened = scene.Host.Events.Where(e => e.eventName == PiwikCustomEvent.TABLE_CONTENTS_BOOK).ToList();
        Assert.Equal(2, opened.Count);
        // No page is chosen when the table merely opens, and the event says so with -1.
        Assert.All(opened, e => Assert.Equal((PiwikEventToc.TOC_OPENED, "-1"), (e.tocStatus, e.pageNumber)));
    }
}
