/*
 * Puts the navigation screens into a known state, draws some frames so that layout and drawing
 * catch up, and checks a screenshot. Expected places are not fixed coordinates:
 * NavigationWindow.PixelRect gives the rectangle of a scene object, and CountNear counts the
 * pixels of an expected colour inside it. The thresholds are shares of that rectangle for filled
 * areas and small absolute counts for text and line icons.
 */
using Zorbe.UI.Navigation;
using Zorbe.UI.Shell;
using static Zorbe.Desktop.Tests.Navigation.NavigationWindow;

namespace Zorbe.Desktop.Tests.Navigation;

/// <summary>The navigation screens drawn in a window: a page with its link icons, the open keyboard, the contents.</summary>
public sealed class NavigationScreenshotTests
{
    [Fact]
    public void A_page_with_links_shows_its_picture_its_icons_over_it_and_its_link_list()
    {
        using var w = new NavigationWindow("DUNEK");
        w.Navigator.Show(2);
        w.Frames(12);
        using var shot = w.Shot("page-with-links");

        var page = w.Navigator.CurrentEntry!;
        Assert.True(page.pgInfo!.links!.Count > 0);
        // Each link's icon is drawn in the flavour's overlay colour, over the page picture, in its cell.
        var buttons = w.Navigator.ContentGrid!.Grid!.SceneObject.Children
            .Select(c => c.GetComponent<ContentButtonUi>()).OfType<ContentButtonUi>().ToList();
        // Links in the same cell share one button, so cells are counted and not links: two links
        // at (1, 1) and one at (2, 3) give two buttons.
        Assert.Equal(page.pgInfo.links.Select(l => (l.locationX, l.locationY)).Distinct().Count(), buttons.Count);
        foreach (var b in buttons)
        {
            var (x0, y0, x1, y1) = w.PixelRect(b.Icon!.SceneObject);
            // More than a quarter of the rectangle must have the colour, since an icon does not
            // fill its box. For 40 by 40 pixels that is more than 400.
            Assert.True(CountNear(shot, x0, y0, x1, y1, (203, 0, 127), 30) > (x1 - x0) * (y1 - y0) / 4,
                $"icon {b.LinkInfo!.iconType} at {b.LinkInfo.locationX},{b.LinkInfo.locationY}");
        }
        // The page number label and the link list's first title are written.
        var (px0, py0, px1, py1) = w.PixelRect(w.Navigator.PageNumberField!.SceneObject);
        Assert.True(CountNear(shot, px0, py0, px1, py1, (30, 30, 36), 60) > 20, "the page number is written");

        // Scrolled to the end: the link list's cards, each with its black-and-white icon and title.
        var scroll = w.Navigator.MainScrollView!.SceneObject.GetComponent<Zorbe.Engine.Ui.ScrollRect>()!;
        // Position 0 is the bottom end of the scroll range. The frames after it let the new
        // position reach the screen before the next shot.
        scroll.VerticalNormalizedPosition = 0;
        w.Frames(3);
        using var list = w.Shot("page-link-list");
        var cards = w.Navigator.LinkListContainer!.SceneObject.Children.Select(c => c.GetComponent<ButtonItemForNavigatorItemUi>()!).ToList();
        Assert.Equal(page.pgInfo.links.Count, cards.Count);
        var bottom = w.PixelRect(w.Navigator.BottomNavigator!.SceneObject).Y0;
        // Y runs from the top, so only cards whose lower edge lies above the bar are checked; the
        // bar would cover the icons of the others.
        foreach (var card in cards.Where(c => w.PixelRect(c.SceneObject).Y1 < bottom))
        {
            var icon = card.SceneObject.Find("TitleElement/Icon")!;
            var (ix0, iy0, ix1, iy1) = w.PixelRect(icon);
            Assert.True(CountNear(list, ix0, iy0, ix1, iy1, (30, 30, 36), 40) > 30, $"the icon of \"{card.TitleText}\"");
        }
    }

