using System.Numerics;
using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;
using Zorbe.Engine.Ui;
using Zorbe.UI.Shell;

namespace Zorbe.Desktop.Simulator;

/// <summary>
/// The desktop host's own hint over the camera screens: a small label with the page on the simulated desk and, on
/// F1, the keys that move the camera. It belongs to the host, not to the system, so it sits on a canvas of its own
/// above the system's.
/// </summary>
public sealed class DeskCameraHint : Component
{
    private const string KeyList =
        "<b>Simulated camera</b>\n\n" +
        "W A S D   move over the desk\n" +
        "Q E   turn\n" +
        "R F   tilt\n" +
        "Z X   tilt to another side\n" +
        "mouse wheel   lift or lower\n" +
        "PgUp PgDn   another page on the desk\n" +
        "Home   straight above the page\n\n" +
        "F1   hide this";

    private SceneObject _label = null!;
    private Text _labelText = null!;
    private SceneObject _keys = null!;
    private DeskCameraControls _controls = null!;
    private int _shownPage = int.MinValue;

    public static DeskCameraHint Create(EngineRuntime runtime, DeskCameraControls controls)
    {
        var root = new SceneObject("Desktop host overlay", isUi: true);
        root.AddComponent<Canvas>().SortingOrder = 100;

        // Under the title bar, left of the flash switch.
        var (label, labelText) = Panel(root, "Desk hint", 28, TextAnchor.MiddleLeft);
        label.RectTransform.AnchorMin = new Vector2(0, 1);
        label.RectTransform.AnchorMax = new Vector2(0, 1);
        label.RectTransform.Pivot = new Vector2(0, 1);
        label.RectTransform.AnchoredPosition = new Vector2(32, -196);
        label.RectTransform.SizeDelta = new Vector2(640, 76);

        var (keys, keysText) = Panel(root, "Desk keys", 34, TextAnchor.MiddleLeft);
        keys.RectTransform.AnchorMin = new Vector2(0.5f, 0.5f);
        keys.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
        keys.RectTransform.SizeDelta = new Vector2(760, 640);
        keysText.Text = KeyList;

        var hint = root.AddComponent<DeskCameraHint>();
        hint._label = label;
        hint._labelText = labelText;
        hint._keys = keys;
        hint._controls = controls;
        label.SetActive(false);
        keys.SetActive(false);
        runtime.Scene.Add(root);
        return hint;
    }

    private static (SceneObject Panel, Text Text) Panel(SceneObject parent, string name, int fontSize, TextAnchor alignment)
    {
        var panel = new SceneObject(name, isUi: true);
        panel.SetParent(parent, false);
        var background = panel.AddComponent<Image>();
        background.Color = new Color(0, 0, 0, 0.66f);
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
        return (panel, text);
    }

    protected override void LateUpdate()
    {
        var state = UiManager.Instance?.GetUiState();
        var inCamera = state is { } s && DeskCameraControls.IsCameraState(s) && _controls.Camera is not null;
        SetActive(_label, inCamera);
        SetActive(_keys, inCamera && _controls.ShowKeys);
        if (!inCamera) return;

        var page = _controls.PageOnDesk;
        if (page == _shownPage) return;
        _shownPage = page;
        var onDesk = page >= 0 ? $"Page {page} lies on the desk" : "No page on the desk";
        _labelText.Text = $"{onDesk} · <b>F1</b> keys";
    }

    private static void SetActive(SceneObject obj, bool active)
    {
        if (obj.ActiveSelf != active) obj.SetActive(active);
    }
}
