using System.Numerics;
using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;
using Zorbe.Engine.Ui;

namespace Zorbe.Desktop.Host;

/// <summary>
/// The host's own canvas above the system's screens, and the dark label panels the host draws on it. The host shell
/// is not part of the system, so nothing of the system's screen layout is used here.
/// </summary>
public static class HostOverlay
{
    private const int SortingOrder = 100;

    /// <summary>A detached overlay canvas: fill it, then add it to the scene, so that its parts wake with their references set.</summary>
    public static SceneObject CreateCanvas()
    {
        var root = new SceneObject("Desktop host overlay", isUi: true);
        root.AddComponent<Canvas>().SortingOrder = SortingOrder;
        return root;
    }

    /// <summary>A dark, half-transparent panel with one white text inside it; neither catches the pointer.</summary>
    public static (SceneObject Panel, Image Background, Text Text) Panel(SceneObject parent, string name, int fontSize, TextAnchor alignment)
    {
        var panel = new SceneObject(name, isUi: true);
        panel.SetParent(parent, false);
        var background = panel.AddComponent<Image>();
        background.Color = PanelColor;
        background.RaycastTarget = false;

        var label = new SceneObject("Text", isUi: true);
        label.SetParent(panel, false);
        label.RectTransform.Stretch();
        label.RectTransform.OffsetMin = new Vector2(28, 10);
        label.RectTransform.OffsetMax = new Vector2(-28, -10);
        var text = label.AddComponent<Text>();
        text.FontSize = fontSize;
        text.Color = Color.White;
        text.Alignment = alignment;
        text.RaycastTarget = false;
        return (panel, background, text);
    }

    public static readonly Color PanelColor = new(0, 0, 0, 0.66f);
}
