using System.Globalization;
using System.Numerics;
using Zorbe.Desktop.Host;
using Zorbe.Engine.Core;
using Zorbe.Engine.Services;
using Zorbe.Engine.Ui;
using Zorbe.Tracking.Cameras;
using Zorbe.UI.Shell;

namespace Zorbe.Desktop.Simulator;

/// <summary>
/// The desktop host's own hint over the camera screens: a small label with the page on the simulated desk and the
/// way to it, and, on F1, the keys that move the camera. It belongs to the host, not to the system, so it sits on the
/// host's overlay above the system's screens, in the host's own texts.
/// </summary>
public sealed class DeskCameraHint : Component
{
    private const int KeysHintFontSize = 26;

    private SceneObject _label = null!;
    private Text _labelText = null!;
    private SceneObject _keys = null!;
    private Text _keysText = null!;
    private DeskCameraControls _controls = null!;
    private TitleBarUi? _titleBar;

    public static DeskCameraHint Create(SceneObject overlay, DeskCameraControls controls)
    {
        // Under the title bar, left of the flash switch.
        var (label, _, labelText) = HostOverlay.Panel(overlay, "Desk hint", 30, TextAnchor.MiddleLeft);
        label.RectTransform.AnchorMin = new Vector2(0, 1);
        label.RectTransform.AnchorMax = new Vector2(0, 1);
        label.RectTransform.Pivot = new Vector2(0, 1);
        label.RectTransform.AnchoredPosition = new Vector2(32, -196);
        label.RectTransform.SizeDelta = new Vector2(700, 112);

        var (keys, _, keysText) = HostOverlay.Panel(overlay, "Desk keys", 34, TextAnchor.MiddleLeft);
        keys.RectTransform.AnchorMin = new Vector2(0.5f, 0.5f);
        keys.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
        keys.RectTransform.SizeDelta = new Vector2(800, 700);

        var hint = overlay.AddComponent<DeskCameraHint>();
        hint._label = label;
        hint._labelText = labelText;
        hint._keys = keys;
        hint._keysText = keysText;
        hint._controls = controls;
        label.SetActive(false);
        keys.SetActive(false);
        return hint;
    }

    protected override void LateUpdate()
    {
        var state = UiManager.Instance?.GetUiState();
        var camera = _controls.Camera;
        // The hint goes with the title bar above it: content hides both for its photos.
        _titleBar ??= Runtime.Scene.FindObjectOfType<TitleBarUi>(includeInactive: true);
        var titleBarShown = _titleBar is null || _titleBar.SceneObject.ActiveInHierarchy;
        var inCamera = state is { } s && DeskCameraControls.IsCameraState(s) && camera is not null && titleBarShown;
        SetActive(_label, inCamera);
        SetActive(_keys, inCamera && _controls.ShowKeys);
        if (!inCamera) return;

        var texts = HostTexts.For(Runtime.Services.Get<PlatformLanguage>()?.Language ?? SystemLanguage.English);
        _keysText.Text = texts.KeyList;
        // Assigning the same text again costs nothing: a text is laid out anew only when it changes.
        _labelText.Text = $"{Describe(_controls.PageOnDesk, camera!, texts)}\n<size={KeysHintFontSize}>{texts.KeysHint}</size>";
    }

    internal static string Describe(int page, SimulatedDeskCamera camera, HostTexts texts)
    {
        if (page < 0) return texts.NoPageOnDesk;
        var number = page.ToString(CultureInfo.InvariantCulture);
        var way = PageDirection.Towards(camera.Pose, camera.Intrinsics);
        return way.InView
            ? string.Format(CultureInfo.InvariantCulture, texts.PageInView, number)
            : string.Format(CultureInfo.InvariantCulture, texts.PageOnDeskThatWay, number, way.Arrow, way.Keys);
    }

    private static void SetActive(SceneObject obj, bool active)
    {
        if (obj.ActiveSelf != active) obj.SetActive(active);
    }
}
