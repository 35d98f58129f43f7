/*
 * Checks the number keyboard on which a page is typed, both by itself and together with the
 * navigator. Opened starts a scene on a given page, 15 unless told otherwise, whose number is then
 * the keyboard's text. A typical session goes on from there: showing empties the text, keys add
 * digits, and it ends either with a submit, which opens the page and keeps the text, or with a
 * touch outside, which restores the earlier text.
 */
using System.Numerics;
using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;
using Zorbe.Engine.Ui;
using Zorbe.Tests.Harness;
using static Zorbe.Tests.Navigation.NavBooks;

namespace Zorbe.Tests.Navigation;

public sealed class VirtualKeyboardTests
{
    private static ZorbeHarness Opened(int page = 15)
    {
        var scene = NavHarness.Start(Numbered(120, 1, 15, 42, 100));
        scene.ShowLoadedBook();
        scene.Nav.Show(page);
        return scene;
    }

    [Fact]
    public void Digits_stop_at_the_character_limit_and_backspace_removes_the_last()
    {
        using var scene = Opened();
        var k = scene.Keyboard;
        k.refInputField!.CharacterLimit = 3;
        k.Show();
        foreach (var d in new[] { "1", "2", "3", "4" }) k.ButtonWithNumber(d);
        // The fourth digit is dropped at the limit of 3. Of the four backspaces that follow, the
        // last meets an empty text and changes nothing.
        Assert.Equal("123", k.Text);
        k.ButtonBackspace();
        k.ButtonBackspace();
        k.ButtonBackspace();
        k.ButtonBackspace();
        Assert.Equal("", k.Text);
    }

    [Fact]
    public void A_touch_outside_restores_the_previous_text_and_submits_nothing()
    {
        using var scene = Opened();
        var k = scene.Keyboard;
        var submitted = new List<string>();
        k.OnPageSubmit += submitted.Add;
        scene.Nav.ShowVirtualKeyboard();
        // Opening empties the field but keeps the old text, 15, aside; the touch outside brings it
        // back.
        Assert.Equal("", k.Text);
        k.ButtonWithNumber("7");
        scene.Step();

        // A touch on the page picture, above the keyboard panel.
        scene.Input.TouchBegin(0, new Vector2(540, 1650));
        scene.Step();
        Assert.False(k.IsOpen);
        Assert.Equal("15", k.Text);
        Assert.Empty(submitted);
        Assert.Equal(15, scene.Nav.CurrentPageNumber);
    }

    [Fact]
    public void Touches_on_the_keys_type_and_do_not_close_the_keyboard()
    {
        using var scene = Opened();
        var k = scene.Keyboard;
        scene.Nav.ShowVirtualKeyboard();
        scene.Step();
        // The keys are found by their place in the grid: 4 is at index 3, 2 at index 1 and submit
        // at index 11.
        var keys = k.gridLayoutForKeyboardButtons!.SceneObject.Children.ToList();
        scene.Tap(scene.ScreenCenter(keys[3])); // 4
        scene.Tap(scene.ScreenCenter(keys[1])); // 2
        Assert.True(k.IsOpen);
        Assert.Equal("42", k.Text);
        scene.Tap(scene.ScreenCenter(keys[11])); // submit
        Assert.False(k.IsOpen);
        Assert.Equal(42, scene.Nav.CurrentPageNumber);
    }

    [Fact]
    public void Submit_hands_over_the_text_before_closing_and_keeps_it()
    {
        using var scene = Opened();
        var k = scene.Keyboard;
        var order = new List<string>();
        k.OnPageSubmit += t => order.Add("submit " + t);
        k.OnHide += () => order.Add("hide");
        k.Show();
        k.ButtonWithNumber("4");
        k.ButtonWithNumber("2");
        k.ButtonSubmit();
        // Listeners get the text before the keyboard closes. It then stays 42 and is not put back
        // to 15, unlike after a touch outside.
        Assert.Equal(["submit 42", "hide"], order);
        Assert.Equal("42", k.Text);
        Assert.Equal(42, scene.Nav.CurrentPageNumber);
    }

