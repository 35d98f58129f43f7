/*
 * Checks what the UI manager puts on screen and into the scanner for a given state, and how its
 * start-up, languages, app flavour and cache clean-up behave. The tests switch states with
 * SetUiState and read the result from the title bar, the panels, the scanner flags and the log.
 * The page number stored on the UI manager links the states: the camera for 3D content reads it on
 * entry and leaves it in place, and the navigator uses it up and resets it to -1. It therefore has
 * to be set before the switch that needs it.
 */
using Zorbe.Engine.Core;
using Zorbe.UI.Shell;

namespace Zorbe.Tests.Shell;

public sealed class UiStateTests
{
    /// <summary>
    /// The expected look of one state. Buttons and Title are compared only when Bar is true, and
    /// SpecificPage only when Scans is true, so the values in the other rows are fillers.
    /// </summary>
    private sealed record Row(UiState State, bool Bar, string Buttons, string? Title, bool Scans, bool SpecificPage, bool Focus);

    [Fact]
    public void Every_state_shows_its_title_bar_mode_title_panel_and_scanner_flags()
    {
        using var h = ShellHarness.StartLoaded();
        var ui = h.Ui;
        var scanner = h.Scene.PageScanner!;
        var bookTitle = scanner.BookInfo!.title;
        // With an empty book title, the navigator row could not be told from the rows that expect
        // an empty title.
        Assert.False(string.IsNullOrEmpty(bookTitle));

        // The tracker row's title contains page 12, which the loop below stores before the switch,
        // and the text size 60 that applies when _titleTextSize is left alone.
        var rows = new[]
        {
            new Row(UiState.Default, true, "back", "", false, false, false),
            new Row(UiState.ShowingContentGrid, true, "back", "", false, false, false),
            new Row(UiState.Showing3dContent, true, "back", "", false, false, false),
            new Row(UiState.ShowingPageNumberHelper, true, "back", "", false, false, false),
            new Row(UiState.Downloading, true, "back", "", false, false, false),
            new Row(UiState.ShowingBookPageNavigator, true, "back,contents,camera", bookTitle, false, false, false),
            new Row(UiState.ShowingCameraToScanPage, true, "close", "Scan a page", true, false, true),
            new Row(UiState.ShowingBlankWhiteBackground, false, "", null, false, false, false),
            new Row(UiState.DontShowAnything, false, "", null, false, false, false),
            new Row(UiState.ShowingCameraFor3DContentAnimationWithTracker, true, "close", "Find page <size=60>12</size>", true, true, true),
            new Row(UiState.Showing3DContentAnimationWithoutTracker, true, "close", "3D view", false, false, false),
            new Row(UiState.ShowingTableOfContents, true, "close", "Contents", false, false, false),
        };
        foreach (var row in rows)
        {
            // Start each row from a camera state, so that flags the row must clear are set.
            ui.pageNumberToShowOrToJumpTo = 12;
            ui.SetUiState(UiState.ShowingCameraToScanPage);
            // Stored again right before the row's own switch, so the tracker row finds 12 whatever
            // the switch to the scan camera did with it.
            ui.pageNumberToShowOrToJumpTo = 12;
            ui.SetUiState(row.State);
            h.Step();

            var what = row.State.ToString();
            Assert.Equal(row.State, ui.GetUiState());
            // The two getters differ only in the case of one letter and must agree.
            Assert.Equal(row.State, ui.GetUIState());
            Assert.True(row.Bar == h.TitleBar().SceneObject.ActiveSelf, what);
            if (row.Bar)
            {
                Assert.True(row.Buttons == h.VisibleButtons(), $"{what}: {h.VisibleButtons()}");
                Assert.True(row.Title == h.TitleBar().Title, $"{what}: '{h.TitleBar().Title}'");
            }
            Assert.True(row.Scans == scanner.CanScanAndLockPages, what);
            if (row.Scans) Assert.True(row.SpecificPage == scanner.HasToScanSpecificPage, what);
            Assert.True(row.Focus == ui.CanFocusCamera(), what);

            // Comparing two booleans checks both directions: the panel must be shown in its own
            // states and hidden in the others. The navigator check uses ActiveInHierarchy, so its
            // parents have to be active too.
            Assert.True((row.State is UiState.ShowingBlankWhiteBackground or UiState.DontShowAnything) == h.Scene.BlankBackground!.SceneObject.ActiveSelf, what);
            Assert.True((row.State == UiState.ShowingCameraToScanPage) == h.Scene.ScanOverlay!.SceneObject.ActiveSelf, what);
            Assert.True((row.State == UiState.ShowingBookPageNavigator) == h.Scene.Navigator!.SceneObject.ActiveInHierarchy, what);
        }
        Assert.Empty(h.Log.Errors);
    }

