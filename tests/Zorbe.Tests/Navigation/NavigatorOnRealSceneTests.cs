/*
 * Runs the whole shell with the downloaded sample book and checks that the navigator works once it
 * is wired into the real scene. Both tests start a ZorbeHarness, wait for the book with
 * RunUntilLoaded and only then use the navigator, either directly or through the UiManager state.
 * What leaves the application is read back from the recording host as JSON argument text. The
 * second test runs two harnesses in turn over one configuration directory to check the remembered
 * page.
 */
using Zorbe.Tests.Harness;
using Zorbe.UI.Navigation;
using Zorbe.UI.Shell;

namespace Zorbe.Tests.Navigation;

/// <summary>The navigator in the real scene: the sample book downloaded from the book API, the host activity recording.</summary>
public sealed class NavigatorOnRealSceneTests
{
    [Fact]
    public void The_loaded_book_pages_reports_jumps_and_hands_links_to_the_host()
    {
        using var h = ZorbeHarness.Start();
        h.RunUntilLoaded();
        var nav = h.Scene.Navigator!;
        Assert.Equal(UiState.ShowingBookPageNavigator, UiManager.Instance!.GetUiState());
        Assert.Equal(48, nav.listOfAllPages.Count);
        Assert.All(nav.listOfAllPages, e => Assert.NotNull(e.pgInfo));
        Assert.Equal(1, nav.CurrentPageNumber);
        Assert.NotNull(nav.CurrentPageSprite);

        nav.NavigateForwardWithBookPageWithPlayableContent();
        Assert.Equal(2, nav.CurrentPageNumber);
        // Single also shows that loading and first displaying the book sent no such event. The
        // number in it is the page left, 1, although page 2 is now open.
        var evt = Assert.Single(h.Host.CallsTo("sendPiwikEvent"));
        Assert.StartsWith("{\"eventName\":1,\"navigatePage\":1,\"tocStatus\":0,\"bookID\":", evt.Args[0]);
        Assert.Contains("\"pageNumber\":\"1\"", evt.Args[0]);

        // A page with a web link: its list button hands link and page to the host as JSON.
        var webPage = nav.listOfAllPages.First(e => e.pgInfo!.links!.Any(l => l.iconType == "web" && !string.IsNullOrEmpty(l.title)));
        nav.Show(webPage.pageNumber);
        // The buttons stand in the same order as the page's links, so the position in the link
        // list finds the button to press.
        var index = webPage.pgInfo!.links!.FindIndex(l => l.iconType == "web");
        var buttons = nav.LinkListContainer!.SceneObject.Children.Select(c => c.GetComponent<ButtonItemForNavigatorItemUi>()!).ToList();
        buttons[index].MainButton!.OnClick.Invoke();
        var play = Assert.Single(h.Host.CallsTo("playContent"));
        Assert.Contains("\"iconType\":\"web\"", play.Args[0]);
        Assert.Contains($"\"id\":\"{webPage.pgInfo.id}\"", play.Args[1]);
    }

    [Fact]
    public void A_restart_reopens_the_last_page_shown()
    {
        var config = Path.Combine(Path.GetTempPath(), "zorbe-nav-config-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(config);
        try
        {
            using (var first = ZorbeHarness.Start(o => o.ConfigDirectory = config))
            {
                first.RunUntilLoaded();
                Assert.Equal(1, first.Scene.Navigator!.CurrentPageNumber);
                UiManager.Instance!.pageNumberToShowOrToJumpTo = 12;
                UiManager.Instance.SetUiState(UiState.ShowingBookPageNavigator);
                Assert.Equal(12, first.Scene.Navigator.CurrentPageNumber);
            }
            // The first harness is already disposed, and the configuration directory links the two
            // runs. This one is disposed when the try block ends, before the finally deletes that
            // directory.
            using var second = ZorbeHarness.Start(o => o.ConfigDirectory = config);
            second.RunUntilLoaded();
            Assert.Equal(12, second.Scene.Navigator!.CurrentPageNumber);
        }
        finally
        {
            Directory.Delete(config, recursive: true);
        }
    }
}
