using System.Numerics;
using Zorbe.Common;
using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;
using Zorbe.Engine.Ui;
using Zorbe.SimpleLocalization;
using Zorbe.UI.Shell;

namespace Zorbe.Scene.Shell;

/// <summary>The camera screen's overlay: the viewfinder in a dimmed frame, its hint, the torch switch and a tip bar.</summary>
internal static class ScanOverlayLayout
{
    /// <summary>Room under the viewfinder for its hint and the tip bar (which grows with a long tip).</summary>
    public const float ViewfinderBottomReserve = 300;

    /// <summary>Room above the viewfinder for the torch switch.</summary>
    public const float ViewfinderTopReserve = 150;

    public static ScanOverlayUi Build(SceneObject canvas, ShellArtSet art, CameraSettings? cameraSettings)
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
        // The viewfinder: a clear window in a dimmed frame, centred in the space the title bar, the torch switch, the
        // hint and the tip bar leave free; in a short window it shrinks to fit there.
        const float window = 820;
        var frameArea = UiKit.Ui("Frame", safe).Span(Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(0, -TitleBarUi.Height));
        var freeArea = UiKit.Ui("ViewfinderArea", frameArea).Stretch(left: 40, bottom: ViewfinderBottomReserve, right: 40, top: ViewfinderTopReserve);
        var viewfinder = UiKit.Ui("Viewfinder", freeArea).Place(new Vector2(0.5f, 0.5f), new Vector2(window, window * 1.2f), Vector2.Zero, new Vector2(0.5f, 0.5f));
        viewfinder.AddComponent<ShrinkToFitParent>().FullSize = new Vector2(window, window * 1.2f);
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
        // As wide as the bar leaves, so a wide window keeps the tip on one line.
        var tip = UiKit.Ui("Tip", bar).Span(new Vector2(0, 1), new Vector2(1, 1), new Vector2(70, -44), new Vector2(-70, -44), new Vector2(0.5f, 1));
        tip.Txt("", 34, new Color(1, 1, 1, 0.92f), TextAnchor.UpperCenter);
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
        var label = labelObject.Txt("", 36, Color.White, TextAnchor.MiddleCenter, FontStyle.Bold);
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
}