    [Fact]
    public void The_camera_for_3D_content_looks_for_the_stored_page_and_keeps_it_for_the_navigator()
    {
        using var h = ShellHarness.StartLoaded();
        var ui = h.Ui;
        var scanner = h.Scene.PageScanner!;
        var navigator = h.Scene.Navigator!;
        // Distinct leaves one entry per page number. The targets are the third and fourth entries,
        // so one step forward from the first target should land on the second; the book needs at
        // least four different numbers.
        var pages = navigator.listOfAllPages.Select(p => p.pageNumber).Distinct().ToList();
        int target = pages[2], later = pages[3];

        // A size other than 60 shows that the title is built from this field when the state is
        // entered.
        ui._titleTextSize = 16;
        ui.pageNumberToShowOrToJumpTo = target;
        ui.SetUiState(UiState.ShowingCameraFor3DContentAnimationWithTracker);
        Assert.Equal($"Find page <size=16>{target}</size>", h.TitleBar().Title);
        Assert.Null(scanner.LockedOnPage);
        Assert.Equal(target, scanner.specificPageNumberToScanFor);
        // Entering the camera state must not use the number up, because the navigator needs it
        // when the user goes back.
        Assert.Equal(target, ui.pageNumberToShowOrToJumpTo);

        // Back from 14 opens the navigator at the page 14 was looking for, and uses the page up.
        ui.BackButtonPressed();
        Assert.Equal(UiState.ShowingBookPageNavigator, ui.GetUiState());
        Assert.Equal(target, navigator.CurrentPageNumber);
        Assert.Equal(-1, ui.pageNumberToShowOrToJumpTo);

        // A second switch to 8 gets no page: the navigator reopens the page it remembers, not the old request.
        navigator.NavigateForwardWithBookPage();
        Assert.Equal(later, navigator.CurrentPageNumber);
        ui.SetUiState(UiState.ShowingBookPageNavigator);
        Assert.Equal(later, navigator.CurrentPageNumber);
    }

    [Fact]
    public void Start_up_locks_portrait_and_shows_the_blank_screen_until_the_book_is_in()
    {
        using var h = ShellHarness.Start();
        var screen = h.Runtime.Screen;
        Assert.False(screen.AutorotateToPortrait || screen.AutorotateToPortraitUpsideDown || screen.AutorotateToLandscapeLeft
            || screen.AutorotateToLandscapeRight);
        Assert.Equal(ScreenOrientation.Portrait, screen.Orientation);
        Assert.Equal(UiState.ShowingBlankWhiteBackground, h.Ui.GetUiState());
        Assert.False(h.TitleBar().SceneObject.ActiveSelf);
        Assert.True(h.Scene.BlankBackground!.SceneObject.ActiveInHierarchy);
        // While this flag is false, back presses from the device or host wait; it turns true once
        // the book is in.
        Assert.False(h.Ui.isOKToCloseFlag);
        Assert.Same(h.Ui, UiManager.Instance);
        // The log text is matched in full, so the harness's 1080 by 1920 screen, with a safe area
        // that covers it, is part of the expectation.
        Assert.Equal(1, h.Log.Count("==== START UI MANAGER Zorbe UI initialized. Screen width: 1080, screen height: 1920. Safe area: (x: 0, y: 0, width: 1080, height: 1920)."));

        h.RunUntilLoaded();
        Assert.True(h.Ui.isOKToCloseFlag);
        Assert.Equal(UiState.ShowingBookPageNavigator, h.Ui.GetUiState());
        // Positions in the log stand for order in time. The texts are compared whole, including
        // their trailing spaces.
        Assert.True(h.Log.Lines.Select(l => l.Text).ToList().IndexOf("==== Loading prep ") <
                    h.Log.Lines.Select(l => l.Text).ToList().IndexOf("==== Loading has finished "));
    }

