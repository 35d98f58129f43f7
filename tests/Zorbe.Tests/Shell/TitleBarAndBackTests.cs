/*
 * Drives the real shell scene through the harness and checks how the title bar is laid out, which
 * presses it accepts and where a back press leads. A back can come from the title bar, from the
 * device key polled each frame, or from the host through a message sent by object and method name.
 * The key and the host message wait in a coroutine while the close flag is false, so the tests set
 * that flag, run frames and then read the UI state and the number of host calls. Tests that use
 * those two routes first get the tracking engine initialised, because otherwise the press is
 * dropped.
 */
using Zorbe.Engine.Core;
using Zorbe.Engine.Services;
using Zorbe.Model;
using Zorbe.Tests.Harness;
using Zorbe.Tracking;
using Zorbe.UI.Shell;

namespace Zorbe.Tests.Shell;

public sealed class TitleBarAndBackTests
{
    [Fact]
    public void The_title_area_keeps_clear_of_the_busier_side_in_each_mode()
    {
        // The book is not downloaded yet at this point, so the test gives the scanner its own
        // BookInfo objects.
        using var h = ShellHarness.Start();
        var bar = h.TitleBar();
        var scanner = h.Scene.PageScanner!;
        bar.Show();
        var title = bar._textObject!.RectTransform;
        // The vertical offsets are read before a mode is applied, so Mode can show that a switch
        // moves the title's left and right edges only.
        var bottom = title.OffsetMin.Y;
        var top = title.OffsetMax.Y;

        (string, float) Mode(UITopTitleBarState state)
        {
            bar.SetTitleBarState(state);
            // OffsetMax.X is negative for an inset from the right, so this equality means equal
            // margins: 95 on the left goes with -95 on the right.
            Assert.Equal(title.OffsetMin.X, -title.OffsetMax.X);
            Assert.Equal((bottom, top), (title.OffsetMin.Y, title.OffsetMax.Y));
            return (h.VisibleButtons(), title.OffsetMin.X);
        }

        scanner.BookInfo = new BookInfo { sections = new List<SectionInfo> { new() { title = "Chapter 1" } } };
        // Two buttons on the right need 95 and that margin is mirrored on the left; with at most
        // one button on a side, 50 is enough.
        Assert.Equal(("back,contents,camera", 95f), Mode(UITopTitleBarState.WithContentMenuAndCamera));
        Assert.Equal(("close", 50f), Mode(UITopTitleBarState.OnlyWithRightCloseButton));
        Assert.Equal(("back", 50f), Mode(UITopTitleBarState.EmptyRightSideButtons));

        // A book with no sections set, with an empty list, or with a single untitled section has
        // no contents to offer, so the button goes and the margin falls back from 95 to 50.
        foreach (var book in new[]
                 {
                     new BookInfo(), new BookInfo { sections = new() }, new BookInfo { sections = new() { new() { title = "" } } },
                 })
        {
            scanner.BookInfo = book;
            Assert.Equal(("back,camera", 50f), Mode(UITopTitleBarState.WithContentMenuAndCamera));
        }
    }

    [Fact]
    public void Title_bar_buttons_switch_states_and_ignore_presses_until_the_keyboard_is_gone_for_0_2_s()
    {
        using var h = ShellHarness.StartLoaded();
        var ui = h.Ui;
        var bar = h.TitleBar();
        var keyboard = h.Scene.VirtualKeyboard!;

        h.Tap(bar._rightCameraButton!);
        Assert.Equal(UiState.ShowingCameraToScanPage, ui.GetUiState());
        h.Tap(bar._rightCloseButton!);
        Assert.Equal(UiState.ShowingBookPageNavigator, ui.GetUiState());
        h.Tap(bar._rightContentMenuButton!);
        Assert.Equal(UiState.ShowingTableOfContents, ui.GetUiState());
        bar.RightCloseButtonPressed();
        Assert.Equal(UiState.ShowingBookPageNavigator, ui.GetUiState());

        // The three handlers are called directly while the keyboard is up. In the navigator state
        // a back would normally go to the host, so an unchanged state and zero host calls show
        // that the presses were ignored.
        keyboard.Show();
        Assert.True(bar.isKeyboardShown);
        bar.RightCameraButtonPressed();
        bar.RightContentMenuButtonPressed();
        bar.BackButtonPressed();
        Assert.Equal(UiState.ShowingBookPageNavigator, ui.GetUiState());
        Assert.Equal(0, h.BackCallsToHost());

        keyboard.Hide();
        // The first 0.15 s is shorter than the 0.2 s delay. After the second closing another 0.15
        // s passes: 0.30 s since the first closing but only 0.15 s since the second, so the flag
        // is still set. The last 0.1 s makes 0.25 s and clears it.
        h.Step(0.15);
        keyboard.Show();
        keyboard.Hide(); // a second closing restarts the delay
        h.Step(0.15);
        Assert.True(bar.isKeyboardShown);
        h.Step(0.1);
        Assert.False(bar.isKeyboardShown);
        bar.RightCameraButtonPressed();
        Assert.Equal(UiState.ShowingCameraToScanPage, ui.GetUiState());
    }

