/*
 * Builds the start screen's object tree once and returns its BlankWhiteBackgroundUi, which
 * ShellLayout hands to the UI manager. A full-screen white image lies at the back, and a column
 * inside the safe area holds the top and bottom parts.
 */
using System.Numerics;
using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;
using Zorbe.Engine.Ui;
using Zorbe.SimpleLocalization;
using Zorbe.UI.Shell;

namespace Zorbe.Scene.Shell;

/// <summary>The white start screen: the flavour's brand mark at the top and a footer line under the progress bar.</summary>
internal static class StartScreenLayout
{
    public static BlankWhiteBackgroundUi Build(SceneObject canvas)
    {
        var root = UiKit.Ui("BlankWhiteBackground", canvas).Stretch();
        // The white covers the whole screen, outside the safe area too, and takes touches itself.
        root.Img(null, Color.White, raycast: true);
        var blank = root.AddComponent<BlankWhiteBackgroundUi>();

        // Top 55 % holds the brand mark, the bottom 45 % (where the progress bar runs) a footer line.
        var safe = UiKit.Ui("SafeArea", root).Stretch();
        safe.AddComponent<SafeAreaPanel>();
        var column = UiKit.Ui("Parts", safe).Stretch();
        column.Group<VerticalLayoutGroup>(0);

        var top = UiKit.Ui("TopPart", column);
        top.AddComponent<LayoutElement>();
        top.AddComponent<ForceExpandFullWidthOfParentLayoutElementUi>()._uiPart = UIPartsEnum.TOP_PART;
        var mark = UiKit.Ui("BrandMark", top).Place(new Vector2(0.5f, 0), new Vector2(560, 280), new Vector2(0, 40), new Vector2(0.5f, 0));
        var markImage = mark.Img(null, Color.White);
        markImage.PreserveAspect = true;
        // The image starts without a sprite; the key must match the entry ShellLayout adds to the
        // image database.
        mark.AddComponent<ChangeImageBasedOnAppFlavor>().imageKey = ShellLayout.BrandMarkKey;
        // Has to sit on the same object as the image, because it looks the image up there to fade
        // it.
        mark.AddComponent<BrandMarkReveal>();

        var bottom = UiKit.Ui("BottomPart", column);
        bottom.AddComponent<LayoutElement>();
        bottom.AddComponent<ForceExpandFullWidthOfParentLayoutElementUi>()._uiPart = UIPartsEnum.BOTTOM_PART;
        // A strip 60 units high, from 72 to 132 above the bottom edge, inset by 80 at both sides.
        var footer = UiKit.Ui("Footer", bottom).Span(new Vector2(0, 0), new Vector2(1, 0), new Vector2(80, 72), new Vector2(-80, 132));
        footer.Txt("", 34, ShellLayout.SoftInk, TextAnchor.MiddleCenter);
        footer.AddComponent<LocalizedText>().LocalizationKey = "start_screen_footer";
        return blank;
    }
}