    [Fact]
    public void Show_on_an_open_keyboard_and_hide_on_a_closed_one_change_nothing()
    {
        using var scene = Opened();
        var k = scene.Keyboard;
        int shows = 0, hides = 0;
        k.OnShow += () => shows++;
        k.OnHide += () => hides++;
        k.Show();
        k.ButtonWithNumber("9");
        k.Show();
        // A second Show must neither empty what has been typed nor raise OnShow again.
        Assert.Equal("9", k.Text);
        Assert.Equal(1, shows);
        k.Hide();
        k.Hide();
        // On a closed keyboard this restores nothing: the text stays 9 and does not go back to 15.
        k.HideAndRestorePreviousText();
        Assert.Equal(1, hides);
        Assert.Equal("9", k.Text);
    }

    [Fact]
    public void The_keyboard_takes_the_proportions_of_its_picture()
    {
        using var scene = Opened();
        var k = scene.Keyboard;
        k.keyboardImage!.Sprite = new Sprite(new Texture2D(600, 800));
        k.innerKeyboardRectTransform!.SizeDelta = new Vector2(0, 10);
        // Equal anchors make the width independent of the parent's, so it is exactly the 300 set
        // next.
        k.innerKeyboardRectTransform.AnchorMax = k.innerKeyboardRectTransform.AnchorMin;
        k.innerKeyboardRectTransform.SetSizeWithCurrentAnchors(Axis.Horizontal, 300);
        // The height follows the picture: 300 * 800 / 600 = 400. The cells divide the panel into
        // three columns and four rows, 300 / 3 and 400 / 4, so each is 100 by 100.
        k.SetSizeOfKeyboard();
        Assert.Equal(400f, k.keyboardHeight, 3);
        Assert.Equal(400f, k.innerKeyboardRectTransform.Height, 3);
        Assert.Equal(new Vector2(100, 100), k.gridLayoutForKeyboardButtons!.CellSize);
    }

    [Fact]
    public void Opening_moves_the_bottom_bar_above_the_panel_and_empties_its_side_groups()
    {
        using var scene = Opened();
        scene.Nav.ShowVirtualKeyboard();
        var nav = scene.Nav;
        var panel = scene.Keyboard.innerKeyboardRectTransform!;
        Assert.Equal(panel.Height, nav.bottomNavigator!.AnchoredPosition.Y, 3);
        Assert.All(nav.bottomMenuLeftPart!.SceneObject.Children.Concat(nav.bottomMenuRightPart!.SceneObject.Children),
            c => Assert.False(c.ActiveSelf));
        var w = nav.bottomMenuLeftPart.SceneObject.GetComponent<LayoutElement>()!.PreferredWidth;
        // With its buttons hidden the side group has nothing left to give it a width, so the room
        // of two buttons plus 5 is reserved explicitly.
        Assert.Equal(2 * nav.leftOuterNavButton!.RectTransform.Width + 5, w, 3);
        Assert.Equal(w, nav.bottomMenuRightPart.SceneObject.GetComponent<LayoutElement>()!.MinWidth);

        scene.Keyboard.HideAndRestorePreviousText();
        Assert.Equal(0f, nav.bottomNavigator.AnchoredPosition.Y);
        // Closing sets the reserved width back to -1 and shows the buttons again.
        Assert.Equal(-1f, nav.bottomMenuLeftPart.SceneObject.GetComponent<LayoutElement>()!.PreferredWidth);
        Assert.All(nav.bottomMenuLeftPart.SceneObject.Children, c => Assert.True(c.ActiveSelf));
    }

    [Fact]
    public void Typed_digits_and_enter_work_like_the_keys()
    {
        using var scene = Opened();
        scene.Nav.ShowVirtualKeyboard();
        scene.Step();
        // The letter is ignored, which leaves 10.
        scene.Input.Type("1a0");
        scene.Step();
        // The digit and Enter arrive in the same frame, and the digit has to be handled first, or
        // 10 would be submitted instead of 100.
        scene.Input.Type("0");
        scene.Input.PressKey(Key.Enter);
        scene.Step();
        Assert.Equal(100, scene.Nav.CurrentPageNumber);
    }
}
