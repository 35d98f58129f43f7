/*
 * Assembles the page navigator's object tree in code and stores the pieces that must be reached
 * later in fields of NavigateBookPagesUi. Build runs the steps in a fixed order, because later
 * ones read what earlier ones stored: the grid needs the picture's aspect fitter, and the keyboard
 * needs the page number field. Two detached templates, one for the link list and one for the icon
 * grid, are made here to be copied per link. The finished screen is left inactive and published
 * through the SceneContext.
 */
using System.Numerics;
using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;
using Zorbe.Engine.Ui;
using Zorbe.UI.Navigation;
using Zorbe.UI.Shell;

namespace Zorbe.Scene.Navigation;

/// <summary>
/// The page navigator's screen: the scroll view with the page picture, its grid of link icons and the link list,
/// the bottom bar (outer buttons step one page, inner buttons jump to the next or previous page with links, the
/// page number in the middle opens the keyboard) and the numeric keyboard over everything.
/// </summary>
internal static class NavigatorLayout
{
    /// <summary>
    /// Used both as the bar's height and as the scroll view's bottom inset, so the two meet without
    /// overlap. Less the bar's padding of 32 above and below, 176 leaves 112, exactly
    /// NavButtonSize.
    /// </summary>
    public const float BottomBarHeight = 176f;
    public const float NavButtonSize = 112f;
    /// <summary>
    /// Columns and rows give 4 x 6 = 24 cells over the page picture; both counts are handed to the
    /// grid component.
    /// </summary>
    public const int GridColumns = 4;
    public const int GridRows = 6;
    /// <summary>
    /// Serves as the gap between cells and as the padding around the whole grid.
    /// </summary>
    public const float GridSpacing = 8f;
    public const int PageNumberCharacterLimit = 4;

    public static void Build(SceneContext ctx)
    {
        // Starts below the title bar, whose height is left free at the top.
        var root = UiKit.Ui("NavigateBookPagesUi", ctx.UiRoot).Stretch(top: TitleBarUi.Height);
        root.Img(null, NavKit.ScreenBackground);
        var nav = root.AddComponent<NavigateBookPagesUi>();
        nav._rootCanvas = ctx.UiRoot.GetComponent<Canvas>();
        nav._gaussianBlurMaterial = ctx.GaussianBlurMaterial;

        // Must come first: it creates the picture and its aspect fitter, which BuildGrid reads
        // without a null check.
        BuildScrollView(root, nav);
        var grid = BuildGrid(nav);
        BuildBottomBar(root, nav);
        // Built after the bottom bar for two reasons: the bar creates the page number field passed
        // here, and as the root's last child the keyboard is drawn over the rest.
        var keyboard = KeyboardLayout.Build(root, ctx, nav._pageNumberTextComponent!);
        nav._virtualKeyboard = keyboard;
        // The icon grid gets the keyboard as well, which is possible just now because the grid was
        // built first.
        grid._virtualKeyboardRoot = keyboard;
        nav._buttonToInstantiate = LinkButtonTemplate();
        nav.play3DcontentScript = null; // the viewer without tracking is not part of this layout yet

        // Hidden once everything is connected; whoever shows the navigator activates this root
        // through the context.
        root.SetActive(false);
        ctx.NavigationRoot = root;
        ctx.Navigator = nav;
        ctx.VirtualKeyboard = keyboard;
    }

