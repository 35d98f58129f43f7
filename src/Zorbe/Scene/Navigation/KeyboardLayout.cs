/*
 * Builds the object tree of the numeric keyboard and connects its keys to a VirtualKeyboard
 * component on the root. Build creates the panel and grid, adds the twelve keys through DigitKey
 * and FunctionKey, which share KeyPlate, then hands the component its references and hides the
 * root. The component is added before the keys because their click handlers call its methods.
 */
using System.Numerics;
using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;
using Zorbe.Engine.Ui;
using Zorbe.UI.Navigation;

namespace Zorbe.Scene.Navigation;

/// <summary>
/// The numeric page keyboard: a full-screen root (which takes no touches itself, so a touch outside the panel closes
/// it) whose first child is the panel at the bottom centre, with 3 x 4 keys on the keyboard picture.
/// </summary>
internal static class KeyboardLayout
{
    /// <summary>
    /// The given field is the one the keyboard edits, so it must exist before this call. The result
    /// comes back inactive.
    /// </summary>
    public static VirtualKeyboard Build(SceneObject navigatorRoot, SceneContext ctx, InputField field)
    {
        var root = UiKit.Ui("VirtualKeyboard", navigatorRoot).Stretch();
        var keyboard = root.AddComponent<VirtualKeyboard>();

        var panel = UiKit.Ui("KeyboardPanel", root);
        var pr = panel.RectTransform;
        // Centred at the bottom; the navigator sets its width to what the window leaves room for.
        pr.AnchorMin = new Vector2(0.5f, 0);
        pr.AnchorMax = new Vector2(0.5f, 0);
        pr.Pivot = new Vector2(0.5f, 0);
        // Equals the grid below: 3 columns of 360 make 1080, and 4 rows of 190 make 760. Change
        // the two together.
        pr.SizeDelta = new Vector2(1080, 760);
        var background = panel.Img(NavKit.UiSprite("keyboard_bg.png"), Color.White, raycast: true);

        var keys = UiKit.Ui("Keys", panel).Stretch();
        var grid = keys.AddComponent<GridLayoutGroup>();
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        grid.CellSize = new Vector2(360, 190);

        // Creation order is the key order: with three columns, 1 to 9 fill three rows and the last
        // row reads backspace, 0, submit.
        for (var digit = 1; digit <= 9; digit++) DigitKey(keys, keyboard, digit);
        FunctionKey(keys, "KeyBackspace", "backspace.png", Color.FromHex("#C3C7D1"), NavKit.Ink, accent: false, keyboard.ButtonBackspace);
        DigitKey(keys, keyboard, 0);
        FunctionKey(keys, "KeySubmit", "check.png", NavKit.Accent, Color.White, accent: true, keyboard.ButtonSubmit);

        keyboard.keyboardImage = background;
        keyboard.gridLayoutForKeyboardButtons = grid;
        keyboard.refInputField = field;
        // The panel's rectangle, not the full-screen root's, so that the area outside the panel
        // can be told apart from it.
        keyboard.innerKeyboardRectTransform = pr;
        keyboard.canvas = ctx.UiRoot.GetComponent<Canvas>();
        root.SetActive(false);
        return keyboard;
    }

    /// <summary>
    /// The outer object is the grid's cell and the plate is inset by 14 on its four sides, so a 360
    /// x 190 cell shows a 332 x 162 plate with gaps between neighbours. The plate is returned,
    /// since button and label belong on it.
    /// </summary>
    private static SceneObject KeyPlate(SceneObject keys, string name, Color plateColor, out Image plate)
    {
        var key = UiKit.Ui(name, keys);
        var plateObject = UiKit.Ui("Plate", key).Stretch(14, 14, 14, 14);
        plate = plateObject.Sliced(NavKit.UiSprite("card.png", 28), plateColor, multiplier: 28f / 26f, raycast: true);
        return plateObject;
    }

    private static void DigitKey(SceneObject keys, VirtualKeyboard keyboard, int digit)
    {
        // The invariant culture keeps the key's text as plain digits; the same text serves as
        // name, label and the input sent to the keyboard.
        var text = digit.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var plateObject = KeyPlate(keys, "Key" + text, Color.White, out var plate);
        plateObject.Btn(plate, () => keyboard.ButtonWithNumber(text));
        UiKit.Ui("Label", plateObject).Stretch().Txt(text, 64, NavKit.Ink, TextAnchor.MiddleCenter);
    }

    private static void FunctionKey(SceneObject keys, string name, string icon, Color plateColor, Color iconColor, bool accent, Action onClick)
    {
        var plateObject = KeyPlate(keys, name, plateColor, out var plate);
        // Marks the plate as accent-coloured in addition to the colour passed in; of the two
        // function keys, submit asks for it.
        if (accent) plateObject.FlavourAccent();
        plateObject.Btn(plate, onClick);
        var glyph = UiKit.Ui("Icon", plateObject).Place(new Vector2(0.5f, 0.5f), new Vector2(72, 72), Vector2.Zero);
        glyph.Img(NavKit.UiSprite(icon), iconColor);
    }
}
