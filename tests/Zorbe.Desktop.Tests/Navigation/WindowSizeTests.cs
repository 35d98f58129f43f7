using Zorbe.UI.Shell;
using static Zorbe.Desktop.Tests.Navigation.NavigationWindow;

namespace Zorbe.Desktop.Tests.Navigation;

/// <summary>
/// The screens in a short landscape window and in a tall narrow one: nothing sits under another control and
/// everything that matters is inside the window. Shots go to the shot folder for people to look at.
/// </summary>
public sealed class WindowSizeTests
{
    [Theory]
    [InlineData(800, 600)]
    [InlineData(420, 1000)]
    public void Every_screen_keeps_its_controls_apart_and_inside_the_window(int width, int height)
    {
        using var w = new NavigationWindow(width: width, height: height);
        var size = $"{width}x{height}";
        var window = (X0: 0, Y0: 0, X1: width, Y1: height);
        w.Navigator.Show(2);
        w.Frames(12);
        var titleBar = w.PixelRect(w.Scene.TitleBar!.SceneObject.Find("SafeArea/Bar")!);

        // The navigator: the page under the title bar and above the bottom bar, the first link card in sight beside
        // or below it, not over it.
        using (w.Shot("window-" + size + "-navigator"))
        {
            var bar = w.PixelRect(w.Navigator.BottomNavigator!.SceneObject);
            var page = w.PixelRect(w.Navigator.ContentGrid!.Grid!.SceneObject);
            var firstCard = w.PixelRect(w.Navigator.LinkListContainer!.SceneObject.Children.First());
            AssertInside(window, bar, "bottom bar");
            AssertInside((0, titleBar.Y1, width, bar.Y0), page, "page picture");
            Assert.True(firstCard.Y0 < bar.Y0 - 20, $"the first link card is in sight above the bottom bar: {firstCard} vs {bar}");
            AssertApart(page, firstCard, "page picture", "first link card");
        }

        // The keyboard: the panel inside the window, the raised bar with the typed number between it and the title bar.
        var keyboard = w.Scene.VirtualKeyboard!;
        keyboard.Show();
        keyboard.ButtonWithNumber("8");
        w.Frames(3);
        using (var shot = w.Shot("window-" + size + "-keyboard"))
        {
            var panel = w.PixelRect(keyboard.Panel!.SceneObject);
            var bar = w.PixelRect(w.Navigator.BottomNavigator!.SceneObject);
            var number = w.PixelRect(w.Navigator.PageNumberField!.SceneObject);
            AssertInside(window, panel, "keyboard panel");
            AssertInside((0, titleBar.Y1, width, panel.Y0 + 2), bar, "raised bottom bar");
            AssertInside(bar, number, "typed number");
            Assert.True(CountNear(shot, number.X0, number.Y0, number.X1, number.Y1, (30, 30, 36), 60) > 10, "the typed number is drawn");
            foreach (var key in keyboard.KeyGrid!.SceneObject.Children) AssertInside(panel, w.PixelRect(key), key.Name);
        }
        keyboard.HideAndRestorePreviousText();
        w.Frames(20);

        // The camera screen: viewfinder, its hint and the torch switch apart from each other and from both bars.
        UiManager.Instance!.SetUiState(UiState.ShowingCameraToScanPage);
        w.Frames(6);
        using (w.Shot("window-" + size + "-camera"))
        {
            var overlay = w.Scene.ScanOverlay!.SceneObject;
            var viewfinder = w.PixelRect(overlay.Find("SafeArea/Frame/ViewfinderArea/Viewfinder")!);
            var hint = w.PixelRect(overlay.Find("SafeArea/Frame/ViewfinderArea/Viewfinder/HintBackground/Pill")!);
            var torch = w.PixelRect(overlay.Find("SafeArea/Frame/FlashSwitch")!);
            var tipBar = w.PixelRect(overlay.Find("SafeArea/BottomBar")!);
            var free = (0, titleBar.Y1, width, tipBar.Y0);
            AssertInside(window, tipBar, "tip bar");
            AssertInside(free, viewfinder, "viewfinder");
            AssertInside(free, hint, "hint");
            AssertInside(free, torch, "torch switch");
            AssertApart(viewfinder, torch, "viewfinder", "torch switch");
            AssertApart(viewfinder, hint, "viewfinder", "hint");
        }

        // The table of contents: its rows start under the title bar.
        UiManager.Instance.SetUiState(UiState.ShowingTableOfContents);
        w.Frames(6);
        using (w.Shot("window-" + size + "-contents"))
        {
            var firstRow = w.PixelRect(w.Scene.TableOfContents!.Content!.SceneObject.Children.First());
            AssertInside((0, titleBar.Y1, width, height), firstRow, "first contents row");
        }
    }

    private static void AssertInside((int X0, int Y0, int X1, int Y1) outer, (int X0, int Y0, int X1, int Y1) inner, string what)
    {
        const int slack = 2;
        Assert.True(inner.X0 >= outer.X0 - slack && inner.Y0 >= outer.Y0 - slack && inner.X1 <= outer.X1 + slack && inner.Y1 <= outer.Y1 + slack,
            $"{what} {inner} lies inside {outer}");
    }

    private static void AssertApart((int X0, int Y0, int X1, int Y1) a, (int X0, int Y0, int X1, int Y1) b, string whatA, string whatB)
    {
        var overlap = a.X0 < b.X1 && b.X0 < a.X1 && a.Y0 < b.Y1 && b.Y0 < a.Y1;
        Assert.False(overlap, $"{whatA} {a} and {whatB} {b} do not overlap");
    }
}
