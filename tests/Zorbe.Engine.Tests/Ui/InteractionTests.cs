/*
 * Drives the UI with simulated touches, mouse and keys, and checks hit testing, buttons,
 * scrolling, text entry and toggles. The tests work on a fresh UiFixture, place objects by x, y,
 * width and height, feed f.Input and then call Step, so that a frame handles the input before they
 * assert. Positions count from the lower left with Y upwards, and a child's position is relative
 * to its parent. TwoButtons and ScrollList build shared scenes and return the counters their
 * listeners write to. Press and release are kept in separate frames, so that a frame sees the
 * button held.
 */
using System.Numerics;
using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;
using Zorbe.Engine.Ui;

namespace Zorbe.Engine.Tests.Ui;

public class InteractionTests
{
    [Fact]
    public void Hit_testing_returns_topmost_first_and_skips_inactive_untargeted_and_masked_graphics()
    {
        var f = new UiFixture();
        var back = f.Place("Back", 0, 0, 200, 200).AddComponent<Image>();
        var front = f.Place("Front", 50, 50, 100, 100).AddComponent<Image>();
        // Placed relative to Front, so on the canvas it covers 50 to 100 on both axes. The point
        // (60, 60) therefore lies in the label, in Front and in Back, while (10, 10) lies in Back
        // but in neither of the others.
        var label = f.Place("Label", 0, 0, 50, 50, front.SceneObject).AddComponent<Text>();
        var off = f.Place("Off", 0, 0, 200, 200);
        off.AddComponent<Image>();
        // Off, Ghost and Disabled all cover both of the first two test points and are placed after
        // Front, so they would head the results if they were not skipped.
        off.SetActive(false);
        var ghost = f.Place("Ghost", 0, 0, 200, 200).AddComponent<Image>();
        ghost.RaycastTarget = false;
        var disabled = f.Place("Disabled", 0, 0, 200, 200).AddComponent<Image>();
        disabled.Enabled = false;

        var mask = f.Place("Viewport", 300, 0, 100, 100);
        mask.AddComponent<RectMask2D>();
        var inside = f.Place("Row", 0, 50, 100, 100, mask).AddComponent<Image>(); // upper half sticks out
        f.Step();

        var hits = f.Ui.RaycastAll(new Vector2(60, 60));
        // A child is drawn over its parent and a later sibling over an earlier one; hits run in
        // the reverse of that order, so the sequence matters here and not just the set.
        Assert.Equal(new Graphic[] { label, front, back }, hits.Select(h => h.Graphic));
        Assert.Equal(new Graphic[] { back }, f.Ui.RaycastAll(new Vector2(10, 10)).Select(h => h.Graphic));
        Assert.Empty(f.Ui.RaycastAll(new Vector2(250, 10)));

        // The row spans heights 50 to 150, the mask only 0 to 100. Height 80 is inside both, while
        // 130 is in the row alone and must miss. The viewport carries no graphic of its own, so
        // Single holds.
        Assert.Same(inside, f.Ui.RaycastAll(new Vector2(350, 80)).Single().Graphic);
        Assert.Empty(f.Ui.RaycastAll(new Vector2(350, 130))); // the row is there, but clipped away

        // The raycaster of the canvas sees the same.
        Assert.Same(label, f.CanvasObject.GetComponent<GraphicRaycaster>()!.Raycast(new Vector2(60, 60))[0].Graphic);
    }

    [Fact]
    public void Canvases_with_a_higher_sorting_order_are_on_top()
    {
        var f = new UiFixture();
        var low = f.Place("Low", 0, 0, 100, 100).AddComponent<Image>();
        low.Color = new Color(1, 0, 0);
        var overlayObj = f.Runtime.Scene.CreateObject("Overlay", isUi: true);
        overlayObj.AddComponent<Canvas>().SortingOrder = 5;
        var high = f.Place("High", 0, 0, 100, 100, overlayObj).AddComponent<Image>();
        high.Color = new Color(0, 0, 1);
        // Lifts the fixture's canvas above the overlay's 5, so the image named Low is the one on
        // top. The overlay was created later, which shows that sorting order decides and not
        // creation order.
        f.Canvas.SortingOrder = 10;
        f.Step();

        Assert.Equal(new Graphic[] { low, high }, f.Ui.RaycastAll(new Vector2(5, 5)).Select(h => h.Graphic));
        // Painter's order is the reverse: the overlay first, the higher canvas last.
        Assert.Equal(new[] { high.Color, low.Color }, f.Ui.DrawList.Quads.Select(q => q.Color));
        Assert.Equal(new Canvas[] { overlayObj.GetComponent<Canvas>()!, f.Canvas }, f.Ui.Canvases);
    }