    [Fact]
    public void Back_steps_to_the_navigator_from_sub_screens_and_returns_to_the_host_from_the_rest()
    {
        using var h = ShellHarness.StartLoaded();
        var ui = h.Ui;
        var toNavigator = new[]
        {
            UiState.Showing3dContent, UiState.ShowingCameraToScanPage, UiState.ShowingCameraFor3DContentAnimationWithTracker,
            UiState.Showing3DContentAnimationWithoutTracker, UiState.ShowingTableOfContents,
        };
        var toHost = new[]
        {
            UiState.Default, UiState.Downloading, UiState.ShowingBookPageNavigator, UiState.ShowingBlankWhiteBackground,
            UiState.DontShowAnything,
        };
        // The switch to the navigator happens inside BackButtonPressed, so no frame is run before
        // the state is read.
        foreach (var state in toNavigator)
        {
            ui.SetUiState(state);
            ui.BackButtonPressed();
            Assert.True(UiState.ShowingBookPageNavigator == ui.GetUiState(), state.ToString());
        }
        Assert.Equal(0, h.BackCallsToHost());
        // Running total of expected host calls: it goes up by one per state, so both a missing and
        // a doubled call fail at the state that caused it.
        var calls = 0;
        foreach (var state in toHost)
        {
            ui.SetUiState(state);
            ui.BackButtonPressed();
            h.Step();
            Assert.True(state == ui.GetUiState(), state.ToString());
            Assert.True(++calls == h.BackCallsToHost(), state.ToString());
        }
    }

    [Fact]
    public void An_open_dialog_is_closed_first_and_the_screen_under_it_stays()
    {
        using var h = ShellHarness.StartLoaded();
        var ui = h.Ui;
        var dialog = h.Scene.ModalOkDialog!;
        // Without the dialog, back would leave for the host from the first state and go to the
        // navigator from the second, so a press that got past the dialog would show in one check
        // or the other.
        foreach (var state in new[] { UiState.ShowingBookPageNavigator, UiState.ShowingTableOfContents })
        {
            ui.SetUiState(state);
            dialog.Show("Page not found", "Sorry");
            Assert.True(dialog.IsShowing());
            ui.BackButtonPressed();
            Assert.False(dialog.IsShowing());
            Assert.Equal(state, ui.GetUiState());
        }
        h.Step();
        Assert.Equal(0, h.BackCallsToHost());

        // The first break is a backslash followed by the letter n, the second a real line feed;
        // both must end up as line feeds. An empty header hides the header object, and the next
        // Show with a header must bring it back.
        dialog.Show("first\\nsecond\nthird", "");
        Assert.Equal("first\nsecond\nthird", dialog._text!.Text);
        Assert.False(dialog._headerText!.SceneObject.ActiveSelf);
        dialog.Show("again", "Header");
        Assert.True(dialog._headerText.SceneObject.ActiveSelf);
        Assert.Equal(("again", "Header"), (dialog._text.Text, dialog._headerText.Text));
        h.Step();
        h.Tap(dialog._uiRoot!.Find("Card/ButtonRow/OkButton")!);
        Assert.False(dialog.IsShowing());
    }

    [Fact]
    public void The_hidden_title_bar_comes_back_without_a_state_change()
    {
        using var h = ShellHarness.StartLoaded();
        var ui = h.Ui;
        ui.HideTopBarTitleBar(true);
        Assert.False(h.TitleBar().SceneObject.ActiveSelf);
        Assert.Equal(UiState.ShowingBookPageNavigator, ui.GetUiState());
        ui.HideTopBarTitleBar(false);
        Assert.True(h.TitleBar().SceneObject.ActiveSelf);
    }

    /// <summary>Waits for the harness's tracking engine to be initialised.</summary>
    private static void InitializeEngine(ZorbeHarness h)
    {
        var engine = h.Engine!;
        // Initialisation is requested only if it has not happened yet, and frames are then run
        // until the engine reports it.
        if (!engine.IsInitialized) engine.Initialize();
        h.RunUntil(() => engine.IsInitialized, what: "the tracking engine");
    }

