using System.Collections;
using System.Numerics;
using Zorbe.Common;
using Zorbe.Engine.Core;
using Zorbe.Engine.Ui;
using Zorbe.UI.Shell;

namespace Zorbe.Scene.Shell;

/// <summary>Keeps its rectangle on the display's safe area (its parent spans the whole screen).</summary>
internal sealed class SafeAreaPanel : Component
{
    private Rect _applied = new(-1, -1, -1, -1);

    protected override void Awake() => Apply();

    protected override void OnEnable() => Apply();

    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        var screen = SceneObject.Scene?.Runtime.Screen;
        if (screen is null || screen.Width <= 0 || screen.Height <= 0) return;
        var safe = screen.SafeArea;
        if (safe == _applied) return;
        _applied = safe;
        var rt = RectTransform;
        rt.AnchorMin = new Vector2(safe.X / screen.Width, safe.Y / screen.Height);
        rt.AnchorMax = new Vector2((safe.X + safe.Width) / screen.Width, (safe.Y + safe.Height) / screen.Height);
        rt.OffsetMin = Vector2.Zero;
        rt.OffsetMax = Vector2.Zero;
    }
}

/// <summary>
/// Keeps its rectangle (anchored at a point) at its full size where the parent has room, and shrinks it, keeping
/// its proportions, where the parent is smaller.
/// </summary>
internal sealed class ShrinkToFitParent : Component, ILayoutSelfController
{
    public Vector2 FullSize;

    public void SetLayoutHorizontal() => Apply();

    public void SetLayoutVertical() => Apply();

    private void Apply()
    {
        var rect = RectTransform;
        if (rect.Parent is null || FullSize.X <= 0 || FullSize.Y <= 0) return;
        var room = rect.ParentSize;
        var scale = Math.Clamp(Math.Min(room.X / FullSize.X, room.Y / FullSize.Y), 0f, 1f);
        rect.SizeDelta = FullSize * scale;
    }
}

/// <summary>
/// Keeps the start screen's brand mark invisible until the host's flavour is known, then fades it in, so that a
/// branded edition never flashes another brand's mark.
/// </summary>
internal sealed class BrandMarkReveal : Component
{
    private const float FadeSeconds = 0.35f;
    private UiManager? _ui;
    private bool _revealed;

    protected override void Start()
    {
        _ui = UiManager.Instance;
        if (_ui is not null) _ui.OnAppFlavorChanged += OnAppFlavorChanged;
        if (!_revealed) SetAlpha(0);
    }

    protected override void OnEnable()
    {
        if (_revealed) SetAlpha(1);
    }

    protected override void OnDestroy()
    {
        if (_ui is { IsDestroyed: false }) _ui.OnAppFlavorChanged -= OnAppFlavorChanged;
    }

    private void OnAppFlavorChanged(EnumAppFlavor flavor)
    {
        _revealed = true;
        if (IsActiveAndEnabled) StartRoutine(FadeIn());
        else SetAlpha(1);
    }

    private IEnumerator FadeIn()
    {
        for (var t = 0f; t < FadeSeconds; t += Time.DeltaTime)
        {
            SetAlpha(t / FadeSeconds);
            yield return null;
        }
        SetAlpha(1);
    }

    private void SetAlpha(float a)
    {
        var image = GetComponent<Image>();
        if (image is not null) image.Color = image.Color.WithAlpha(a);
    }
}

/// <summary>Fits a label's background to the label's current text whenever the label is shown.</summary>
internal sealed class FitLabelOnEnable : Component
{
    protected override void OnEnable()
    {
        var label = GetComponent<TitleAsTextObjectScript>();
        if (label?.TextObject is { } text) label.SetText(text.Text);
    }
}

/// <summary>Turns the camera's torch on and off from the scan overlay's switch.</summary>
internal sealed class FlashSwitch : Component
{
    /// <summary>The camera settings of the scene (set in the scene); without them the switch only changes its look.</summary>
    public CameraSettings? CameraSettings;

    public Toggle? Toggle;
    public CustomCheckboxBehaviour? Look;

    // A camera without a torch leaves the switch off.
    public void SetTorch(bool on)
    {
        CameraSettings?.SwitchFlashTorch(on);
        var actual = CameraSettings?.IsFlashTorchEnabled() ?? false;
        if (actual == on) return;
        Toggle?.SetIsOnWithoutNotify(actual);
        Look?.SetCheckboxState(actual);
    }
}
