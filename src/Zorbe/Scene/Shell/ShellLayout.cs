using System.Numerics;
using Zorbe.Common;
using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;
using Zorbe.Engine.Services;
using Zorbe.Engine.Ui;
using Zorbe.SimpleLocalization;
using Zorbe.UI.Shell;

namespace Zorbe.Scene.Shell;

/// <summary>
/// The shell's part of the screen layout: the non-visual shell services under the system root, then the start
/// screen, the scan overlay, the title bar, the progress bar and the dialog on the canvas, in drawing order.
/// </summary>
internal static class ShellLayout
{
    // Canvas units (reference 1080 x 1920).
    public const float TitleBarHeight = 160;
    private const float ButtonSize = 120;
    private const float IconSize = 64;
    private const float EdgeMargin = 12;
    private const float ProgressBarWidth = 720;
    private const float ProgressBarHeight = 20;

    public const string BrandMarkKey = "start_screen_brand_mark";

    private static readonly Color Ink = Color.FromHex("#22222A");
    private static readonly Color SoftInk = Color.FromHex("#5C5C6B");
    private static readonly Color Track = Color.FromHex("#E4E4EC");
    private static readonly Color BottomFill = Color.White;

    public static void Build(SceneContext ctx)
    {
        var art = new ShellArtSet();

        // Services first: they wake (and start) before any panel, so the image database hears a flavour change
        // before the image components do.
        var localization = Service<LocalizationManager>(ctx.SystemRoot, "LocalizationManager");
        var tables = LocalizationData.LoadBuiltInTables();
        localization._localizations = tables;
        localization._defaultLocalization = tables.First(t => t.Language == SystemLanguage.English);
        if (!string.IsNullOrWhiteSpace(ctx.Options.Language)) localization._languageOverride = SystemLanguageDetector.Detect(ctx.Options.Language);
        ctx.LocalizationManager = localization;

        var database = Service<ImageDatabaseForAppFlavors>(ctx.SystemRoot, "ImageDatabaseForAppFlavors");
        database.listOfImageEntities.Add(new ImageDatabaseEntity
        {
            key = BrandMarkKey,
            zorbeImage = art.BrandMark(EnumAppFlavor.ZORBE),
            kivoImage = art.BrandMark(EnumAppFlavor.KIVO),
            dunekImage = art.BrandMark(EnumAppFlavor.DUNEK),
            brantoleCaptureImage = art.BrandMark(EnumAppFlavor.BRANTOLE_CAPTURE),
        });
        ctx.ImageDatabase = database;

        // The host calls the back gesture by name on this object.
        var ui = Service<UiManager>(ctx.SystemRoot, "UiManager");
        ui._titleTextSize = 60;
        ctx.UiManager = ui;

        var canvas = ctx.UiRoot;
        // The band under the safe area, below the navigation screens' bottom bars; panels drawn later cover it.
        var bottomFiller = UiKit.Ui("SafeAreaBottomFiller", canvas).Stretch();
        bottomFiller.Img(null, BottomFill);
        bottomFiller.AddComponent<NeedsVerticalFillingOutsideSafeAreaHelper>()._fillingTowardsDirection = FILLING_TOWARDS_DIRECTION.BOTTOM;

        var blank = BuildStartScreen(canvas);
        var overlay = BuildScanOverlay(canvas, art, ctx.CameraSettings);
        var titleBar = BuildTitleBar(canvas, art, ctx);
        var progress = BuildProgressBar(canvas, art);
        var dialog = BuildDialog(canvas, art);

        ui._blankWhiteBackgroundUi = blank;
        ui._scanOverlayUi = overlay;
        ui._titleBarUi = titleBar;
        ui._progressBarUi = progress;
        ui._modalOkDialog = dialog;
        ui._navigateBookPagesUi = ctx.Navigator;
        ui._tableOfContentsUi = ctx.TableOfContents;
        ui._iconRepository = ctx.Icons;

        ctx.BlankBackground = blank;
        ctx.ScanOverlay = overlay;
        ctx.TitleBar = titleBar;
        ctx.ProgressBar = progress;
        ctx.ModalOkDialog = dialog;
    }