    /// <summary>
    /// The rows cover plain codes, a locale with region and encoding that must still give Swedish,
    /// and German, which has no texts and falls back to English.
    /// </summary>
    [Theory]
    [InlineData("en", "Scan a page", "Find page <size=60>7</size>", "3D view")]
    [InlineData("fi", "Skannaa sivu", "Etsi sivu <size=60>7</size>", "3D-näkymä")]
    [InlineData("sv_SE.UTF-8", "Skanna en sida", "Hitta sidan <size=60>7</size>", "3D-vy")]
    [InlineData("de", "Scan a page", "Find page <size=60>7</size>", "3D view")]
    public void Titles_come_in_the_start_up_language(string language, string camera, string page, string viewer)
    {
        // The language is passed as a start option because it is taken at start-up.
        using var h = ShellHarness.Start(o => o.Language = language);
        var ui = h.Ui;
        ui.SetUiState(UiState.ShowingCameraToScanPage);
        Assert.Equal(camera, h.TitleBar().Title);
        ui.pageNumberToShowOrToJumpTo = 7;
        ui.SetUiState(UiState.ShowingCameraFor3DContentAnimationWithTracker);
        Assert.Equal(page, h.TitleBar().Title);
        ui.SetUiState(UiState.Showing3DContentAnimationWithoutTracker);
        Assert.Equal(viewer, h.TitleBar().Title);
        // An equality and not a plain check, so the error must appear for German and must be
        // absent for the other three.
        Assert.Equal(language == "de", h.Log.ContainsError("Unable to find localization for language German, falling back to English."));
    }

    /// <summary>
    /// Matching is exact and case-sensitive: "kivo" falls back to ZORBE. "BRANTOLE" gives
    /// BRANTOLE_CAPTURE, but the enum's own name is not a known host value and falls back as well,
    /// as do empty and null.
    /// </summary>
    [Theory]
    [InlineData("ZORBE", EnumAppFlavor.ZORBE)]
    [InlineData("KIVO", EnumAppFlavor.KIVO)]
    [InlineData("kivo", EnumAppFlavor.ZORBE)]
    [InlineData("DUNEK", EnumAppFlavor.DUNEK)]
    [InlineData("BRANTOLE", EnumAppFlavor.BRANTOLE_CAPTURE)]
    [InlineData("BRANTOLE_CAPTURE", EnumAppFlavor.ZORBE)]
    [InlineData("", EnumAppFlavor.ZORBE)]
    [InlineData(null, EnumAppFlavor.ZORBE)]
    public void The_host_flavour_maps_exactly_and_is_announced(string? host, EnumAppFlavor expected)
    {
        using var h = ShellHarness.Start();
        var ui = h.Ui;
        // Starting from DUNEK makes a fallback to ZORBE a visible change. In the DUNEK row the
        // value stays the same and the event is still expected, so listeners are told on each call
        // and not only on a change.
        ui.appFlavor = EnumAppFlavor.DUNEK;
        var heard = new List<EnumAppFlavor>();
        ui.OnAppFlavorChanged += heard.Add;
        ui.SetAppFlavour(host);
        Assert.Equal(expected, ui.appFlavor);
        Assert.Equal(new[] { expected }, heard);
        Assert.True(h.Log.Contains("==== set app flavor to " + expected));
    }

    [Fact]
    public void Developer_action_deletes_the_cached_test_book_only()
    {
        using var h = ShellHarness.Start();
        var cache = h.CacheDirectory;
        var unzipped = Directory.CreateDirectory(Path.Combine(cache, "1191_allPages_unzipped"));
        // The folder holds a file, so deleting it has to be recursive.
        File.WriteAllText(Path.Combine(unzipped.FullName, "p_1.jpg"), "x");
        // 1192.xml belongs to another book and must survive the clean-up.
        foreach (var name in new[] { "1191_allPages.zip", "1191.xml", "1191.dat", "1192.xml" }) File.WriteAllText(Path.Combine(cache, name), "x");

        h.Ui.devTestDeleteBook();
        // The second call finds nothing left to delete and must not throw.
        h.Ui.devTestDeleteBook();

        Assert.False(Directory.Exists(unzipped.FullName));
        Assert.False(File.Exists(Path.Combine(cache, "1191_allPages.zip")));
        Assert.False(File.Exists(Path.Combine(cache, "1191.xml")));
        Assert.False(File.Exists(Path.Combine(cache, "1191.dat")));
        Assert.True(File.Exists(Path.Combine(cache, "1192.xml")));
    }
}
