/*
 * Drives the navigator with made-up books and pictures and checks page order, pairing, movement,
 * events and the page picture. A test typically builds a book with the NavBooks helpers, starts a
 * scene with NavHarness, calls ShowLoadedBook and then acts through navigator methods, touches,
 * keys or the UI state. Touches and keys take effect when Step runs a frame, while direct calls
 * act at once. Two kinds of movement are kept apart: steps visit each entry and send no event,
 * jumps go to the next page with links and report the page left.
 */
using System.Numerics;
using Zorbe.Model;
using Zorbe.Tests.Harness;
using Zorbe.UI.Shell;
using static Zorbe.Tests.Navigation.NavBooks;

namespace Zorbe.Tests.Navigation;

public sealed class NavigatorTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so no two tests share this folder.
    /// </summary>
    private readonly string _folder = TempFolder();

    /// <summary>
    /// Runs after the test method has returned, when its scene is already disposed and no longer
    /// needs the pictures.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    /// <summary>Pictures a_1 .. a_n of which only the listed numbers have a page description (with a web link).</summary>
    private ZorbeHarness Sparse(int n, params int[] described)
    {
        // Picture a_2 and page x_2 are paired by the number after the underscore alone. Sparse(6,
        // 2, 4) thus lists six entries, of which only 2 and 4 have a description and can be the
        // target of a jump.
        var pictures = Pictures(_folder, Enumerable.Range(1, n).Select(i => $"a_{i}.jpg").ToArray());
        var scene = NavHarness.Start(Book(Section("S", 1, described.Select(i => Page($"x_{i}", Link("web"))))), pictures);
        scene.ShowLoadedBook();
        return scene;
    }

    [Fact]
    public void Pictures_are_ordered_by_number_and_paired_by_exact_number_text()
    {
        var folder = TempFolder();
        var pictures = Pictures(folder, "p_2.jpg", "p_10.jpg", "p_1.jpg", "p_007.jpg");
        var book = Book(Section("S", 1, [Page("x_1"), Page("x_2"), Page("x_7"), Page("x_10")]));
        using var scene = NavHarness.Start(book, pictures);
        scene.ShowLoadedBook();

        var entries = scene.Nav.listOfAllPages;
        Assert.Equal([1, 2, 7, 10], entries.Select(e => e.pageNumber));
        Assert.Equal(["p_1.jpg", "p_2.jpg", "p_007.jpg", "p_10.jpg"], entries.Select(e => Path.GetFileName(e.spriteFullPath!)));
        // p_007 is sorted as the number 7, but its text 007 differs from the 7 of x_7, so that
        // entry keeps its picture and gets no description. x_7 gets no entry of its own, since the
        // pictures decide the list.
        Assert.Equal(["x_1", "x_2", null, "x_10"], entries.Select(e => e.pgInfo?.id));
        Directory.Delete(folder, true);
    }

    [Fact]
    public void Without_pictures_the_document_pages_are_listed_by_number_and_shown_without_a_picture()
    {
        var book = Book(Section("A", 5, [Page("x_5"), Page("x_3", Link("web"))]), Section("B", 1, [Page("x_1"), Page("x_nope")]));
        using var scene = NavHarness.Start(book);
        scene.ShowLoadedBook();

        // x_nope has no number and is listed as 0, which puts it first and makes it the page that
        // opens. The order of the sections and their start pages, 5 and 1, have no effect on the
        // list.
        Assert.Equal([0, 1, 3, 5], scene.Nav.listOfAllPages.Select(e => e.pageNumber));
        Assert.All(scene.Nav.listOfAllPages, e => Assert.Null(e.spriteFullPath));
        Assert.True(scene.Nav.SceneObject.ActiveInHierarchy);
        Assert.Equal(0, scene.Nav.CurrentPageNumber);
        Assert.Null(scene.Nav.CurrentPageSprite);
    }

    [Fact]
    public void The_sample_book_opens_at_its_first_page_and_reopens_at_the_last_page_after_a_restart()
    {
        var (book, pictures) = Sample();
        var config = Path.Combine(Path.GetTempPath(), "zorbe-nav-restart-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(config);
        try
        {
            using (var first = NavHarness.Start(book, pictures, config))
            {
                first.ShowLoadedBook();
                Assert.Equal(1, first.Nav.CurrentPageNumber);
                Assert.Equal(48, first.Nav.listOfAllPages.Count);
                Assert.NotNull(first.Nav.CurrentPageSprite);
                // The number must be set before the state, because setting the navigator state is
                // what shows the requested page.
                first.Ui.pageNumberToShowOrToJumpTo = 12;
                first.Ui.SetUiState(UiState.ShowingBookPageNavigator);
                Assert.Equal(12, first.Nav.CurrentPageNumber);
            }
            using var second = NavHarness.Start(book, pictures, config);
            second.ShowLoadedBook();
            Assert.Equal(12, second.Nav.CurrentPageNumber);
        }
        finally
        {
            Directory.Delete(config, true);
        }
    }

    [Fact]
    public void A_remembered_or_requested_page_that_does_not_exist_opens_the_first_entry()
    {
        using var scene = NavHarness.Start(Numbered(5, 2, 4));
        scene.ShowLoadedBook();
        scene.Nav.Show(3);
        Assert.Equal(3, scene.Nav.CurrentPageNumber);
        // 77 is not in the list, so the navigator goes to the first entry and does not stay on 3.
        // A number typed on the keyboard is treated differently: it is clamped or ignored.
        scene.Nav.Show(77);
        Assert.Equal(1, scene.Nav.CurrentPageNumber);
    }

    [Fact]
    public void Jumps_send_the_page_left_and_nothing_at_the_ends_while_steps_visit_every_entry_silently()
    {
        using var scene = Sparse(6, 2, 4);
        var nav = scene.Nav;

        nav.NavigateForwardWithBookPage();
        Assert.Equal(2, nav.CurrentPageNumber);
        Assert.Empty(scene.Host.Events);

        // The jump passes over 3, which has no description, and reports 2, the page it left.
        nav.NavigateForwardWithBookPageWithPlayableContent();
        Assert.Equal(4, nav.CurrentPageNumber);
        var e = Assert.Single(scene.Host.Events);
        Assert.Equal((PiwikCustomEvent.NAVIGATE_BOOK, PiwikNavigatePage.NEXT_PAGE, PiwikEventToc.TOC_OPENED, "57", "Book", "2"),
            (e.eventName, e.navigatePage, e.tocStatus, e.bookID, e.bookTitle, e.pageNumber));

        nav.NavigateForwardWithBookPageWithPlayableContent(); // no described page after 4
        Assert.Equal(4, nav.CurrentPageNumber);
        Assert.Single(scene.Host.Events);

        // Steps from 4 reach 5 and 6, which have no links; the third call finds no further entry
        // and leaves 6 open.
        nav.NavigateForwardWithBookPage();
        nav.NavigateForwardWithBookPage();
        nav.NavigateForwardWithBookPage(); // stops at the last entry
        Assert.Equal(6, nav.CurrentPageNumber);

        // The jump back skips 5, and its event names 6, the page left, even though that page has
        // no description.
        nav.NavigateBehindWithBookPageWithPlayableContent();
        Assert.Equal(4, nav.CurrentPageNumber);
        Assert.Equal((PiwikNavigatePage.PREVIOUS_PAGE, "6"), (scene.Host.Events[^1].navigatePage, scene.Host.Events[^1].pageNumber));
        // Errors about unparsable page numbers are tolerated here; another kind of logged error
        // fails the test.
        Assert.DoesNotContain(scene.Log.Errors, l => !l.Contains("Cannot parse page number"));
    }

    [Fact]
    public void The_inner_buttons_are_dimmed_when_there_is_no_page_with_links_on_their_side()
    {
        // On page 2 the only page to the left, 1, has no links, while 3 on the right has one.
        using var scene = Sparse(4, 2, 3);
        var nav = scene.Nav;
        nav.Show(2);
        float Alpha(Zorbe.Engine.Ui.Image? i) => i!.Color.A;
        // The icon is the button's first child and is dimmed separately, to 40/255 against 150/255
        // for the button itself.
        float IconAlpha(Zorbe.Engine.Ui.Image? i) => i!.SceneObject.Children.First().GetComponent<Zorbe.Engine.Ui.Image>()!.Color.A;

        Assert.Equal((150f / 255f, 40f / 255f), (Alpha(nav.leftInnerNavButton), IconAlpha(nav.leftInnerNavButton)));
        Assert.Equal((1f, 1f), (Alpha(nav.rightInnerNavButton), IconAlpha(nav.rightInnerNavButton)));
        nav.Show(3);
        Assert.Equal((1f, 1f), (Alpha(nav.leftInnerNavButton), IconAlpha(nav.leftInnerNavButton)));
        // Page 4 lies to the right but has no links, so the inner button is dimmed, while the
        // outer one stays at full strength because there is still an entry to step to.
        Assert.Equal(150f / 255f, Alpha(nav.rightInnerNavButton));
        Assert.Equal(1f, Alpha(nav.rightOuterNavButton));
    }

    [Theory]
    [InlineData(150f, 1, 0)]
    [InlineData(-150f, 1, 0)]
    [InlineData(-250f, 3, 1)]
    [InlineData(-600f, 3, 1)] // one gesture moves one page, however far the finger goes
    public void A_horizontal_drag_beyond_200_pixels_jumps_one_page_with_links(float dx, int expectedPage, int events)
    {
        // The pages with links are 1, 3 and 5, so one jump from 1 ends at 3 and a second one would
        // show as 5.
        using var scene = Sparse(6, 1, 3, 5);
        var start = new Vector2(700, 900);
        scene.Input.TouchBegin(0, start);
        scene.Step();
        // Ten moves with a frame each: at -600 the threshold is passed on the fourth move (-240),
        // and the six moves after it must not count again. At -250 the ninth move (-225) is the
        // first beyond 200.
        for (var i = 1; i <= 10; i++)
        {
            scene.Input.TouchMove(0, start + new Vector2(dx * i / 10, 0));
            scene.Step();
        }
        scene.Input.TouchEnd(0);
        scene.Step();

        Assert.Equal(expectedPage, scene.Nav.CurrentPageNumber);
        Assert.Equal(events, scene.Host.Events.Count);
        if (events > 0) Assert.Equal((PiwikCustomEvent.SWIPE_BOOK, "1"), (scene.Host.Events[0].eventName, scene.Host.Events[0].pageNumber));
    }

    [Fact]
    public void A_gesture_that_starts_with_two_fingers_never_swipes()
    {
        using var scene = NavHarness.Start(Numbered(4, 1, 2, 3));
        scene.ShowLoadedBook();
        scene.Input.TouchBegin(0, new Vector2(700, 900));
        scene.Input.TouchBegin(1, new Vector2(500, 900));
        scene.Step();
        // Lifting the second finger must not turn the rest of the gesture into a swipe: the first
        // finger then moves 400 pixels left, twice the threshold, and page 1 stays open.
        scene.Input.TouchEnd(1);
        scene.Step();
        scene.Input.TouchMove(0, new Vector2(300, 900));
        scene.Step();
        Assert.Equal(1, scene.Nav.CurrentPageNumber);
    }

    [Theory]
    [InlineData("999", 120)]
    [InlineData("0", 1)]
    [InlineData("7", 7)]
    [InlineData("50", 7)] // a gap in the numbering: nothing happens
    [InlineData("", 7)]
    [InlineData("x1", 7)]
    public void A_typed_page_number_is_clamped_and_gaps_are_ignored(string typed, int expectedPage)
    {
        // The pages are 1 to 30 and 100 to 120. So 999 is lowered to 120 and 0 raised to 1, while
        // 50 lies inside the range but in the gap and leaves 7 open.
        var pages = Enumerable.Range(1, 30).Concat(Enumerable.Range(100, 21)).Select(i => Page($"x_{i}", Link("web")));
        using var scene = NavHarness.Start(Book(Section("S", 1, pages)));
        scene.ShowLoadedBook();
        scene.Nav.Show(7);
        scene.Nav.LoadPageAfterKeyboardSubmit(typed);
        Assert.Equal(expectedPage, scene.Nav.CurrentPageNumber);
        // After refused input the keyboard text goes back to the open page, so 50, an empty text
        // and x1 all end as 7.
        Assert.Equal(expectedPage.ToString(System.Globalization.CultureInfo.InvariantCulture), scene.Keyboard.Text);
        Assert.Empty(scene.Host.Events);
    }

    [Fact]
    public void Only_one_page_picture_is_held_at_a_time()
    {
        var folder = TempFolder();
        using var scene = NavHarness.Start(Numbered(3, 1, 2, 3), Pictures(folder, "a_1.jpg", "a_2.jpg", "a_3.jpg"));
        scene.ShowLoadedBook();
        var first = scene.Nav.CurrentPageSprite!;
        scene.Nav.NavigateForwardWithBookPage();
        var second = scene.Nav.CurrentPageSprite!;
        // Moving on must free the texture of the page left, or textures would pile up while
        // paging.
        Assert.True(first.Texture.IsDisposed);
        Assert.False(second.Texture.IsDisposed);
        Assert.Same(second, scene.Nav._pagePictureAspectRatioFitter!.GetComponent<Zorbe.Engine.Ui.Image>()!.Sprite);
        // The fitter takes its ratio from the picture's size, 40 wide and 56 high, so about
        // 0.7143.
        Assert.Equal(40f / 56f, scene.Nav._pagePictureAspectRatioFitter!.AspectRatio, 4);
        Directory.Delete(folder, true);
    }

    [Theory]
    [InlineData(EnumAppFlavor.ZORBE, true)]
    [InlineData(EnumAppFlavor.KIVO, true)]
    [InlineData(EnumAppFlavor.DUNEK, false)]
    [InlineData(EnumAppFlavor.BRANTOLE_CAPTURE, false)]
    public void The_page_picture_is_blurred_in_the_flavours_that_use_it(EnumAppFlavor flavour, bool blurred)
    {
        using var scene = NavHarness.Start(Numbered(2, 1), flavour: flavour);
        scene.ShowLoadedBook();
        var image = scene.Nav._pagePictureAspectRatioFitter!.GetComponent<Zorbe.Engine.Ui.Image>()!;
        Assert.Equal(blurred ? scene.Scene.GaussianBlurMaterial : null, image.Material);
        // Switches to a flavour of the other group while the page is open: the material must
        // change at once, without the page being shown again.
        scene.Ui.SetAppFlavour(blurred ? "DUNEK" : "KIVO");
        Assert.Equal(blurred ? null : scene.Scene.GaussianBlurMaterial, image.Material);
    }

    [Fact]
    public void Arrow_keys_press_the_inner_buttons()
    {
        using var scene = Sparse(5, 1, 4);
        scene.Input.PressKey(Zorbe.Engine.Core.Key.Right);
        scene.Step();
        // From 1 the key goes to 4, past 2 and 3, so it acts as the inner button's jump and not as
        // a step; the event is NAVIGATE_BOOK, not the one for a swipe.
        Assert.Equal(4, scene.Nav.CurrentPageNumber);
        Assert.Equal(PiwikCustomEvent.NAVIGATE_BOOK, Assert.Single(scene.Host.Events).eventName);
        scene.Input.PressKey(Zorbe.Engine.Core.Key.Left);
        scene.Step();
        Assert.Equal(1, scene.Nav.CurrentPageNumber);
    }
}
