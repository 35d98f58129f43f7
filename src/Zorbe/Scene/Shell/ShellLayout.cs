using System.Numerics;
using Zorbe.Common;
using Zorbe.Engine;
using Zorbe.Engine.Ui;
using Zorbe.SimpleLocalization;
using Zorbe.UI;
using static Zorbe.Scene.Shell.ShellUi;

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
        var bottomFiller = Stretched(canvas, "SafeAreaBottomFiller");
        Image(bottomFiller, BottomFill);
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
        var root = Stretched(canvas, "BlankWhiteBackground");
        Image(root, Color.White, raycast: true);
        var blank = root.AddComponent<BlankWhiteBackgroundUi>();

        // Top 55 % holds the brand mark, the bottom 45 % (where the progress bar runs) a footer line.
        var safe = Stretched(root, "SafeArea");
        safe.AddComponent<SafeAreaPanel>();
        var column = Stretched(safe, "Parts");
        var layout = column.AddComponent<VerticalLayoutGroup>();
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = false;

        var top = Child(column, "TopPart");
        top.AddComponent<LayoutElement>();
        top.AddComponent<ForceExpandFullWidthOfParentLayoutElementUi>()._uiPart = UIPartsEnum.TOP_PART;
        var mark = At(top, "BrandMark", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(560, 280));
        var markImage = Image(mark, Color.White);
        markImage.PreserveAspect = true;
        mark.AddComponent<ChangeImageBasedOnAppFlavor>().imageKey = BrandMarkKey;
        mark.AddComponent<BrandMarkReveal>();

        var bottom = Child(column, "BottomPart");
        bottom.AddComponent<LayoutElement>();
        bottom.AddComponent<ForceExpandFullWidthOfParentLayoutElementUi>()._uiPart = UIPartsEnum.BOTTOM_PART;
        var footer = Span(bottom, "Footer", new Vector2(0, 0), new Vector2(1, 0), new Vector2(80, 72), new Vector2(-80, 132));
        Text<Text>(footer, "", 34, SoftInk, TextAnchor.MiddleCenter);
        footer.AddComponent<LocalizedText>().LocalizationKey = "start_screen_footer";
        return blank;
    }

    private static ScanOverlayUi BuildScanOverlay(SceneObject canvas, ShellArtSet art, CameraSettings? cameraSettings)
    {
        var root = Stretched(canvas, "ScanOverlay");
        var overlay = root.AddComponent<ScanOverlayUi>();
        var dim = new Color(0, 0, 0, 0.42f);
        var barColor = new Color(0, 0, 0, 0.55f);
        var bottomFiller = Stretched(root, "SafeAreaBottomFiller");
        Image(bottomFiller, barColor);
        bottomFiller.AddComponent<NeedsVerticalFillingOutsideSafeAreaHelper>()._fillingTowardsDirection = FILLING_TOWARDS_DIRECTION.BOTTOM;

        var safe = Stretched(root, "SafeArea");
        safe.AddComponent<SafeAreaPanel>();
        // The viewfinder: a clear square window in a dimmed frame, centred in the space under the title bar.
        const float window = 820;
        var frameArea = Span(safe, "Frame", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(0, -TitleBarHeight));
        var viewfinder = At(frameArea, "Viewfinder", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 60),
            new Vector2(window, window * 1.2f));
        // Four bands around the window, reaching far past the screen edges.
        Image(Span(viewfinder, "DimTop", new Vector2(0, 1), new Vector2(1, 1), new Vector2(-2000, 0), new Vector2(2000, 3000)), dim);
        Image(Span(viewfinder, "DimBottom", new Vector2(0, 0), new Vector2(1, 0), new Vector2(-2000, -3000), new Vector2(2000, 0)), dim);
        Image(Span(viewfinder, "DimLeft", new Vector2(0, 0), new Vector2(0, 1), new Vector2(-2000, 0), Vector2.Zero), dim);
        Image(Span(viewfinder, "DimRight", new Vector2(1, 0), new Vector2(1, 1), Vector2.Zero, new Vector2(2000, 0)), dim);
        const float corner = 140;
        foreach (var (name, x, y) in new[] { ("CornerTL", 0f, 1f), ("CornerTR", 1f, 1f), ("CornerBL", 0f, 0f), ("CornerBR", 1f, 0f) })
        {
            var c = At(viewfinder, name, new Vector2(x, y), new Vector2(x, y), new Vector2(x == 0 ? -8 : 8, y == 0 ? -8 : 8), new Vector2(corner, corner));
            Image(c, Color.White, art.ViewfinderCorner(right: x > 0, bottom: y == 0));
        }

        // The hint under the window, on a pill that fits the translated text: the label's background rectangle is
        // fitted to the text and the pill drawn around it with some air.
        var hintCentre = new Vector2(0, -44 - 39);
        var fitted = At(viewfinder, "HintBackground", new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f), hintCentre, new Vector2(600, 50));
        Image(Span(fitted, "Pill", Vector2.Zero, Vector2.One, new Vector2(-30, -14), new Vector2(30, 14)), new Color(0, 0, 0, 0.62f),
            art.Pill(78), ImageType.Sliced);
        var hint = At(viewfinder, "Hint", new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f), hintCentre, new Vector2(1000, 50));
        var hintText = Text<RichText>(hint, "", 40, Color.White, TextAnchor.MiddleCenter);
        hintText.HorizontalOverflow = HorizontalWrapMode.Overflow;
        hint.AddComponent<LocalizedText>().LocalizationKey = "scan_overlay_hint";
        var label = hint.AddComponent<TitleAsTextObjectScript>();
        label.ImageObject = fitted;
        label.TextObject = hintText;
        hint.AddComponent<FitLabelOnEnable>();

        BuildFlashSwitch(frameArea, art, cameraSettings);

        // A bottom bar with a tip; the bar grows with the tip's translated length.
        var bar = Span(safe, "BottomBar", Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(0, 88), new Vector2(0.5f, 0));
        Image(bar, barColor, raycast: true);
        var tip = At(bar, "Tip", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -44), new Vector2(940, 0));
        Text<Text>(tip, "", 34, new Color(1, 1, 1, 0.92f), TextAnchor.UpperCenter);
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
        var chip = At(area, "FlashSwitch", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-40, -40), new Vector2(200, 80));
        var chipImage = Image(chip, new Color(0, 0, 0, 0.55f), art.Pill(80), ImageType.Sliced, raycast: true);
        var labelObject = At(chip, "Label", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 60));
        var label = Text<Text>(labelObject, "", 36, Color.White, TextAnchor.MiddleCenter, bold: true);
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var localized = labelObject.AddComponent<LocalizedText>();
        localized.LocalizationKey = "scan_overlay_flash";
        var responsive = chip.AddComponent<ResponsiveCheckbox>();
        responsive.checkboxText = label;
        responsive.localizedText = localized;

        // The box sits just left of the chip and follows its width.
        var box = At(chip, "Box", new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(-14, 0), new Vector2(56, 56));
        var boxImage = Image(box, Color.White, art.CheckBoxOff, raycast: true);
        var mark = At(box, "CheckMark", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(44, 44));
        Image(mark, Color.White, art.Icon(ShellIcon.Check));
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
        var root = Stretched(canvas, "TitleBar");
        var titleBar = root.AddComponent<TitleBarUi>();
        titleBar._virtualKeyboardRoot = ctx.VirtualKeyboard;

        // Accent band over the status bar area above the safe area.
        var topFiller = Stretched(root, "SafeAreaTopFiller");
        Image(topFiller, AppFlavorColors.ZorbeAccent);
        topFiller.AddComponent<ChangeImageColorBasedOnAppFlavor>();
        topFiller.AddComponent<NeedsVerticalFillingOutsideSafeAreaHelper>()._fillingTowardsDirection = FILLING_TOWARDS_DIRECTION.TOP;

        var safe = Stretched(root, "SafeArea");
        safe.AddComponent<SafeAreaPanel>();
        var bar = Span(safe, "Bar", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -TitleBarHeight), Vector2.Zero, new Vector2(0.5f, 1));
        Image(bar, AppFlavorColors.ZorbeAccent, raycast: true);
        bar.AddComponent<ChangeImageColorBasedOnAppFlavor>();
        // A soft edge under the bar.
        Image(Span(bar, "Shade", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, -10), Vector2.Zero), Color.White, art.ShadeDown);

        var left = Span(bar, "LeftPart", new Vector2(0, 0), new Vector2(0, 1), Vector2.Zero, new Vector2(EdgeMargin + ButtonSize, 0), new Vector2(0, 0.5f));
        var back = IconButton(left, "BackButton", art.Icon(ShellIcon.Back), titleBar.BackButtonPressed);
        PlaceAtLeft(back, EdgeMargin);

        var right = Span(bar, "RightPart", new Vector2(1, 0), new Vector2(1, 1), new Vector2(-(EdgeMargin + 3 * ButtonSize), 0), Vector2.Zero,
            new Vector2(1, 0.5f));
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
        var slot = Span(bar, "TitleSlot", Vector2.Zero, Vector2.One, new Vector2(slotPadding, 0), new Vector2(-slotPadding, 0));
        var titleObject = Stretched(slot, "Title");
        var title = Text<Text>(titleObject, "", 50, Color.White, TextAnchor.MiddleCenter, bold: true);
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
        var obj = At(parent, name, new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(ButtonSize, ButtonSize));
        // A clear hit area the size of the button, larger than the icon it shows.
        Image(obj, new Color(1, 1, 1, 0), raycast: true);
        var iconObject = At(obj, "Icon", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(IconSize, IconSize));
        var iconImage = Image(iconObject, Color.White, icon);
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
        var root = Stretched(canvas, "ProgressBarPanel");
        var progress = root.AddComponent<ProgressBarUi>();
        var safe = Stretched(root, "SafeArea");
        safe.AddComponent<SafeAreaPanel>();

        // Grows in from its left end; the percentage stays under the bar's final centre. A white plate behind it keeps
        // bar and text readable over the camera picture or a page (on the white start screen it does not show).
        var bar = At(safe, "ProgressBar", new Vector2(0.5f, 0.38f), new Vector2(0, 0.5f), new Vector2(-ProgressBarWidth / 2, 0),
            new Vector2(ProgressBarWidth, ProgressBarHeight));
        // The plate keeps the bar's final size while the bar grows inside it.
        var plate = At(bar, "Plate", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(-48, -40), new Vector2(ProgressBarWidth + 96, 188));
        Image(plate, new Color(1, 1, 1, 0.94f), art.RoundedCorners(40), ImageType.Sliced);
        Image(Stretched(bar, "Track"), Track, art.Pill((int)ProgressBarHeight), ImageType.Sliced);
        var fill = At(bar, "Fill", new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(ProgressBarWidth, ProgressBarHeight));
        var fillImage = Image(fill, AppFlavorColors.ZorbeAccent, art.ProgressFill, ImageType.Filled);
        fillImage.FillMethod = FillMethod.Horizontal;
        fillImage.FillOrigin = FillOrigin.LeftOrBottom;
        fillImage.FillAmount = 0;
        fill.AddComponent<ChangeImageColorBasedOnAppFlavor>();
        var percent = At(bar, "Percent", new Vector2(0, 0), new Vector2(0.5f, 1), new Vector2(ProgressBarWidth / 2, -28), new Vector2(320, 64));
        var percentText = Text<Text>(percent, "00%", 44, Ink, TextAnchor.MiddleCenter, bold: true);

        progress._progressBar = bar;
        progress._progressBarFill = fillImage;
        progress._progressBarText = percentText;
        return progress;
    }

    private static ModalOkDialog BuildDialog(SceneObject canvas, ShellArtSet art)
    {
        var holder = Stretched(canvas, "ModalOkDialog");
        var dialog = holder.AddComponent<ModalOkDialog>();
        var root = Stretched(holder, "DialogRoot");
        // The backdrop takes every touch, so nothing under the dialog can be pressed.
        Image(root, new Color(0.05f, 0.05f, 0.1f, 0.55f), raycast: true);

        const float cardWidth = 880;
        var shadow = At(root, "CardShadow", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(cardWidth, 400));
        Image(shadow, Color.White, art.CardShadow, ImageType.Sliced);
        var card = At(root, "Card", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(cardWidth, 400));
        Image(card, Color.White, art.Card, ImageType.Sliced, raycast: true);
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

        var header = Child(card, "Header");
        Text<Text>(header, "", 52, Ink, TextAnchor.UpperLeft, bold: true);
        var body = Child(card, "Text");
        Text<Text>(body, "", 40, SoftInk, TextAnchor.UpperLeft).LineSpacing = 1.15f;

        var buttonRow = Child(card, "ButtonRow");
        var rowElement = buttonRow.AddComponent<LayoutElement>();
        rowElement.MinHeight = rowElement.PreferredHeight = 112;
        var ok = At(buttonRow, "OkButton", new Vector2(1, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(240, 112));
        var okImage = Image(ok, AppFlavorColors.ZorbeAccent, art.Pill(112), ImageType.Sliced, raycast: true);
        ok.AddComponent<ChangeImageColorBasedOnAppFlavor>();
        var okButton = ok.AddComponent<Button>();
        okButton.TargetGraphic = okImage;
        okButton.OnClick.AddListener(dialog.OkPressed);
        var okLabel = Stretched(ok, "Label");
        Text<Text>(okLabel, "OK", 42, Color.White, TextAnchor.MiddleCenter, bold: true);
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