    /// <summary>
    /// Puts A over x 0 to 100 and B over x 200 to 300, and runs one Step so that both are laid out
    /// before the caller sends input. The returned array is the one the listeners increment, index
    /// 0 for A and 1 for B, so callers read live counts.
    /// </summary>
    private static (UiFixture F, Button A, Button B, int[] Clicks) TwoButtons()
    {
        var f = new UiFixture();
        var clicks = new int[2];
        var a = f.Place("A", 0, 0, 100, 100);
        a.AddComponent<Image>();
        var buttonA = a.AddComponent<Button>();
        buttonA.OnClick.AddListener(() => clicks[0]++);
        var b = f.Place("B", 200, 0, 100, 100);
        b.AddComponent<Image>();
        var buttonB = b.AddComponent<Button>();
        buttonB.OnClick.AddListener(() => clicks[1]++);
        // A label on the button is hit first; the press goes up to the button.
        f.Place("Label", 10, 10, 80, 80, a).AddComponent<Text>().Text = "A";
        f.Step();
        return (f, buttonA, buttonB, clicks);
    }

    [Fact]
    public void A_touch_press_and_release_on_a_button_clicks_it_once()
    {
        var (f, a, _, clicks) = TwoButtons();
        f.Input.TouchBegin(0, new Vector2(50, 50));
        f.Step();
        Assert.True(a.IsPressed);
        Assert.Equal(0, clicks[0]); // a click needs the release
        f.Step(2); // held
        f.Input.TouchMove(0, new Vector2(54, 52)); // a wobble below the drag threshold
        f.Step();
        f.Input.TouchEnd(0);
        // The extra frames would reveal a second click if the release were handled more than once.
        f.Step(3);
        Assert.Equal(new[] { 1, 0 }, clicks);
        Assert.False(a.IsPressed);
    }

    [Fact]
    public void A_mouse_click_clicks_once_and_a_release_on_another_button_clicks_none()
    {
        var (f, _, b, clicks) = TwoButtons();
        f.Input.Click(new Vector2(20, 20));
        f.Step();
        f.Input.ReleaseMouse();
        f.Step(2);
        Assert.Equal(new[] { 1, 0 }, clicks);

        // Presses on A, slides onto B and releases there. A click needs press and release on the
        // same button, so neither counter moves.
        f.Input.TouchBegin(3, new Vector2(50, 50));
        f.Step();
        f.Input.TouchMove(3, new Vector2(250, 50));
        f.Step();
        f.Input.TouchEnd(3);
        f.Step();
        Assert.Equal(new[] { 1, 0 }, clicks);

        // Touch 4 presses and releases on B itself, which would count if B were interactable. The
        // disabled state also shows in the colour the image is drawn with.
        b.Interactable = false;
        f.Input.TouchBegin(4, new Vector2(250, 50));
        f.Step();
        f.Input.TouchEnd(4);
        f.Step();
        Assert.Equal(new[] { 1, 0 }, clicks);
        Assert.Equal(b.DisabledColor, b.GetComponent<Image>()!.DrawColor);
    }

    [Fact]
    public void Removing_listeners_and_copying_a_button_from_a_template()
    {
        var f = new UiFixture();
        var template = f.Place("Row", 0, 0, 100, 100);
        template.AddComponent<Image>();
        var button = template.AddComponent<Button>();
        var counter = template.AddComponent<ClickCounter>();
        // The listener is bound to a component on the template itself. Instantiate has to point
        // the copy's listener at the copy's own ClickCounter, or the Invoke below would count on
        // the template.
        button.OnClick.AddListener(counter.Count);
        Templates.MakeTemplate(template);

        var copy = Component.Instantiate(template, f.CanvasObject.Transform);
        var copyButton = copy.GetComponent<Button>()!;
        copyButton.OnClick.Invoke();
        Assert.Equal(1, copy.GetComponent<ClickCounter>()!.Clicks);
        Assert.Equal(0, counter.Clicks);

        // The method group creates a new delegate here. Removal still works because delegates are
        // equal when target and method match, so the target has to be the copy's counter.
        copyButton.OnClick.RemoveListener(copy.GetComponent<ClickCounter>()!.Count);
        copyButton.OnClick.Invoke();
        Assert.Equal(1, copy.GetComponent<ClickCounter>()!.Clicks);
        Assert.Equal(1, button.OnClick.ListenerCount); // the template keeps its own
    }

    /// <summary>
    /// Keeps its count on the scene object, so template and copy count separately and the test can
    /// tell which of them a listener reached.
    /// </summary>
    private sealed class ClickCounter : Component
    {
        public int Clicks { get; private set; }
        public void Count() => Clicks++;
    }

