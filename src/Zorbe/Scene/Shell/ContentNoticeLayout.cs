/*
 * Builds the notice as a full-size holder with a pill inside. The ContentLoadNotice sits on the
 * holder, which is left active, and shows or hides only the pill it receives as _uiRoot.
 */
using System.Numerics;
using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;
using Zorbe.Engine.Ui;
using Zorbe.UI.Shell;

namespace Zorbe.Scene.Shell;

/// <summary>The content failure notice: a dark pill above the navigator's bottom bar that lets every touch through.</summary>
internal static class ContentNoticeLayout
{
    public static ContentLoadNotice Build(SceneObject canvas, ShellArtSet art)
    {
        var holder = UiKit.Ui("ContentLoadNotice", canvas).Stretch();
        var notice = holder.AddComponent<ContentLoadNotice>();
        const float height = 120;
        // Anchor and pivot are both at the bottom centre, so the pill covers 330 to 450 units
        // above the canvas's lower edge.
        var pill = UiKit.Ui("Pill", holder).Place(new Vector2(0.5f, 0), new Vector2(920, height), new Vector2(0, 330), new Vector2(0.5f, 0));
        pill.Img(art.Pill((int)height), new Color(0.13f, 0.13f, 0.16f, 0.92f), type: ImageType.Sliced);
        var label = UiKit.Ui("Text", pill).Stretch(40, 0, 40, 0);
        label.Txt("", 40, Color.White, TextAnchor.MiddleCenter);

        notice._uiRoot = pill;
        notice._text = label.GetComponent<Text>();
        pill.SetActive(false);
        return notice;
    }
}