    private static T Service<T>(SceneObject parent, string name) where T : Component, new()
    {
        var obj = new SceneObject(name);
        obj.SetParent(parent, worldPositionStays: false);
        return obj.AddComponent<T>();
    }

    private static BlankWhiteBackgroundUi BuildStartScreen(SceneObject canvas)
    {
        var root = UiKit.Ui("BlankWhiteBackground", canvas).Stretch();
        root.Img(null, Color.White, raycast: true);
        var blank = root.AddComponent<BlankWhiteBackgroundUi>();

        // Top 55 % holds the brand mark, the bottom 45 % (where the progress bar runs) a footer line.
        var safe = UiKit.Ui("SafeArea", root).Stretch();
        safe.AddComponent<SafeAreaPanel>();
        var column = UiKit.Ui("Parts", safe).Stretch();
        var layout = column.AddComponent<VerticalLayoutGroup>();
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = false;

        var top = UiKit.Ui("TopPart", column);
        top.AddComponent<LayoutElement>();
        top.AddComponent<ForceExpandFullWidthOfParentLayoutElementUi>()._uiPart = UIPartsEnum.TOP_PART;
        var mark = UiKit.Ui("BrandMark", top).Place(new Vector2(0.5f, 0), new Vector2(560, 280), new Vector2(0, 40), new Vector2(0.5f, 0));
        var markImage = mark.Img(null, Color.White);
        markImage.PreserveAspect = true;
        mark.AddComponent<ChangeImageBasedOnAppFlavor>().imageKey = BrandMarkKey;
        mark.AddComponent<BrandMarkReveal>();

        var bottom = UiKit.Ui("BottomPart", column);
        bottom.AddComponent<LayoutElement>();
        bottom.AddComponent<ForceExpandFullWidthOfParentLayoutElementUi>()._uiPart = UIPartsEnum.BOTTOM_PART;
        var footer = UiKit.Ui("Footer", bottom).Span(new Vector2(0, 0), new Vector2(1, 0), new Vector2(80, 72), new Vector2(-80, 132));
        footer.Txt<Text>("", 34, SoftInk, TextAnchor.MiddleCenter);
        footer.AddComponent<LocalizedText>().LocalizationKey = "start_screen_footer";
        return blank;
    }

