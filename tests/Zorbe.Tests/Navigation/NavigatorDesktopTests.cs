using Zorbe.Engine.Core;
using Zorbe.Engine.Ui;
using Zorbe.Tests.Harness;
using static Zorbe.Tests.Navigation.NavBooks;

namespace Zorbe.Tests.Navigation;

/// <summary>The navigator as a desktop window uses it: resizing, the wheel, held arrow keys, a fresh page's scroll.</summary>
public sealed class NavigatorDesktopTests
{
    /// <summary>Pages 1..n, each with links in the four corner cells of the page grid and one more link.</summary>
    private static ZorbeHarness Linked(int n, int width = 1080, int height = 1920)
    {
        var pages = Enumerable.Range(1, n).Select(i => Page($"x_{i}",
            Link("web", x: 1, y: 1), Link("video", x: 4, y: 1), Link("audio", x: 1, y: 6), Link("pdf", x: 4, y: 6), Link("gallery", x: 2, y: 3)));
        var scene = NavHarness.Start(Book(Section("All", 1, pages)));
        Resize(scene, width, height);
        scene.ShowLoadedBook();
        scene.RunFor(0.3); // the delayed display has placed the icons
        return scene;
    }

    private static void Resize(ZorbeHarness scene, int width, int height)
    {
        scene.Runtime.Screen.Width = width;
        scene.Runtime.Screen.Height = height;
    }

    private static ScrollRect Scroll(ZorbeHarness scene) => scene.Nav.MainScrollView!.SceneObject.GetComponent<ScrollRect>()!;

    [Theory]
    [InlineData(1080, 1920, 1663, 1247)] // portrait phone size to a short landscape window
    [InlineData(1663, 1247, 933, 2222)] // landscape to a tall narrow window
    public void Resizing_moves_the_link_icons_with_the_page_and_keeps_the_open_keyboard_under_the_bar(int w0, int h0, int w1, int h1)
    {
        using var scene = Linked(3, w0, h0);
        scene.Nav.ShowVirtualKeyboard();
        scene.Step();
        Resize(scene, w1, h1);
        scene.Step(); // one frame: no page change, no delayed display

        scene.Runtime.ForceLayout();
        var picture = scene.Grid.Grid!.RectTransform.CanvasRect;
        var icons = scene.GridCells().Select(c => c.GetComponent<Zorbe.UI.Navigation.ContentButtonUi>()).OfType<Zorbe.UI.Navigation.ContentButtonUi>().ToList();
        Assert.Equal(5, icons.Count);
        foreach (var icon in icons)
        {
            // Each icon's centre lies in its own cell of the 4 x 6 grid over the page as it is drawn now.
            var centre = icon.SceneObject.RectTransform.CanvasRect.Center;
            var column = (int)((centre.X - picture.X) / (picture.Width / 4)) + 1;
            var row = (int)((picture.Y + picture.Height - centre.Y) / (picture.Height / 6)) + 1;
            Assert.Equal((icon.LinkInfo!.locationX, icon.LinkInfo.locationY), (column, row));
        }

        var navigator = scene.Nav.SceneObject.RectTransform.CanvasRect;
        var panel = scene.Keyboard.Panel!.CanvasRect;
        var bar = scene.Nav.BottomNavigator!.CanvasRect;
        Assert.InRange(panel.Width, 1, navigator.Width + 0.5f);
        Assert.Equal(panel.Y + panel.Height, bar.Y, 1); // the bar sits on the panel
        Assert.True(bar.Y + bar.Height <= navigator.Y + navigator.Height + 0.5f, "the raised bar with the typed number stays in the window");
    }

    [Fact]
    public void A_wide_window_puts_the_page_beside_its_links_and_a_tall_one_above_them()
    {
        using var scene = Linked(2, 1663, 1247);
        Assert.True(scene.Nav.PageBesideLinks);
        scene.Runtime.ForceLayout();
        var page = scene.Grid.Grid!.RectTransform.CanvasRect;
        var list = scene.Nav.LinkListContainer!.CanvasRect;
        Assert.True(list.X >= page.X + page.Width, "the list starts right of the page");
        Assert.True(list.Y + list.Height > page.Y + page.Height / 2, "the list starts beside the page's upper half");

        Resize(scene, 1080, 1920);
        scene.Step();
        Assert.False(scene.Nav.PageBesideLinks);
        scene.Runtime.ForceLayout();
        page = scene.Grid.Grid!.RectTransform.CanvasRect;
        list = scene.Nav.LinkListContainer!.CanvasRect;
        Assert.True(list.Y + list.Height <= page.Y, "the list starts under the page");
    }

