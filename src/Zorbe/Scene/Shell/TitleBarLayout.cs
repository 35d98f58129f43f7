/*
 * Builds the title bar's object tree and fills in the fields of the TitleBarUi it returns. The
 * root spans the canvas, with an accent band for the area above the safe area and the bar itself
 * inside it. IconButton makes the four buttons and connects their clicks to methods of that same
 * TitleBarUi, so the component is created before them.
 */
using System.Numerics;
using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;
using Zorbe.Engine.Ui;
using Zorbe.UI.Shell;

namespace Zorbe.Scene.Shell;

/// <summary>The title bar: the back button at the left, contents, camera and close at the right, the title between.</summary>
internal static class TitleBarLayout
{
    // Canvas units (reference 1080 x 1920).
    private const float ButtonSize = 120;
    /// <summary>
    /// ShellArtSet draws the icons at 64 * Oversample pixels, so this size shows them at the
    /// intended sharpness; a larger one would stretch them.
    /// </summary>
    private const float IconSize = 64;
    private const float EdgeMargin = 12;

    public static TitleBarUi Build(SceneObject canvas, ShellArtSet art, SceneContext ctx)
    {
        var root = UiKit.Ui("TitleBar", canvas).Stretch();
        var titleBar = root.AddComponent<TitleBarUi>();
        titleBar._virtualKeyboardRoot = ctx.VirtualKeyboard;

        // Accent band over the status bar area above the safe area.
        var topFiller = UiKit.Ui("SafeAreaTopFiller", root).Stretch();
        topFiller.Img(null, AppFlavorColors.ZorbeAccent);
        topFiller.FlavourAccent();
        topFiller.AddComponent<NeedsVerticalFillingOutsideSafeAreaHelper>()._fillingTowardsDirection = FILLING_TOWARDS_DIRECTION.TOP;

        var safe = UiKit.Ui("SafeArea", root).Stretch();
        safe.AddComponent<SafeAreaPanel>();
        // Both anchors lie on the safe area's top edge, so the bar hangs down from there by
        // TitleBarUi.Height at any screen size.
        var bar = UiKit.Ui("Bar", safe).Span(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -TitleBarUi.Height), Vector2.Zero, new Vector2(0.5f, 1));
        bar.Img(null, AppFlavorColors.ZorbeAccent, raycast: true);
        bar.FlavourAccent();
        // A soft edge under the bar.
        UiKit.Ui("Shade", bar).Span(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, -10), Vector2.Zero).Img(art.ShadeDown, Color.White);

        var left = UiKit.Ui("LeftPart", bar).Span(new Vector2(0, 0), new Vector2(0, 1), Vector2.Zero, new Vector2(EdgeMargin + ButtonSize, 0), new Vector2(0, 0.5f));
        var back = IconButton(left, "BackButton", art.Icon(ShellIcon.Back), titleBar.BackButtonPressed);
        // IconButton places the button flush with its parent's left edge. There is no layout group
        // on this side, so the margin is added by hand.
        back.Rect().AnchoredPosition = new Vector2(EdgeMargin, 0);

        // Wide enough for the margin and three buttons: 12 + 3 * 120 = 372 units.
        var right = UiKit.Ui("RightPart", bar).Span(new Vector2(1, 0), new Vector2(1, 1), new Vector2(-(EdgeMargin + 3 * ButtonSize), 0), Vector2.Zero, new Vector2(1, 0.5f));
        // The group sets the positions but not the sizes, so the buttons keep their 120 units.
        // They are packed to the right, in the order they are created below.
        right.Group<HorizontalLayoutGroup>(0, new RectOffset(0, (int)EdgeMargin, 0, 0), TextAnchor.MiddleRight, controlW: false, controlH: false);
        var contents = IconButton(right, "ContentMenuButton", art.Icon(ShellIcon.Contents), titleBar.RightContentMenuButtonPressed);
        var camera = IconButton(right, "CameraButton", art.Icon(ShellIcon.Camera), titleBar.RightCameraButtonPressed);
        var close = IconButton(right, "CloseButton", art.Icon(ShellIcon.Close), titleBar.RightCloseButtonPressed);

        // The title's area is narrowed by the buttons' inset from a slot that already clears the buttons' size.
        const float slotPadding = EdgeMargin * 2 + ButtonSize * 2 - 95;
        // The padding is 24 + 240 - 95 = 169 on both sides, which keeps the title centred on the
        // bar; at a width of 1080 the slot is 742 wide.
        var slot = UiKit.Ui("TitleSlot", bar).Span(Vector2.Zero, Vector2.One, new Vector2(slotPadding, 0), new Vector2(-slotPadding, 0));
        var titleObject = UiKit.Ui("Title", slot).Stretch();
        var title = titleObject.Txt("", 50, Color.White, TextAnchor.MiddleCenter, FontStyle.Bold);
        title.RichText = true;
        title.LineSpacing = 0.95f;
        // A title too tall for the slot is cut off instead of running out over the screen below.
        title.VerticalOverflow = VerticalWrapMode.Truncate;

        titleBar._titleText = title;
        titleBar._textObject = titleObject;
        titleBar._leftPart = left;
        titleBar._rightPart = right;
        titleBar._leftBackButton = back;
        titleBar._rightContentMenuButton = contents;
        titleBar._rightCameraButton = camera;
        titleBar._rightCloseButton = close;
        return titleBar;
    }

    /// <summary>
    /// The left-middle anchor suits the back button; on the right side the layout group takes over
    /// the position.
    /// </summary>
    private static SceneObject IconButton(SceneObject parent, string name, Sprite icon, Action onClick)
    {
        var obj = UiKit.Ui(name, parent).Place(new Vector2(0, 0.5f), new Vector2(ButtonSize, ButtonSize), Vector2.Zero, new Vector2(0, 0.5f));
        // A clear hit area the size of the button, larger than the icon it shows.
        obj.Img(null, new Color(1, 1, 1, 0), raycast: true);
        var iconObject = UiKit.Ui("Icon", obj).Place(new Vector2(0.5f, 0.5f), new Vector2(IconSize, IconSize), Vector2.Zero, new Vector2(0.5f, 0.5f));
        var iconImage = iconObject.Img(icon, Color.White);
        var button = obj.AddComponent<Button>();
        // The pressed tint goes to the icon, since the hit area is fully transparent and would
        // show no change.
        button.TargetGraphic = iconImage;
        button.PressedColor = new Color(1, 1, 1, 0.55f);
        button.OnClick.AddListener(onClick);
        return obj;
    }
}