    private static ScanOverlayUi BuildScanOverlay(SceneObject canvas, ShellArtSet art, CameraSettings? cameraSettings)
    {
        var root = UiKit.Ui("ScanOverlay", canvas).Stretch();
        var overlay = root.AddComponent<ScanOverlayUi>();
        var dim = new Color(0, 0, 0, 0.42f);
        var barColor = new Color(0, 0, 0, 0.55f);
        var bottomFiller = UiKit.Ui("SafeAreaBottomFiller", root).Stretch();
        bottomFiller.Img(null, barColor);
        bottomFiller.AddComponent<NeedsVerticalFillingOutsideSafeAreaHelper>()._fillingTowardsDirection = FILLING_TOWARDS_DIRECTION.BOTTOM;

        var safe = UiKit.Ui("SafeArea", root).Stretch();
        safe.AddComponent<SafeAreaPanel>();
        // The viewfinder: a clear square window in a dimmed frame, centred in the space under the title bar.
        const float window = 820;
        var frameArea = UiKit.Ui("Frame", safe).Span(Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(0, -TitleBarHeight));
        var viewfinder = UiKit.Ui("Viewfinder", frameArea).Place(new Vector2(0.5f, 0.5f), new Vector2(window, window * 1.2f), new Vector2(0, 60), new Vector2(0.5f, 0.5f));
        // Four bands around the window, reaching far past the screen edges.
        UiKit.Ui("DimTop", viewfinder).Span(new Vector2(0, 1), new Vector2(1, 1), new Vector2(-2000, 0), new Vector2(2000, 3000)).Img(null, dim);
        UiKit.Ui("DimBottom", viewfinder).Span(new Vector2(0, 0), new Vector2(1, 0), new Vector2(-2000, -3000), new Vector2(2000, 0)).Img(null, dim);
        UiKit.Ui("DimLeft", viewfinder).Span(new Vector2(0, 0), new Vector2(0, 1), new Vector2(-2000, 0), Vector2.Zero).Img(null, dim);
        UiKit.Ui("DimRight", viewfinder).Span(new Vector2(1, 0), new Vector2(1, 1), Vector2.Zero, new Vector2(2000, 0)).Img(null, dim);
        const float corner = 140;
        foreach (var (name, x, y) in new[] { ("CornerTL", 0f, 1f), ("CornerTR", 1f, 1f), ("CornerBL", 0f, 0f), ("CornerBR", 1f, 0f) })
        {
            var c = UiKit.Ui(name, viewfinder).Place(new Vector2(x, y), new Vector2(corner, corner), new Vector2(x == 0 ? -8 : 8, y == 0 ? -8 : 8), new Vector2(x, y));
            c.Img(art.ViewfinderCorner(right: x > 0, bottom: y == 0), Color.White);
        }

        // The hint under the window, on a pill that fits the translated text: the label's background rectangle is
        // fitted to the text and the pill drawn around it with some air.
        var hintCentre = new Vector2(0, -44 - 39);
        var fitted = UiKit.Ui("HintBackground", viewfinder).Place(new Vector2(0.5f, 0), new Vector2(600, 50), hintCentre, new Vector2(0.5f, 0.5f));
        UiKit.Ui("Pill", fitted).Span(Vector2.Zero, Vector2.One, new Vector2(-30, -14), new Vector2(30, 14)).Img(art.Pill(78), new Color(0, 0, 0, 0.62f), type: ImageType.Sliced);
        var hint = UiKit.Ui("Hint", viewfinder).Place(new Vector2(0.5f, 0), new Vector2(1000, 50), hintCentre, new Vector2(0.5f, 0.5f));
        var hintText = hint.Txt<RichText>("", 40, Color.White, TextAnchor.MiddleCenter);
        hintText.HorizontalOverflow = HorizontalWrapMode.Overflow;
        hint.AddComponent<LocalizedText>().LocalizationKey = "scan_overlay_hint";
        var label = hint.AddComponent<TitleAsTextObjectScript>();
        label.ImageObject = fitted;
        label.TextObject = hintText;
        hint.AddComponent<FitLabelOnEnable>();

        BuildFlashSwitch(frameArea, art, cameraSettings);

        // A bottom bar with a tip; the bar grows with the tip's translated length.
        var bar = UiKit.Ui("BottomBar", safe).Span(Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(0, 88), new Vector2(0.5f, 0));
        bar.Img(null, barColor, raycast: true);
        var tip = UiKit.Ui("Tip", bar).Place(new Vector2(0.5f, 1), new Vector2(940, 0), new Vector2(0, -44), new Vector2(0.5f, 1));
        tip.Txt<Text>("", 34, new Color(1, 1, 1, 0.92f), TextAnchor.UpperCenter);
        tip.AddComponent<LocalizedText>().LocalizationKey = "scan_overlay_tip";
        var tipFitter = tip.AddComponent<ContentSizeFitter>();
        tipFitter.VerticalFit = FitMode.PreferredSize;
        var barFitter = bar.AddComponent<BottomBarContentSizeFitter>();
        barFitter._dynamicSizedChild = tip.RectTransform;
        barFitter._panelToResize = bar.RectTransform;
        return overlay;
    }

