/*
 * Follows a page's links from the book data to the effect of a press: a play at the host, the
 * animation state, or a wait for the camera. Each test opens a one-page book with OpenPage,
 * invokes the buttons directly, and reads the result from the host's recorded plays, the UI state
 * and the log. List buttons are there as soon as the page is shown, but grid icons come after a
 * short delay, so tests that need them run the clock first.
 */
using Zorbe.Model;
using Zorbe.PageTracking;
using Zorbe.Tests.Harness;
using Zorbe.UI.Navigation;
using Zorbe.UI.Shell;
using static Zorbe.Tests.Navigation.NavBooks;

namespace Zorbe.Tests.Navigation;

public sealed class LinkActionTests
{
    /// <summary>
    /// The section starts at page 12 and holds one page, which is why page number 12 turns up in
    /// the camera test. The caller owns the returned harness and disposes it.
    /// </summary>
    private static ZorbeHarness OpenPage(params LinkInfo[] links)
    {
        var scene = NavHarness.Start(Book(Section("S", 12, [Page("p_12", links)])));
        scene.ShowLoadedBook();
        return scene;
    }

    [Fact]
    public void A_page_whose_links_all_lack_texts_gets_no_list_buttons_but_all_its_grid_icons()
    {
        using var scene = OpenPage(Link("web", title: "", x: 1, y: 1), Link("audio", title: null, x: 2, y: 3));
        Assert.Empty(scene.ListButtons());
        // The grid is still empty right after the page is shown; its icons are placed by a delayed
        // display, which 0.15 s is enough to reach.
        Assert.Empty(scene.GridCells());
        scene.RunFor(0.15);
        var buttons = scene.GridCells().Select(c => c.GetComponent<ContentButtonUi>()).OfType<ContentButtonUi>().ToList();
        Assert.Equal(["web", "audio"], buttons.Select(b => b.LinkInfo!.iconType));
        // The link records are filled even when no list buttons are made, so they cannot be used
        // to tell whether the list is showing.
        Assert.Equal(2, scene.Nav.CurrentLinkRecords.listOfLinksWithActions.Count);
        Assert.Equal("p_12", scene.Nav.CurrentLinkRecords.pageID);
    }

    [Fact]
    public void One_titled_link_gives_list_buttons_for_all_links_with_the_title_rules()
    {
        using var scene = OpenPage(
            Link("web", title: "kuuntele tästä", description: ""),
            Link("video", title: "", description: "katso video"),
            Link("image", title: "Kuva", description: "selitys"),
            Link("other_audio", title: "", description: ""),
            Link("fallback", title: "", description: ""),
            Link("unknown_kind", title: "", description: ""));
        var buttons = scene.ListButtons();
        // A title wins, then the description, then the label of the icon type, and the first
        // letter is made upper case. "katso video" thus moves up to be the title, and types
        // without a label leave it empty.
        Assert.Equal(["Kuuntele tästä", "Katso video", "Kuva", "Audio", "", ""], buttons.Select(b => b.TitleText));
        // A description becomes the subtitle only when the title did not already use it up, so
        // only "Kuva" has one.
        Assert.Equal([null, null, "Selitys", null, null, null], buttons.Select(b => b.SubtitleText));
        var icons = scene.Scene.Icons!;
        Assert.Same(icons.GetContentIconForName("video", IconTypeToChose.BLACK_WHITE_ICON), buttons[1].IconSprite);
        Assert.Same(icons.GetContentIconForName("fallback", IconTypeToChose.BLACK_WHITE_ICON), buttons[5].IconSprite);
    }

    /// <summary>
    /// Labels also match by exact case: "web" gives "Web", while "Web" and null give an empty
    /// label, as "fallback" does.
    /// </summary>
    [Theory]
    [InlineData("web", "Web")]
    [InlineData("other_audio", "Audio")]
    [InlineData("ar", "AR")]
    [InlineData("interactive", "Interactive")]
    [InlineData("printed_text_read_out_loud", "Printed text read out loud")]
    [InlineData("image", "Image")]
    [InlineData("text", "Text")]
    [InlineData("vorna", "Vorna")]
    [InlineData("song_music", "Song music")]
    [InlineData("video", "Video")]
    [InlineData("audio", "Audio")]
    [InlineData("animation", "Animation")]
    [InlineData("fallback", "")]
    [InlineData("immersive_reader", "Immersive reader")]
    [InlineData("Web", "")]
    [InlineData(null, "")]
    public void Untitled_links_are_labelled_by_icon_type(string? iconType, string label) =>
        Assert.Equal(label, LinkActions.GetLabelForIconType(iconType));

    [Fact]
    public void A_link_handed_to_the_host_reaches_it_with_its_page_and_nothing_else_changes()
    {
        using var scene = OpenPage(Link("web", title: "Web page"));
        scene.ListButtons()[0].MainButton!.OnClick.Invoke();
        var (link, page) = Assert.Single(scene.Host.Played);
        Assert.Equal(("web", "p_12"), (link.iconType, page.id));
        Assert.Equal(UiState.ShowingBookPageNavigator, scene.Ui.GetUiState());
    }

