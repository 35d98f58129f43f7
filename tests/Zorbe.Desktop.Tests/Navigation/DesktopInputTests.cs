using static Zorbe.Desktop.Tests.Navigation.XTestInput;

namespace Zorbe.Desktop.Tests.Navigation;

/// <summary>The navigator driven by real keyboard and mouse events in a window: arrows, a mouse drag, typed digits.</summary>
public sealed class DesktopInputTests
{
    [Fact]
    public void Arrow_keys_a_mouse_drag_and_typed_digits_move_through_the_book()
    {
        using var w = new NavigationWindow(realInput: true);
        using var input = new XTestInput(w.Display);
        var (wx, wy) = w.WindowPosition;
        var nav = w.Navigator;
        Assert.Equal(1, nav.CurrentPageNumber);
        input.MoveTo(wx + 270, wy + 400);
        w.Frames(5);

        void Tap(ulong key)
        {
            input.Key(key, true);
            w.Frames(2);
            input.Key(key, false);
            w.Frames(2);
        }

        Tap(KeyRight);
        Assert.Equal(2, nav.CurrentPageNumber);
        Tap(KeyRight);
        Tap(KeyLeft);
        Assert.Equal(2, nav.CurrentPageNumber);

        // A drag to the left across most of the page picture turns one page.
        input.MoveTo(wx + 460, wy + 400);
        w.Frames(2);
        input.Button(true);
        w.Frames(2);
        for (var x = 460; x >= 60; x -= 40)
        {
            input.MoveTo(wx + x, wy + 400);
            w.Frames(1);
        }
        input.Button(false);
        w.Frames(3);
        Assert.Equal(3, nav.CurrentPageNumber);

        // A click on the page number opens the keyboard; typed digits and Enter open that page.
        var (px0, py0, px1, py1) = w.PixelRect(nav.PageNumberField!.SceneObject);
        input.MoveTo(wx + (px0 + px1) / 2, wy + (py0 + py1) / 2);
        w.Frames(2);
        input.Button(true);
        w.Frames(2);
        input.Button(false);
        w.Frames(3);
        Assert.True(w.Scene.VirtualKeyboard!.IsOpen);
        Tap(0x31);
        Tap(0x32);
        Assert.Equal("12", w.Scene.VirtualKeyboard.Text);
        Tap(KeyReturn);
        Assert.False(w.Scene.VirtualKeyboard.IsOpen);
        Assert.Equal(12, nav.CurrentPageNumber);
        w.Shot("after-desktop-input");
    }
}