    /// <summary>The torch switch under the title bar: a checkbox and a chip that is as wide as its translated label.</summary>
    private static void BuildFlashSwitch(SceneObject area, ShellArtSet art, CameraSettings? cameraSettings)
    {
        var chip = UiKit.Ui("FlashSwitch", area).Place(new Vector2(1, 1), new Vector2(200, 80), new Vector2(-40, -40), new Vector2(1, 1));
        var chipImage = chip.Img(art.Pill(80), new Color(0, 0, 0, 0.55f), raycast: true, type: ImageType.Sliced);
        var labelObject = UiKit.Ui("Label", chip).Place(new Vector2(0.5f, 0.5f), new Vector2(400, 60), Vector2.Zero, new Vector2(0.5f, 0.5f));
        var label = labelObject.Txt<Text>("", 36, Color.White, TextAnchor.MiddleCenter, FontStyle.Bold);
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var localized = labelObject.AddComponent<LocalizedText>();
        localized.LocalizationKey = "scan_overlay_flash";
        var responsive = chip.AddComponent<ResponsiveCheckbox>();
        responsive.checkboxText = label;
        responsive.localizedText = localized;

        // The box sits just left of the chip and follows its width.
        var box = UiKit.Ui("Box", chip).Place(new Vector2(0, 0.5f), new Vector2(56, 56), new Vector2(-14, 0), new Vector2(1, 0.5f));
        var boxImage = box.Img(art.CheckBoxOff, Color.White, raycast: true);
        var mark = UiKit.Ui("CheckMark", box).Place(new Vector2(0.5f, 0.5f), new Vector2(44, 44), Vector2.Zero, new Vector2(0.5f, 0.5f));
        mark.Img(art.Icon(ShellIcon.Check), Color.White);
        var look = chip.AddComponent<CustomCheckboxBehaviour>();
        look.imageToSet = boxImage;
        look.isCheckboxOffSprite = art.CheckBoxOff;
        look.isCheckboxOnSprite = art.CheckBoxOn;
        look.checkMark = mark;

        var toggle = chip.AddComponent<Toggle>();
        toggle.TargetGraphic = chipImage;
        toggle.SetIsOnWithoutNotify(false);
        toggle.OnValueChanged.AddListener(look.SetCheckboxState);
        var torch = chip.AddComponent<FlashSwitch>();
        torch.CameraSettings = cameraSettings;
        torch.Toggle = toggle;
        torch.Look = look;
        toggle.OnValueChanged.AddListener(torch.SetTorch);
    }

