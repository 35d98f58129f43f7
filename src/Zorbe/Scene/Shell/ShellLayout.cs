using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;
using Zorbe.Engine.Services;
using Zorbe.SimpleLocalization;
using Zorbe.UI.Shell;

namespace Zorbe.Scene.Shell;

/// <summary>
/// The shell's part of the screen layout: the non-visual shell services under the system root, then the start
/// screen, the scan overlay, the title bar, the progress bar and the dialog on the canvas, in drawing order.
/// </summary>
internal static class ShellLayout
{
    public const string BrandMarkKey = "start_screen_brand_mark";

    // The shell's text colours: dark ink for headings and numbers, a softer one for body text.
    public static readonly Color Ink = Color.FromHex("#22222A");
    public static readonly Color SoftInk = Color.FromHex("#5C5C6B");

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
        bottomFiller.Img(null, Color.White);
        bottomFiller.AddComponent<NeedsVerticalFillingOutsideSafeAreaHelper>()._fillingTowardsDirection = FILLING_TOWARDS_DIRECTION.BOTTOM;

        var blank = StartScreenLayout.Build(canvas);
        var overlay = ScanOverlayLayout.Build(canvas, art, ctx.CameraSettings);
        var titleBar = TitleBarLayout.Build(canvas, art, ctx);
        var progress = ProgressBarLayout.Build(canvas, art);
        var dialog = DialogLayout.Build(canvas, art);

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
}