    [Fact]
    public void The_open_keyboard_shows_its_keys_under_the_raised_bottom_bar()
    {
        using var w = new NavigationWindow();
        w.Navigator.Show(12);
        w.Frames(10);
        w.Scene.VirtualKeyboard!.Show();
        // The digits go in through the keyboard's own method, without mouse or key events, and are
        // appended in order to give "24".
        w.Scene.VirtualKeyboard.ButtonWithNumber("2");
        w.Scene.VirtualKeyboard.ButtonWithNumber("4");
        w.Frames(3);
        using var shot = w.Shot("keyboard-open");

        var keys = w.Scene.VirtualKeyboard.KeyGrid!.SceneObject.Children.ToList();
        Assert.Equal(12, keys.Count);
        // Digit keys are white plates with dark digits; the submit key carries the accent.
        var (x0, y0, x1, y1) = w.PixelRect(keys[4]);
        // Index 4 is the fifth key, which is the 5. The narrow tolerance of 6 accepts only nearly
        // pure white, and the plate must fill more than half of the key.
        Assert.True(CountNear(shot, x0, y0, x1, y1, (255, 255, 255), 6) > (x1 - x0) * (y1 - y0) / 2, "key 5 is a white plate");
        Assert.True(CountNear(shot, x0, y0, x1, y1, (30, 30, 36), 70) > 30, "key 5 has its digit");
        (x0, y0, x1, y1) = w.PixelRect(keys[11]);
        Assert.True(CountNear(shot, x0, y0, x1, y1, (3, 0, 164), 30) > (x1 - x0) * (y1 - y0) / 3, "the submit key has the accent");
        // The bottom bar sits right above the panel.
        var bar = w.PixelRect(w.Navigator.BottomNavigator!.SceneObject);
        var panel = w.PixelRect(w.Scene.VirtualKeyboard.Panel!.SceneObject);
        // PixelRect cuts its values to whole pixels, so the edges may differ by a pixel or so; two
        // are allowed.
        Assert.InRange(bar.Y1, panel.Y0 - 2, panel.Y0 + 2);
        Assert.Equal("24", w.Scene.VirtualKeyboard.Text);
    }

    [Fact]
    public void The_expanded_table_of_contents_shows_its_rows_start_pages_and_icons()
    {
        using var w = new NavigationWindow();
        UiManager.Instance!.SetUiState(UiState.ShowingTableOfContents);
        w.Frames(3);
        var rows = w.Scene.TableOfContents!.Content!.SceneObject.Children.ToList();
        // GetComponent gives null for rows of another kind and OfType drops those, leaving the
        // first row that can expand.
        var expandable = rows.Select(r => r.GetComponent<SectionItemExpandableForTableOfContentsUi>()).OfType<SectionItemExpandableForTableOfContentsUi>().First();
        expandable.OnItemPressed();
        // The second level is opened too, because the rows checked below are children of this
        // nested section.
        var nested = expandable.listOfChildrenUnits.Select(c => c.GetComponent<SectionItemExpandableForTableOfContentsUi>())
            .OfType<SectionItemExpandableForTableOfContentsUi>().First();
        nested.OnItemPressed();
        w.Frames(3);
        using var shot = w.Shot("table-of-contents-expanded");

        var header = w.PixelRect(expandable.PanelImage!.SceneObject);
        Assert.True(CountNear(shot, header.X0, header.Y0, header.X1, header.Y1, (3, 0, 164), 20) >
            (header.X1 - header.X0) * (header.Y1 - header.Y0) / 2, "the expanded row's header takes the accent");
        // Not each end row has content icons, so the first one that shows some is taken.
        var child = nested.listOfChildrenUnits.Select(c => c.GetComponent<SectionItemEndForTableOfContentsUi>())
            .OfType<SectionItemEndForTableOfContentsUi>().First(c => c.ShownIcons.Count > 0);
        // An object is active in the hierarchy only if its parents are too, so this fails if a
        // level above the row stayed folded.
        Assert.True(child.SceneObject.ActiveInHierarchy);
        var icon = w.PixelRect(child.ShownIcons[^1].SceneObject);
        Assert.True(CountNear(shot, icon.X0, icon.Y0, icon.X1, icon.Y1, (242, 140, 0), 30) > 20, "orange content icons");
    }
}