    private static TitleBarUi BuildTitleBar(SceneObject canvas, ShellArtSet art, SceneContext ctx)
    {
        var root = UiKit.Ui("TitleBar", canvas).Stretch();
        var titleBar = root.AddComponent<TitleBarUi>();
        titleBar._virtualKeyboardRoot = ctx.VirtualKeyboard;

        // Accent band over the status bar area above the safe area.
        var topFiller = UiKit.Ui("SafeAreaTopFiller", root).Stretch();
        topFiller.Img(null, AppFlavorColors.ZorbeAccent);
        topFiller.AddComponent<ChangeImageColorBasedOnAppFlavor>();
        topFiller.AddComponent<NeedsVerticalFillingOutsideSafeAreaHelper>()._fillingTowardsDirection = FILLING_TOWARDS_DIRECTION.TOP;

        var safe = UiKit.Ui("SafeArea", root).Stretch();
        safe.AddComponent<SafeAreaPanel>();
        var bar = UiKit.Ui("Bar", safe).Span(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -TitleBarHeight), Vector2.Zero, new Vector2(0.5f, 1));
        bar.Img(null, AppFlavorColors.ZorbeAccent, raycast: true);
        bar.AddComponent<ChangeImageColorBasedOnAppFlavor>();
        // A soft edge under the bar.
        UiKit.Ui("Shade", bar).Span(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, -10), Vector2.Zero).Img(art.ShadeDown, Color.White);

        var left = UiKit.Ui("LeftPart", bar).Span(new Vector2(0, 0), new Vector2(0, 1), Vector2.Zero, new Vector2(EdgeMargin + ButtonSize, 0), new Vector2(0, 0.5f));
        var back = IconButton(left, "BackButton", art.Icon(ShellIcon.Back), titleBar.BackButtonPressed);
        PlaceAtLeft(back, EdgeMargin);

        var right = UiKit.Ui("RightPart", bar).Span(new Vector2(1, 0), new Vector2(1, 1), new Vector2(-(EdgeMargin + 3 * ButtonSize), 0), Vector2.Zero, new Vector2(1, 0.5f));
        var row = right.AddComponent<HorizontalLayoutGroup>();
        row.ChildAlignment = TextAnchor.MiddleRight;
        row.Padding = new RectOffset(0, (int)EdgeMargin, 0, 0);
        row.ChildControlWidth = false;
        row.ChildControlHeight = false;
        row.ChildForceExpandWidth = false;
        row.ChildForceExpandHeight = false;
        var contents = IconButton(right, "ContentMenuButton", art.Icon(ShellIcon.Contents), titleBar.RightContentMenuButtonPressed);
        var camera = IconButton(right, "CameraButton", art.Icon(ShellIcon.Camera), titleBar.RightCameraButtonPressed);
        var close = IconButton(right, "CloseButton", art.Icon(ShellIcon.Close), titleBar.RightCloseButtonPressed);

        // The title's area is narrowed by the buttons' inset from a slot that already clears the buttons' size.
        const float slotPadding = EdgeMargin * 2 + ButtonSize * 2 - 95;
        var slot = UiKit.Ui("TitleSlot", bar).Span(Vector2.Zero, Vector2.One, new Vector2(slotPadding, 0), new Vector2(-slotPadding, 0));
        var titleObject = UiKit.Ui("Title", slot).Stretch();
        var title = titleObject.Txt<Text>("", 50, Color.White, TextAnchor.MiddleCenter, FontStyle.Bold);
        title.RichText = true;
        title.LineSpacing = 0.95f;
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

    private static SceneObject IconButton(SceneObject parent, string name, Sprite icon, Action onClick)
    {
        var obj = UiKit.Ui(name, parent).Place(new Vector2(0, 0.5f), new Vector2(ButtonSize, ButtonSize), Vector2.Zero, new Vector2(0, 0.5f));
        // A clear hit area the size of the button, larger than the icon it shows.
        obj.Img(null, new Color(1, 1, 1, 0), raycast: true);
        var iconObject = UiKit.Ui("Icon", obj).Place(new Vector2(0.5f, 0.5f), new Vector2(IconSize, IconSize), Vector2.Zero, new Vector2(0.5f, 0.5f));
        var iconImage = iconObject.Img(icon, Color.White);
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = iconImage;
        button.PressedColor = new Color(1, 1, 1, 0.55f);
        button.OnClick.AddListener(onClick);
        return obj;
    }

    private static void PlaceAtLeft(SceneObject button, float x)
    {
        var rt = button.RectTransform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 0.5f);
        rt.Pivot = new Vector2(0, 0.5f);
        rt.AnchoredPosition = new Vector2(x, 0);
    }

    private static ProgressBarUi BuildProgressBar(SceneObject canvas, ShellArtSet art)
    {
        var root = UiKit.Ui("ProgressBarPanel", canvas).Stretch();
        var progress = root.AddComponent<ProgressBarUi>();
        var safe = UiKit.Ui("SafeArea", root).Stretch();
        safe.AddComponent<SafeAreaPanel>();

        // Grows in from its left end; the percentage stays under the bar's final centre. A white plate behind it keeps
        // bar and text readable over the camera picture or a page (on the white start screen it does not show).
        var bar = UiKit.Ui("ProgressBar", safe).Place(new Vector2(0.5f, 0.38f), new Vector2(ProgressBarWidth, ProgressBarHeight), new Vector2(-ProgressBarWidth / 2, 0), new Vector2(0, 0.5f));
        // The plate keeps the bar's final size while the bar grows inside it.
        var plate = UiKit.Ui("Plate", bar).Place(new Vector2(0, 0.5f), new Vector2(ProgressBarWidth + 96, 188), new Vector2(-48, -40), new Vector2(0, 0.5f));
        plate.Img(art.RoundedCorners(40), new Color(1, 1, 1, 0.94f), type: ImageType.Sliced);
        UiKit.Ui("Track", bar).Stretch().Img(art.Pill((int)ProgressBarHeight), Track, type: ImageType.Sliced);
        var fill = UiKit.Ui("Fill", bar).Place(new Vector2(0, 0.5f), new Vector2(ProgressBarWidth, ProgressBarHeight), Vector2.Zero, new Vector2(0, 0.5f));
        var fillImage = fill.Img(art.ProgressFill, AppFlavorColors.ZorbeAccent, type: ImageType.Filled);
        fillImage.FillMethod = FillMethod.Horizontal;
        fillImage.FillOrigin = FillOrigin.LeftOrBottom;
        fillImage.FillAmount = 0;
        fill.AddComponent<ChangeImageColorBasedOnAppFlavor>();
        var percent = UiKit.Ui("Percent", bar).Place(new Vector2(0, 0), new Vector2(320, 64), new Vector2(ProgressBarWidth / 2, -28), new Vector2(0.5f, 1));
        var percentText = percent.Txt<Text>("00%", 44, Ink, TextAnchor.MiddleCenter, FontStyle.Bold);

        progress._progressBar = bar;
        progress._progressBarFill = fillImage;
        progress._progressBarText = percentText;
        return progress;
    }

    private static ModalOkDialog BuildDialog(SceneObject canvas, ShellArtSet art)
    {
        var holder = UiKit.Ui("ModalOkDialog", canvas).Stretch();
        var dialog = holder.AddComponent<ModalOkDialog>();
        var root = UiKit.Ui("DialogRoot", holder).Stretch();
        // The backdrop takes every touch, so nothing under the dialog can be pressed.
        root.Img(null, new Color(0.05f, 0.05f, 0.1f, 0.55f), raycast: true);

        const float cardWidth = 880;
        var shadow = UiKit.Ui("CardShadow", root).Place(new Vector2(0.5f, 0.5f), new Vector2(cardWidth, 400), Vector2.Zero, new Vector2(0.5f, 0.5f));
        shadow.Img(art.CardShadow, Color.White, type: ImageType.Sliced);
        var card = UiKit.Ui("Card", root).Place(new Vector2(0.5f, 0.5f), new Vector2(cardWidth, 400), Vector2.Zero, new Vector2(0.5f, 0.5f));
        card.Img(art.Card, Color.White, raycast: true, type: ImageType.Sliced);
        var column = card.AddComponent<VerticalLayoutGroup>();
        column.Padding = new RectOffset(64, 64, 64, 48);
        column.Spacing = 28;
        column.ChildControlWidth = true;
        column.ChildControlHeight = true;
        column.ChildForceExpandWidth = true;
        column.ChildForceExpandHeight = false;
        var cardFitter = card.AddComponent<ContentSizeFitter>();
        cardFitter.VerticalFit = FitMode.PreferredSize;
        card.AddComponent<ContentFitterRefresh>();
        var follow = shadow.AddComponent<MatchSizeOf>();
        follow.Target = card.RectTransform;
        follow.Grow = ShellArtSet.ShadowSpill * 2;

        var header = UiKit.Ui("Header", card);
        header.Txt<Text>("", 52, Ink, TextAnchor.UpperLeft, FontStyle.Bold);
        var body = UiKit.Ui("Text", card);
        body.Txt<Text>("", 40, SoftInk, TextAnchor.UpperLeft).LineSpacing = 1.15f;

        var buttonRow = UiKit.Ui("ButtonRow", card);
        var rowElement = buttonRow.AddComponent<LayoutElement>();
        rowElement.MinHeight = rowElement.PreferredHeight = 112;
        var ok = UiKit.Ui("OkButton", buttonRow).Place(new Vector2(1, 0.5f), new Vector2(240, 112), Vector2.Zero, new Vector2(1, 0.5f));
        var okImage = ok.Img(art.Pill(112), AppFlavorColors.ZorbeAccent, raycast: true, type: ImageType.Sliced);
        ok.AddComponent<ChangeImageColorBasedOnAppFlavor>();
        var okButton = ok.AddComponent<Button>();
        okButton.TargetGraphic = okImage;
        okButton.OnClick.AddListener(dialog.OkPressed);
        var okLabel = UiKit.Ui("Label", ok).Stretch();
        okLabel.Txt<Text>("OK", 42, Color.White, TextAnchor.MiddleCenter, FontStyle.Bold);
        okLabel.AddComponent<LocalizedText>().LocalizationKey = "dialog_ok";

        dialog._uiRoot = root;
        dialog._headerText = header.GetComponent<Text>();
        dialog._text = body.GetComponent<Text>();
        root.SetActive(false);
        return dialog;
    }
}

/// <summary>Keeps a rectangle the size of another one (a card's shadow follows the card).</summary>
internal sealed class MatchSizeOf : Component
{
    public RectTransform? Target;
    public float Grow;

    protected override void LateUpdate()
    {
        if (Target is null) return;
        var size = new Vector2(Target.Width + Grow, Target.Height + Grow);
        if (RectTransform.SizeDelta != size) RectTransform.SizeDelta = size;
    }
}