    /// <summary>
    /// Builds a 400 by 400 viewport over ten rows of 100, so the content is 1000 high and can
    /// travel 600. Row 0 alone has a button, and its clicks land in the returned array. With
    /// inertia off the content does not glide on after a release, which keeps the expected
    /// positions exact.
    /// </summary>
    private static (UiFixture F, ScrollRect Scroll, RectTransform Content, int[] Clicks) ScrollList(ScrollMovementType movement)
    {
        var f = new UiFixture();
        var view = f.Place("Scroll", 0, 0, 400, 400);
        view.AddComponent<Image>();
        view.AddComponent<RectMask2D>();
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.MovementType = movement;
        scroll.Inertia = false;
        var content = f.Make("Content", view);
        var crt = content.RectTransform;
        // Anchors and pivot on the top edge make AnchoredPosition.Y zero at the top of the list
        // and positive as the content moves up. The fitter then grows the content downwards.
        crt.AnchorMin = new Vector2(0, 1);
        crt.AnchorMax = new Vector2(1, 1);
        crt.Pivot = new Vector2(0.5f, 1);
        crt.SizeDelta = new Vector2(0, 0);
        var group = content.AddComponent<VerticalLayoutGroup>();
        group.ChildForceExpandHeight = false;
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var clicks = new int[1];
        for (var i = 0; i < 10; i++)
        {
            var row = f.Make("Row" + i, content);
            row.AddComponent<LayoutElement>().PreferredHeight = 100;
            row.AddComponent<Image>();
            if (i == 0) row.AddComponent<Button>().OnClick.AddListener(() => clicks[0]++);
        }
        scroll.Content = crt;
        // The content has no height until the fitter has run, so the layout must happen before a
        // caller drags.
        f.Step();
        return (f, scroll, crt, clicks);
    }

    [Fact]
    public void Dragging_a_scroll_view_moves_the_content_clamps_it_and_cancels_the_press()
    {
        var (f, scroll, content, clicks) = ScrollList(ScrollMovementType.Clamped);
        Assert.Equal(1000, content.Height, 2);
        Assert.Equal(1, scroll.VerticalNormalizedPosition, 3); // at the top

        // Press on the first row's button and drag the list up by 300 pixels.
        f.Input.TouchBegin(0, new Vector2(200, 350));
        f.Step();
        // Six moves of 50 take the finger from 350 to 650. All 300 units reach the content, so the
        // distance covered before the drag is recognised is not lost. The later points lie above
        // the viewport and the drag carries on there.
        for (var y = 400; y <= 650; y += 50)
        {
            f.Input.TouchMove(0, new Vector2(200, y));
            f.Step();
        }
        f.Input.TouchEnd(0);
        f.Step();
        Assert.Equal(300, content.AnchoredPosition.Y, 2);
        Assert.Equal(0, clicks[0]);
        // Half of the 600 units of travel is used: 1 − 300 / 600 = 0.5.
        Assert.Equal(0.5f, scroll.VerticalNormalizedPosition, 3);

        // Far past the end: the content stops with its bottom on the viewport's bottom.
        f.Input.TouchBegin(0, new Vector2(200, 100));
        f.Step();
        f.Input.TouchMove(0, new Vector2(200, 150));
        f.Step();
        // Asks for 1800 units on top of the 300 already scrolled, 2100 in all; clamping holds the
        // content at 1000 − 400 = 600.
        f.Input.TouchMove(0, new Vector2(200, 1900));
        f.Step();
        f.Input.TouchEnd(0);
        f.Step();
        Assert.Equal(600, content.AnchoredPosition.Y, 2);
        Assert.Equal(0, scroll.VerticalNormalizedPosition, 3);

        // The wheel scrolls back up a tenth of the 400-unit view per notch, and not past the top.
        f.Input.Do(s =>
        {
            s.MousePresent = true;
            s.MousePosition = new Vector2(200, 200);
            s.MouseWheel = 5;
        });
        f.Step();
        Assert.Equal(600 - 5 * 40, content.AnchoredPosition.Y, 2);
        // A hundred notches would be 4000 units, but only 400 are left above.
        f.Input.Do(s => s.MouseWheel = 100);
        f.Step();
        Assert.Equal(0, content.AnchoredPosition.Y, 2);

        // A tap without a drag still clicks the row's button.
        f.Input.TouchBegin(1, new Vector2(200, 350));
        f.Step();
        // The wheel has brought the list back to the top, so row 0 covers heights 300 to 400 again
        // and the touch at 350 lands on its button. The count of 1 comes from this tap alone.
        f.Input.TouchEnd(1);
        f.Step();
        Assert.Equal(1, clicks[0]);
    }

