/*
 * Checks the grid of content buttons that belongs to the current book page: where links land, when
 * the grid fills, how large its cells are and what a press does. Tests build a small book, show it
 * in a harness scene and let virtual time pass, because the grid fills only 0.1 s after a page
 * appears. Cells are then read back as a short string in grid order, with B for a button and E for
 * an empty cell.
 */
using System.Numerics;
using Zorbe.Model;
using Zorbe.Tests.Harness;
using Zorbe.UI.Navigation;
using Zorbe.UI.Shell;
using static Zorbe.Tests.Navigation.NavBooks;

namespace Zorbe.Tests.Navigation;

public sealed class ContentGridTests
{
    /// <summary>The cells of the grid as B (a button with the link's title) and E (an empty cell).</summary>
    private static string Cells(ZorbeHarness scene) => string.Join(" ", scene.GridCells().Select(c =>
        c.GetComponent<ContentButtonUi>() is { } b ? "B:" + b.LinkInfo!.title : c.Name == "EmptyGridCell" ? "E" : "?" + c.Name));

    /// <summary>
    /// The 0.15 s run takes the scene past the 0.1 s delay, so the cells exist when the helper
    /// returns.
    /// </summary>
    private static ZorbeHarness Grid(params LinkInfo[] links)
    {
        var scene = NavHarness.Start(Book(Section("S", 1, [Page("p_1", links)])));
        scene.ShowLoadedBook();
        scene.RunFor(0.15);
        return scene;
    }

    [Theory]
    [InlineData("1,1 3,1 2,2", "B:a E B:b E E B:c")]
    [InlineData("3,1 1,1", "B:b E B:a")]
    [InlineData("2,1 2,1", "E B:b")]
    [InlineData("4,6", "E E E E E E E E E E E E E E E E E E E E E E E B:a")]
    public void Buttons_land_in_their_cells_in_any_order_and_a_later_one_replaces_an_earlier(string positions, string expected)
    {
        // Titles a, b, c follow the order of the links. Positions count from 1 in rows of four, so
        // "2,2" is index (2 - 1) * 4 + (2 - 1) = 5, the sixth cell. Empty cells are made only up
        // to the last button: "4,6" gives 23 of them and then the button.
        var links = positions.Split(' ').Select((p, i) =>
        {
            var xy = p.Split(',').Select(int.Parse).ToArray();
            return Link("web", title: ((char)('a' + i)).ToString(), x: xy[0], y: xy[1]);
        }).ToArray();
        using var scene = Grid(links);
        Assert.Equal(expected, Cells(scene));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 7)]
    [InlineData(1, 0)]
    public void A_position_outside_the_grid_is_logged_and_lands_in_the_first_cell(int x, int y)
    {
        // Link b holds the first cell until the misplaced c arrives there later and replaces it.
        // The bad values are a column of 0, a row of 7 in a grid of six rows, and a row of 0.
        using var scene = Grid(Link("web", title: "a", x: 2, y: 1), Link("web", title: "b", x: 1, y: 1), Link("web", title: "c", x: x, y: y));
        Assert.StartsWith("B:c B:a", Cells(scene));
        Assert.True(scene.Log.ContainsError($"Invalid positioning data for content button! X: {x}, Y: {y}"));
    }

    [Fact]
    public void The_grid_fills_again_0_1_s_after_each_page_and_a_quick_second_page_cancels_the_first()
    {
        var book = Book(Section("S", 1, [Page("p_1", Link("web", title: "one")), Page("p_2", Link("web", title: "two", x: 2)),
            Page("p_3", Link("web", title: "three", x: 3))]));
        using var scene = NavHarness.Start(book);
        scene.ShowLoadedBook();
        scene.RunFor(0.15);
        Assert.Equal("B:one", Cells(scene));
        scene.Nav.NavigateForwardWithBookPage();
        // Turning the page clears the old buttons at once; only the refill waits.
        Assert.Equal("", Cells(scene));
        // 0.05 s is less than the delay, so the fill for the second page is still pending when the
        // third page is called up. Had it not been cancelled, "two" could appear in the second
        // column.
        scene.Step(0.05);
        scene.Nav.NavigateForwardWithBookPage();
        scene.RunFor(0.3);
        Assert.Equal("E E B:three", Cells(scene));
    }

    [Fact]
    public void Cells_divide_the_grid_with_spacing_counted_once_more_than_the_cells()
    {
        using var scene = Grid();
        var grid = scene.Grid;
        var rect = grid.Grid!.RectTransform;
        // With both anchors on one point, SizeDelta is the full size of the grid, here 400 by 600.
        // The aspect ratio fitter is switched off so that it cannot change that size.
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(400, 600);
        grid.Grid.GetComponent<Zorbe.Engine.Ui.AspectRatioFitter>()!.Enabled = false;
        grid.ResizeGrid();
        // With a spacing of 8, the width is (400 - 8 * 5) / 4 = 90 for four columns, and the
        // height is (600 - 8 * 7) / 6, about 90.67, for six rows.
        Assert.Equal(new Vector2(90, (600 - 8 * 7) / 6f), grid.Grid.CellSize);
    }

    [Fact]
    public void A_grid_icon_shows_the_page_overlay_icon_of_its_type_and_runs_its_action()
    {
        using var scene = Grid(Link("video", title: "v", x: 1, y: 1), Link("animation", "animation", title: "n", x: 2, y: 1),
            Link("nothing", "animation", title: "x", x: 3, y: 1));
        var buttons = scene.GridCells().Select(c => c.GetComponent<ContentButtonUi>()!).ToList();
        Assert.Same(scene.Scene.Icons!.GetContentIconForName("video", IconTypeToChose.ICON_FOR_BOOK_PAGE_OVERLAY), buttons[0].Icon!.Sprite);
        // A link without an action: its button does nothing when pressed, and says nothing either.
        buttons[2].ContentButtonPressed();
        Assert.False(scene.Log.ContainsError("Button pressed, but no callback is set!"));
        Assert.Empty(scene.Host.Played);
        // The video goes to the host to be played, while the animation pressed next is shown by
        // the app itself and is seen as a change of UI state.
        buttons[0].ContentButtonPressed();
        Assert.Equal("v", Assert.Single(scene.Host.Played).Link.title);
        buttons[1].ContentButtonPressed();
        Assert.Equal(UiState.Showing3DContentAnimationWithoutTracker, scene.Ui.GetUiState());
    }

    [Fact]
    public void Tapping_an_icon_on_screen_presses_it()
    {
        using var scene = Grid(Link("web", title: "w", x: 2, y: 3));
        var button = scene.GridCells().Select(c => c.GetComponent<ContentButtonUi>()).OfType<ContentButtonUi>().Single();
        // The tap goes in at the icon's screen position instead of calling the button's method, so
        // finding the button under the finger is tested too.
        scene.Tap(scene.ScreenCenter(button.Icon!.SceneObject));
        Assert.Equal("w", Assert.Single(scene.Host.Played).Link.title);
    }
}
