using System.Numerics;
using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;
using Zorbe.Engine.Ui;
using Zorbe.UI.Shell;

namespace Zorbe.Scene.Shell;

/// <summary>The download progress bar with its percentage, on a plate that keeps it readable over any screen.</summary>
internal static class ProgressBarLayout
{
    // Canvas units (reference 1080 x 1920).
    private const float ProgressBarWidth = 720;
    private const float ProgressBarHeight = 20;

    private static readonly Color Track = Color.FromHex("#E4E4EC");

    public static ProgressBarUi Build(SceneObject canvas, ShellArtSet art)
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
        fill.FlavourAccent();
        var percent = UiKit.Ui("Percent", bar).Place(new Vector2(0, 0), new Vector2(320, 64), new Vector2(ProgressBarWidth / 2, -28), new Vector2(0.5f, 1));
        var percentText = percent.Txt("00%", 44, ShellLayout.Ink, TextAnchor.MiddleCenter, FontStyle.Bold);

        progress._progressBar = bar;
        progress._progressBarFill = fillImage;
        progress._progressBarText = percentText;
        return progress;
    }
}