    [Fact]
    public void An_elastic_scroll_view_springs_back_after_being_pulled_past_the_top()
    {
        var (f, scroll, content, _) = ScrollList(ScrollMovementType.Elastic);
        f.Input.TouchBegin(0, new Vector2(200, 300));
        f.Step();
        f.Input.TouchMove(0, new Vector2(200, 250));
        f.Step();
        // The finger is now 200 below the press point. The content follows it past the top, which
        // makes Y negative, but by less than the finger's travel.
        f.Input.TouchMove(0, new Vector2(200, 100));
        f.Step();
        var pulled = content.AnchoredPosition.Y;
        Assert.True(pulled < 0 && pulled > -200, $"pulled to {pulled}");
        f.Input.TouchEnd(0);
        // Sixty frames let the spring settle before Y is compared with 0.
        f.Step(60);
        Assert.Equal(0, content.AnchoredPosition.Y, 2);
        // Takes effect without a Step: 0 means the bottom, so Y becomes the full travel of 600.
        scroll.VerticalNormalizedPosition = 0;
        Assert.Equal(600, content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void Input_field_takes_typing_only_when_focused_within_its_limit_and_content_type()
    {
        var f = new UiFixture();
        var obj = f.Place("Field", 0, 0, 300, 80);
        obj.AddComponent<Image>();
        var field = obj.AddComponent<InputField>();
        var shown = f.Place("Text", 0, 0, 300, 80, obj).AddComponent<Text>();
        // Both texts cover the field, so they are taken out of hit testing and a press lands on
        // the field's own image.
        shown.RaycastTarget = false;
        var placeholder = f.Place("Placeholder", 0, 0, 300, 80, obj).AddComponent<Text>();
        placeholder.Text = "Sivu";
        placeholder.RaycastTarget = false;
        field.TextComponent = shown;
        field.Placeholder = placeholder;
        field.CharacterLimit = 3;
        field.ContentType = InputContentType.IntegerNumber;
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        f.Step();
        Assert.True(placeholder.Enabled);

        f.Input.Type("12");
        f.Step();
        Assert.Equal("", field.Text); // not focused

        f.Input.TouchBegin(0, new Vector2(10, 10));
        f.Step();
        f.Input.TouchEnd(0);
        f.Step();
        Assert.True(field.IsFocused);
        // The integer type drops the letter and leaves 12; of the next 34 only the 3 fits the
        // limit. The listener hears the whole new text once per typed batch, not once per
        // character.
        f.Input.Type("1a2");
        f.Step();
        f.Input.Type("34");
        f.Step();
        Assert.Equal("123", field.Text);
        Assert.Equal("123", shown.Text);
        Assert.False(placeholder.Enabled);
        Assert.Equal(new[] { "12", "123" }, changes);

        f.Input.PressKey(Key.Backspace);
        f.Step();
        Assert.Equal("12", field.Text);

        // The setter applies the limit too, at once and without a Step.
        field.Text = "98765";
        Assert.Equal("987", field.Text);

        // A press elsewhere takes the focus away.
        f.Input.TouchBegin(0, new Vector2(900, 900));
        f.Step();
        f.Input.TouchEnd(0);
        f.Step();
        Assert.False(field.IsFocused);
        f.Input.Type("1");
        f.Step();
        Assert.Equal("987", field.Text);

        // A limit of 0 means no limit, and the standard type takes letters and spaces, so all ten
        // characters stay.
        field.CharacterLimit = 0;
        field.ContentType = InputContentType.Standard;
        field.Text = "Sivu 12345";
        Assert.Equal("Sivu 12345", field.Text);
    }

    [Fact]
    public void Toggle_flips_on_click_and_shows_its_check_mark_only_while_on()
    {
        var f = new UiFixture();
        var obj = f.Place("Check", 0, 0, 80, 80);
        obj.AddComponent<Image>();
        var toggle = obj.AddComponent<Toggle>();
        var mark = f.Place("Mark", 0, 0, 80, 80, obj).AddComponent<Image>();
        toggle.Graphic = mark;
        var values = new List<bool>();
        toggle.OnValueChanged.AddListener(values.Add);
        f.Step();

        f.Input.Click(new Vector2(40, 40));
        f.Step();
        f.Input.ReleaseMouse();
        f.Step();
        // A new toggle starts on, so the first click turns it off and the listener receives false.
        Assert.False(toggle.IsOn);
        Assert.False(mark.Enabled);
        // Updates state and mark straight away but calls no listener, so the list still holds just
        // the entry from the click.
        toggle.SetIsOnWithoutNotify(true);
        Assert.True(mark.Enabled);
        Assert.Equal(new[] { false }, values);
    }
}