    private static void BuildScrollView(SceneObject root, NavigateBookPagesUi nav)
    {
        var scroll = UiKit.Ui("MainScrollView", root).Stretch(bottom: BottomBarHeight);
        var scrollRect = scroll.AddComponent<ScrollRect>();
        var viewport = UiKit.Ui("Viewport", scroll).Stretch();
        viewport.AddComponent<RectMask2D>();
        // A fully transparent image that takes raycasts, so a drag that starts in a gap between
        // items still lands on the scroll area.
        viewport.Img(null, Color.Clear, raycast: true);
        var content = UiKit.Ui("Content", viewport);
        var cr = content.RectTransform;
        // Pinned to the viewport's top edge at full width. The pivot at the top makes the content
        // grow downwards, which keeps the page in view as links are added.
        cr.AnchorMin = new Vector2(0, 1);
        cr.AnchorMax = new Vector2(1, 1);
        cr.Pivot = new Vector2(0.5f, 1);
        // Zero width here means as wide as the anchors, and the zero height is replaced by the
        // size fitter below.
        cr.SizeDelta = Vector2.Zero;
        // Page above links in a tall window, beside them in a wide one: the navigator enables one of the two.
        nav._pageAboveLinks = content.Group<VerticalLayoutGroup>(12, new RectOffset(0, 0, 0, 48), TextAnchor.UpperCenter);
        nav._pageBesideLinks = content.Group<HorizontalLayoutGroup>(0, new RectOffset(0, 0, 0, 48), TextAnchor.UpperCenter);
        // Both groups sit on the same object and would compete to place the same children, so one
        // has to be off; the tall arrangement is the starting state.
        nav._pageBesideLinks.Enabled = false;
        // Takes the height from the children, so the scroll range follows the number of links.
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scrollRect.Viewport = viewport.RectTransform;
        scrollRect.Content = cr;
        scrollRect.Horizontal = false;
        scrollRect.Vertical = true;

        // Page area (sized by the navigator) > frame (W x H - 40) > picture kept at the page's aspect ratio.
        var area = UiKit.Ui("PageArea", content);
        area.Layout(minW: 1080, minH: 1400, prefW: 1080, prefH: 1400);
        // Leaves 20 above and below within the 1400 high area. The size is fixed instead of
        // stretched, so it has to be changed along with the area.
        var frame = UiKit.Ui("PagePictureFrame", area).Place(new Vector2(0.5f, 0.5f), new Vector2(1080, 1360), Vector2.Zero);
        var picture = UiKit.Ui("PagePicture", frame).Stretch();
        picture.Img(null, Color.White);
        var fitter = picture.AddComponent<AspectRatioFitter>();
        fitter.AspectMode = AspectMode.FitInParent;
        // About 0.707, width over height. In the 1080 x 1360 frame the height is the limit, which
        // gives a picture of roughly 961 x 1360. BuildGrid copies this value for the icon grid.
        fitter.AspectRatio = 1240f / 1754f;
        nav._pagePictureAspectRatioFitter = fitter;

        var list = UiKit.Ui("LinkList", content);
        list.Group<VerticalLayoutGroup>(20, new RectOffset(0, 0, 12, 0), TextAnchor.UpperCenter);
        // No flexible width, so the list keeps to 1080 and does not claim spare room in a wide
        // window.
        list.Layout(minW: 1080, prefW: 1080, flexW: 0);
        nav._mainScrollView = scroll.RectTransform;
        nav._scrollViewContentToInsertButtons = list.RectTransform;
    }

    /// <summary>
    /// Puts the icon grid on top of the page picture and returns its component, so that Build can
    /// add the keyboard to it afterwards. Requires BuildScrollView to have run.
    /// </summary>
    private static ContentButtonsGridNewForPageNavigatorUi BuildGrid(NavigateBookPagesUi nav)
    {
        var picture = nav._pagePictureAspectRatioFitter!.SceneObject;
        // A child of the picture, so the cells move and scale with the page.
        var gridObject = UiKit.Ui("ContentGrid", picture).Stretch();
        var layout = gridObject.AddComponent<GridLayoutGroup>();
        layout.Spacing = new Vector2(GridSpacing, GridSpacing);
        layout.Padding = new RectOffset((int)GridSpacing, (int)GridSpacing, (int)GridSpacing, (int)GridSpacing);
        layout.ChildAlignment = TextAnchor.UpperLeft;
        var fitter = gridObject.AddComponent<AspectRatioFitter>();
        fitter.AspectMode = AspectMode.FitInParent;
        // The same ratio as the picture, so the grid covers it without side margins and a cell
        // stays over the same part of the page. It is copied once; a later change to the picture's
        // ratio has to be made here too.
        fitter.AspectRatio = nav._pagePictureAspectRatioFitter.AspectRatio;

        // The component lives on its own object beside the layout group, not on it, so the group's
        // children can be limited to cells.
        var owner = UiKit.Ui("ContentButtonsGrid", picture).Stretch();
        var grid = owner.AddComponent<ContentButtonsGridNewForPageNavigatorUi>();
        grid._grid = layout;
        grid._gridWidthInCells = GridColumns;
        grid._gridHeightInCells = GridRows;
        grid._contentButtonTemplate = ContentButtonTemplate();
        nav._contentButtonsGridNewForPageNavigatorUi = grid;
        return grid;
    }