    [Fact]
    public void An_animation_link_plays_without_camera_and_one_with_another_icon_type_does_nothing()
    {
        // Both links have the content type "animation"; only the icon type differs, and it decides
        // whether the link gets a callback.
        using var scene = OpenPage(Link("animation", "animation", "Animaatio"), Link("video", "animation", "Ei mitään"));
        Assert.Null(scene.Nav.CurrentLinkRecords.listOfLinksWithActions[1].callback);
        // The link without a callback is pressed first, while the navigator is still open, so any
        // state change would show. The press must also cope with the null callback.
        scene.ListButtons()[1].MainButton!.OnClick.Invoke();
        Assert.Equal(UiState.ShowingBookPageNavigator, scene.Ui.GetUiState());

        scene.ListButtons()[0].MainButton!.OnClick.Invoke();
        Assert.Equal(UiState.Showing3DContentAnimationWithoutTracker, scene.Ui.GetUiState());
        Assert.Empty(scene.Host.Played);
        Assert.True(scene.Log.Contains("no viewer without tracking"));
    }

    [Fact]
    public void An_ar_link_waits_in_the_camera_state_and_hands_the_link_over_when_its_page_is_tracked()
    {
        using var scene = OpenPage(Link("ar", "animation", "Herätä sivu eloon"));
        scene.ListButtons()[0].MainButton!.OnClick.Invoke();

        Assert.Equal(UiState.ShowingCameraFor3DContentAnimationWithTracker, scene.Ui.GetUiState());
        Assert.Equal(12, scene.Ui.pageNumberToShowOrToJumpTo);
        // The pressed link and its page are kept here while the camera looks for the page; nothing
        // is played until then.
        Assert.Equal(("p_12", "ar"), (scene.Nav.CurrentActivated3DButton!.pageInfo.id, scene.Nav.CurrentActivated3DButton!.linkInfo.iconType));
        Assert.Empty(scene.Host.Played);

        // Tracking is switched off in the harness, so a target is made by hand. Its handler gets
        // the book's own page, whose id is that of the waiting link's page.
        var target = new Zorbe.Engine.Core.SceneObject("ImageTarget-p_12");
        target.SetParent(scene.Scene.SystemRoot);
        var handler = target.AddComponent<ZorbeTrackedPageHandler>();
        handler.PageInfo = scene.Scanner.BookInfo!.GetPage("p_12");
        scene.Nav.OnPageIsTracked(handler);

        Assert.True(scene.Log.Contains("==== page is now tracked A loading content a "));
        Assert.Equal("ar", Assert.Single(scene.Host.Played).Link.iconType);
        Assert.Same(handler, scene.Nav._currentTrackedPage);
    }

    [Fact]
    public void Without_a_waiting_link_a_tracked_page_changes_nothing()
    {
        using var scene = OpenPage(Link("web"));
        var target = new Zorbe.Engine.Core.SceneObject("ImageTarget-p_12");
        var handler = target.AddComponent<ZorbeTrackedPageHandler>();
        // No link was pressed, so nothing is waiting, and the handler is not even remembered as
        // the tracked page.
        scene.Nav.OnPageIsTracked(handler);
        Assert.Empty(scene.Host.Played);
        Assert.Null(scene.Nav._currentTrackedPage);
    }

    [Fact]
    public void Presses_while_the_keyboard_is_open_and_for_0_2_s_after_it_closes_are_ignored()
    {
        using var scene = OpenPage(Link("web", title: "Web", x: 2, y: 2));
        // The grid icon must exist before the keyboard opens, since the same button is pressed in
        // all three phases.
        scene.RunFor(0.15);
        var listButton = scene.ListButtons()[0].MainButton!;
        var gridButton = scene.GridCells().Select(c => c.GetComponent<ContentButtonUi>()).OfType<ContentButtonUi>().Single();

        scene.Nav.ShowVirtualKeyboard();
        scene.Step();
        listButton.OnClick.Invoke();
        gridButton.ContentButtonPressed();
        scene.Keyboard.HideAndRestorePreviousText();
        // This is 0.1 s after closing, still inside the 0.2 s pause. The later step of 0.15 s
        // brings the total to 0.25 s, past its end.
        scene.Step(0.1);
        listButton.OnClick.Invoke();
        gridButton.ContentButtonPressed();
        Assert.Empty(scene.Host.Played);

        scene.Step(0.15);
        listButton.OnClick.Invoke();
        gridButton.ContentButtonPressed();
        // One play comes from the list button and one from the grid button; the four earlier
        // presses were dropped and not queued.
        Assert.Equal(2, scene.Host.Played.Count);
    }
}