    [Fact]
    public void Device_back_waits_for_a_running_download_and_each_press_then_acts_in_turn()
    {
        using var h = ShellHarness.StartLoaded();
        InitializeEngine(h);
        var ui = h.Ui;
        // The wanted page number is set before the state is entered, because entering it reads the
        // number.
        ui.pageNumberToShowOrToJumpTo = h.Scene.Navigator!.listOfAllPages[1].pageNumber;
        ui.SetUiState(UiState.ShowingCameraFor3DContentAnimationWithTracker);
        ui.safeChangeTheCloseGentlyFlag(false); // a content bundle is downloading

        // The two presses come in separate frames, and each starts its own coroutine that waits
        // for the close flag.
        h.Input.PressKey(Key.Escape);
        h.Step();
        h.Input.PressKey(Key.Escape);
        h.Step();
        Assert.Equal(2, h.Log.Count("==== update back button pressed "));
        Assert.Equal(2, h.Log.Count("==== starting the back button coroutine"));
        h.RunFor(1);
        Assert.Equal(UiState.ShowingCameraFor3DContentAnimationWithTracker, ui.GetUiState());

        // The title bar's close button does not wait.
        h.Tap(h.TitleBar()._rightCloseButton!);
        Assert.Equal(UiState.ShowingBookPageNavigator, ui.GetUiState());
        // The tap has already moved to the navigator, so the camera state is restored to give the
        // first waiting press a screen to leave.
        ui.SetUiState(UiState.ShowingCameraFor3DContentAnimationWithTracker);
        Assert.Equal(0, h.BackCallsToHost());

        // Both waiting presses are released here. The first takes the camera state to the
        // navigator; the second then finds the navigator and so returns to the host, which gives
        // exactly one host call.
        ui.safeChangeTheCloseGentlyFlag(true); // the download ended
        h.Step();
        Assert.Equal(UiState.ShowingBookPageNavigator, ui.GetUiState());
        h.Step();
        Assert.Equal(1, h.BackCallsToHost());
    }

    [Fact]
    public void The_host_back_gesture_arrives_by_name_and_returns_to_the_host_with_the_camera_off()
    {
        using var h = ShellHarness.StartLoaded();
        InitializeEngine(h);
        var camera = h.Runtime.Scene.FindObjectOfType<ArCameraBehaviour>(includeInactive: true)!;
        Assert.True(camera.Enabled);
        h.Ui.safeChangeTheCloseGentlyFlag(false);

        // The object and the method are found by these strings, so renaming either one breaks the
        // host's back gesture without a compile error.
        SceneMessages.Send(h.Runtime, "UiManager", "HandleAndroidNativeBackButton");
        h.RunFor(0.5);
        Assert.Equal(1, h.Log.Count("==== HandleAndroidNativeBackButton"));
        Assert.Equal(0, h.BackCallsToHost());

        h.Ui.safeChangeTheCloseGentlyFlag(true);
        h.Step();
        h.Step();
        Assert.Equal(1, h.BackCallsToHost());
        Assert.False(camera.Enabled);
        Assert.Equal(UiState.ShowingBookPageNavigator, h.Ui.GetUiState());
    }

    [Fact]
    public void A_back_press_before_the_tracking_engine_is_initialised_is_dropped()
    {
        using var h = ShellHarness.StartLoaded();
        // Loading may have left the engine initialised, so it is taken down to get the condition
        // under test.
        if (h.Engine!.IsInitialized) h.Engine.Deinitialize();
        h.Step();

        h.Input.PressKey(Key.Escape);
        h.Step();
        SceneMessages.Send(h.Runtime, "UiManager", "HandleAndroidNativeBackButton");
        h.Step();
        Assert.Equal(1, h.Log.Count("==== starting the back button coroutine"));
        Assert.Equal(1, h.Log.Count("==== HandleAndroidNativeBackButton"));

        // Both presses got as far as their log lines. Initialising the engine afterwards must not
        // revive them, which tells a dropped press from a waiting one.
        InitializeEngine(h);
        h.RunFor(0.5);
        Assert.Equal(0, h.BackCallsToHost());

        // Without a keyboard device the back key is not polled.
        h.Runtime.Input.KeyboardPresent = false;
        h.Input.PressKey(Key.Escape);
        h.Step();
        Assert.Equal(1, h.Log.Count("==== starting the back button coroutine"));
    }

    [Theory]
    [InlineData("device back key")]
    [InlineData("host back gesture")]
    public void Back_with_the_page_keyboard_open_closes_the_keyboard_and_the_next_back_returns_to_the_host(string way)
    {
        using var h = ShellHarness.StartLoaded();
        InitializeEngine(h);
        var keyboard = h.Scene.VirtualKeyboard!;
        // The field's text is kept from before the 7 is typed, so the later comparison shows that
        // the digit was discarded.
        var shownPage = h.Scene.Navigator!.PageNumberField!.Text;
        h.Scene.Navigator.ShowVirtualKeyboard();
        keyboard.ButtonWithNumber("7");
        h.Step();

        // Sends one back by the route under test, then runs two frames so that its coroutine and a
        // possible host call are done before the asserts.
        void Back()
        {
            if (way == "device back key") h.Input.PressKey(Key.Escape);
            else SceneMessages.Send(h.Runtime, "UiManager", "HandleAndroidNativeBackButton");
            h.Step();
            h.Step();
        }

        Back();
        Assert.False(keyboard.IsOpen);
        Assert.Equal(shownPage, keyboard.Text); // nothing was submitted
        Assert.Equal(UiState.ShowingBookPageNavigator, h.Ui.GetUiState());
        Assert.Equal(0, h.BackCallsToHost());

        // Half a second is longer than the 0.2 s for which the title bar still counts a closed
        // keyboard as shown.
        h.RunFor(0.5);
        Back();
        Assert.Equal(1, h.BackCallsToHost());
    }
}