    /// <summary>
    /// Builds the bar from left to right: back buttons, page number, forward buttons. It stores the
    /// page number field that KeyboardLayout needs later.
    /// </summary>
    private static void BuildBottomBar(SceneObject root, NavigateBookPagesUi nav)
    {
        var bar = UiKit.Ui("BottomNavigator", root);
        var br = bar.RectTransform;
        br.AnchorMin = Vector2.Zero;
        br.AnchorMax = new Vector2(1, 0);
        br.Pivot = new Vector2(0.5f, 0);
        // The width of 0 is relative to the anchors, which span the parent; the height is absolute
        // because both anchors lie on the bottom edge.
        br.SizeDelta = new Vector2(0, BottomBarHeight);
        br.AnchoredPosition = Vector2.Zero;
        bar.Img(null, Color.White, raycast: true);
        var hairline = UiKit.Ui("Hairline", bar);
        var hr = hairline.RectTransform;
        hr.AnchorMin = new Vector2(0, 1);
        hr.AnchorMax = new Vector2(1, 1);
        hr.Pivot = new Vector2(0.5f, 1);
        hr.SizeDelta = new Vector2(0, 2);
        hairline.Img(null, NavKit.Hairline);
        // Without this the bar's horizontal group would treat the line as a fourth item in the row
        // instead of leaving it along the top edge.
        hairline.Layout().IgnoreLayout = true;
        bar.Group<HorizontalLayoutGroup>(24, new RectOffset(40, 40, 32, 32), TextAnchor.MiddleCenter);

        var left = UiKit.Ui("BottomMenuLeftPart", bar);
        left.Group<HorizontalLayoutGroup>(20, align: TextAnchor.MiddleLeft);
        left.Layout();
        nav.leftOuterNavButton = NavButton(left, "LeftOuterNavButton", inner: false, "chevron_left.png", nav.NavigateBehindWithBookPage);
        nav.leftInnerNavButton = NavButton(left, "LeftInnerNavButton", inner: true, "chevron_left.png",
            nav.NavigateBehindWithBookPageWithPlayableContent);

        var pill = UiKit.Ui("PageNumber", bar);
        // The one flexible item among the three, so it takes the width the two button groups leave
        // over.
        pill.Layout(minH: NavButtonSize, prefH: NavButtonSize, flexW: 1);
        var pillImage = pill.Sliced(NavKit.UiSprite("pill.png", 60), NavKit.ButtonGrey, multiplier: 60f / 56f, raycast: true);
        pill.Btn(pillImage, nav.ShowVirtualKeyboard);
        var input = UiKit.Ui("PageNumberInput", pill).Stretch(left: 40, right: 40);
        var field = input.AddComponent<InputField>();
        field.CharacterLimit = PageNumberCharacterLimit;
        field.ContentType = InputContentType.IntegerNumber;
        // The field just displays the number and cannot be edited directly. A touch goes to the
        // pill's button, which opens the app's own keyboard, and that one writes into this field.
        field.Interactable = false;
        var label = UiKit.Ui("Text", input).Stretch();
        field.TextComponent = label.Txt("", 48, NavKit.Ink, TextAnchor.MiddleCenter, FontStyle.Bold);
        var hint = UiKit.Ui("KeypadHint", pill).Place(new Vector2(1, 0.5f), new Vector2(36, 36), new Vector2(-44, 0), new Vector2(0.5f, 0.5f));
        hint.Img(NavKit.UiSprite("keypad.png"), NavKit.InkSoft.WithAlpha(0.7f));
        nav._pageNumberTextComponent = field;

        var right = UiKit.Ui("BottomMenuRightPart", bar);
        right.Group<HorizontalLayoutGroup>(20, align: TextAnchor.MiddleRight);
        right.Layout();
        // Inner before outer, the reverse of the left side, so the single-step buttons end up at
        // the two outer edges.
        nav.rightInnerNavButton = NavButton(right, "RightInnerNavButton", inner: true, "chevron_right.png",
            nav.NavigateForwardWithBookPageWithPlayableContent);
        nav.rightOuterNavButton = NavButton(right, "RightOuterNavButton", inner: false, "chevron_right.png", nav.NavigateForwardWithBookPage);

        nav.bottomNavigator = br;
        nav.bottomMenuLeftPart = left.RectTransform;
        nav.bottomMenuRightPart = right.RectTransform;
    }

    /// <summary>A round navigation button whose first child is its icon: inner ones in the accent, outer ones grey.</summary>
    private static Image NavButton(SceneObject parent, string name, bool inner, string icon, Action onClick)
    {
        var obj = UiKit.Ui(name, parent);
        obj.Layout(minW: NavButtonSize, minH: NavButtonSize, prefW: NavButtonSize, prefH: NavButtonSize);
        var image = obj.Img(NavKit.UiSprite("circle.png"), inner ? NavKit.Accent : NavKit.ButtonGrey, raycast: true);
        // Inner buttons are also marked as accent-coloured, on top of the colour they start with;
        // the grey outer ones are not.
        if (inner) obj.FlavourAccent();
        obj.Btn(image, onClick);
        var glyph = UiKit.Ui("Icon", obj).Place(new Vector2(0.5f, 0.5f), new Vector2(56, 56), Vector2.Zero);
        glyph.Img(NavKit.UiSprite(icon), inner ? Color.White : NavKit.Ink);
        return image;
    }