    [Fact]
    public void A_newly_shown_page_starts_at_its_top()
    {
        using var scene = Linked(3);
        var scroll = Scroll(scene);
        Assert.True(scene.Nav.MainScrollView!.Height < scroll.Content!.Height, "the page and its links are taller than the view");

        scroll.VerticalNormalizedPosition = 0; // scrolled to the links at the end
        scene.Step();
        scene.Nav.NavigateForwardWithBookPageWithPlayableContent();
        scene.Step();
        Assert.Equal(2, scene.Nav.CurrentPageNumber);
        Assert.Equal(1, scroll.VerticalNormalizedPosition, 3);

        scroll.VerticalNormalizedPosition = 0.5f;
        scene.Ui.pageNumberToShowOrToJumpTo = 3;
        scene.Ui.SetUiState(Zorbe.UI.Shell.UiState.ShowingBookPageNavigator);
        scene.Step();
        Assert.Equal(1, scroll.VerticalNormalizedPosition, 3);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Each_wheel_notch_scrolls_a_tenth_of_the_view(int notches)
    {
        using var scene = Linked(1, 540, 960);
        var scroll = Scroll(scene);
        var view = scene.Nav.MainScrollView!.Height;
        var before = scroll.Content!.AnchoredPosition.Y;
        var over = scene.ScreenCenter(scene.Nav.MainScrollView!.SceneObject);
        scene.Input.Do(s =>
        {
            s.MousePresent = true;
            s.MousePosition = over;
            s.MouseWheel = -notches; // towards the user: further down the page
        });
        scene.Step();
        Assert.Equal(before + notches * view / 10, scroll.Content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void A_held_arrow_moves_one_page_then_repeats_after_a_pause_and_stops_on_release()
    {
        using var scene = Linked(40);
        scene.Input.Do(s => s.SetKey(Key.Right, true));
        scene.Step();
        Assert.Equal(2, scene.Nav.CurrentPageNumber);
        scene.RunFor(0.4);
        Assert.Equal(2, scene.Nav.CurrentPageNumber); // still the pause before repeating

        scene.RunFor(1.0); // past the pause, then a page every 1/8 s
        Assert.InRange(scene.Nav.CurrentPageNumber, 2 + 8, 2 + 10);

        scene.Input.Do(s => s.SetKey(Key.Right, false));
        scene.Step();
        var released = scene.Nav.CurrentPageNumber;
        scene.RunFor(1.0);
        Assert.Equal(released, scene.Nav.CurrentPageNumber);

        // Left repeats the same way, and a tap of it moves one page.
        scene.Input.Do(s => s.SetKey(Key.Left, true));
        scene.Step();
        scene.Input.Do(s => s.SetKey(Key.Left, false));
        scene.RunFor(1.0);
        Assert.Equal(released - 1, scene.Nav.CurrentPageNumber);
    }

    [Fact]
    public void Growing_the_window_decodes_the_page_picture_again_at_the_size_it_is_now_drawn()
    {
        var (book, pictures) = Sample();
        using var scene = NavHarness.Start(book, pictures);
        Resize(scene, 540, 960);
        scene.ShowLoadedBook();
        var small = scene.Nav.CurrentPageSprite!;

        Resize(scene, 1080, 1920);
        scene.Step();
        var large = scene.Nav.CurrentPageSprite!;
        scene.Runtime.ForceLayout();
        var drawnPixels = scene.Grid.Grid!.RectTransform.CanvasRect.Height * scene.Scene.UiRoot.GetComponent<Canvas>()!.ScaleFactor;
        Assert.True(small.Height < drawnPixels - 1, $"the first decode ({small.Height} px) was for the smaller window");
        Assert.True(large.Height >= drawnPixels - 1, $"{large.Height} px of picture for {drawnPixels} px on screen");

        // Shrinking keeps the sharper picture rather than decoding again.
        Resize(scene, 540, 960);
        scene.Step();
        Assert.Same(large, scene.Nav.CurrentPageSprite);
    }
}