    /// <summary>One labelled button of the link list: black-and-white icon, title, and a subtitle shown when set.</summary>
    private static ButtonItemForNavigatorItemUi LinkButtonTemplate()
    {
        // Created without a parent, as it is a pattern for copies and not part of the screen
        // itself.
        var obj = new SceneObject("LinkButton", isUi: true);
        // The subtitle tucks up under the title; with no subtitle the spacing does not apply.
        obj.Group<VerticalLayoutGroup>(-20, align: TextAnchor.UpperLeft, expandW: true);
        var item = obj.AddComponent<ButtonItemForNavigatorItemUi>();

        // Added first so that it is drawn behind the texts. The 28 on either side is the card's
        // distance from the edges of the list.
        var background = UiKit.Ui("Background", obj).Stretch(left: 28, right: 28);
        // Takes the card out of the vertical group, so it fills the space behind title and
        // subtitle instead of becoming a row of its own.
        background.Layout().IgnoreLayout = true;
        var card = background.Sliced(NavKit.UiSprite("card.png", 28), Color.White, multiplier: 1.1f, raycast: true);
        // The button sits on the whole item but uses the card as its graphic, so a touch on the
        // title or the subtitle counts too.
        item._mainButton = obj.Btn(card);

        var title = UiKit.Ui("TitleElement", obj);
        title.Group<HorizontalLayoutGroup>(28, new RectOffset(64, 60, 30, 30), TextAnchor.MiddleLeft);
        var icon = UiKit.Ui("Icon", title);
        icon.Layout(minW: 64, minH: 64, prefW: 64, prefH: 64);
        // The picture is set later per link; keeping its aspect stops a non-square icon from being
        // distorted in the 64 x 64 slot.
        icon.Img(null, Color.White).PreserveAspect = true;
        var titleText = UiKit.Ui("Title", title);
        // Flexible width makes the title fill the middle and pushes the chevron to the right edge.
        titleText.Layout(flexW: 1);
        titleText.Txt("", 38, NavKit.Ink, TextAnchor.MiddleLeft, FontStyle.Bold);
        var chevron = UiKit.Ui("Chevron", title);
        chevron.Layout(minW: 36, minH: 36, prefW: 36, prefH: 36);
        chevron.Img(NavKit.UiSprite("chevron_right.png"), NavKit.InkSoft.WithAlpha(0.55f));
        item._titleWithMinWidthToSet = title.RectTransform;

        var subtitle = UiKit.Ui("SubtitleElement", obj);
        // The left padding lines the subtitle up with the title text: 64 padding + 64 icon + 28
        // spacing = 156. Change it along with the title row.
        subtitle.Group<HorizontalLayoutGroup>(0, new RectOffset(156, 60, 0, 30), TextAnchor.UpperLeft);
        var subtitleText = UiKit.Ui("Subtitle", subtitle);
        subtitleText.Layout(flexW: 1);
        subtitleText.Txt("", 30, NavKit.InkSoft, TextAnchor.UpperLeft);
        subtitle.SetActive(false);
        item._subtitleWithMinWidthToSet = subtitle.RectTransform;

        Templates.MakeTemplate(obj);
        return item;
    }

    /// <summary>A link icon over the page picture: the cell is the layout slot, the round icon in its middle the target.</summary>
    private static ContentButtonUi ContentButtonTemplate()
    {
        // Has no size of its own here: the grid decides the size of a cell, while the icon keeps
        // its 112 x 112 in the middle whatever the cell measures.
        var obj = new SceneObject("ContentButton", isUi: true);
        var button = obj.AddComponent<ContentButtonUi>();
        var icon = UiKit.Ui("Icon", obj).Place(new Vector2(0.5f, 0.5f), new Vector2(112, 112), Vector2.Zero);
        var image = icon.Img(null, Color.White, raycast: true);
        image.PreserveAspect = true;
        // The icon is left without a picture here; this reference is how the button component
        // reaches the image.
        button._icon = image;
        var b = obj.Btn(image);
        b.OnClick.AddListener(button.ContentButtonPressed);
        Templates.MakeTemplate(obj);
        return button;
    }
}
