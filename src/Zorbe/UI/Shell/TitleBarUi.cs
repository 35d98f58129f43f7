using System.Collections;
using Zorbe.Engine.Core;
using Zorbe.Engine.Ui;
using Zorbe.Initialization;

using Zorbe.UI.Navigation;

namespace Zorbe.UI.Shell;

/// <summary>
/// The bar at the top of every screen but the blank one: back button on the left, close, camera and contents
/// buttons on the right, the title between them. Its buttons ignore presses while the page keyboard is open and for
/// 0.2 s after it closes, so the touch that closes the keyboard cannot press a button under it.
/// </summary>
public sealed class TitleBarUi : Component
{
    /// <summary>The bar's height in canvas units (reference 1080 x 1920); the screens under it start there.</summary>
    public const float Height = 160;

    internal Text? _titleText;
    internal SceneObject? _textObject;
    internal SceneObject? _leftPart;
    internal SceneObject? _rightPart;
    internal SceneObject? _rightCloseButton;
    internal SceneObject? _rightContentMenuButton;
    internal SceneObject? _rightCameraButton;
    internal SceneObject? _leftBackButton;
    internal VirtualKeyboard? _virtualKeyboardRoot;

    public bool isKeyboardShown;

    public string Title => _titleText?.Text ?? "";

    public void Show() => SceneObject.SetActive(true);

    public void Hide() => SceneObject.SetActive(false);

    public void SetTitle(string textParam)
    {
        if (_titleText is not null) _titleText.Text = textParam;
    }

    protected override void OnEnable()
    {
        if (_virtualKeyboardRoot is null) return;
        _virtualKeyboardRoot.OnShow += OnKeyboardShow;
        _virtualKeyboardRoot.OnHide += OnKeyboardHide;
    }

    protected override void OnDisable()
    {
        if (_virtualKeyboardRoot is null) return;
        _virtualKeyboardRoot.OnShow -= OnKeyboardShow;
        _virtualKeyboardRoot.OnHide -= OnKeyboardHide;
    }

    public void SetTitleBarState(UITopTitleBarState state)
    {
        _rightCloseButton?.SetActive(false);
        _rightContentMenuButton?.SetActive(false);
        _rightCameraButton?.SetActive(false);
        _leftBackButton?.SetActive(false);

        switch (state)
        {
            case UITopTitleBarState.WithContentMenuAndCamera:
                _leftBackButton?.SetActive(true);
                _rightCameraButton?.SetActive(true);
                var sections = ZorbePageScanner.Instance?.BookInfo?.sections;
                if (sections is { Count: > 0 } && !string.IsNullOrEmpty(sections[0]?.title))
                {
                    _rightContentMenuButton?.SetActive(true);
                }
                break;
            case UITopTitleBarState.OnlyWithRightCloseButton:
                _rightCloseButton?.SetActive(true);
                break;
            default:
                _leftBackButton?.SetActive(true);
                break;
        }

        AdaptSizeOfTitleDependingOnRightPartNumberOfButtons();
    }

    /// <summary>Narrows the title symmetrically, sized for the side with more visible buttons.</summary>
    public void AdaptSizeOfTitleDependingOnRightPartNumberOfButtons()
    {
        var left = CountActiveChildren(_leftPart);
        var right = CountActiveChildren(_rightPart);
        var m = Math.Max(left, right);
        var inset = (m * 40 * 2 + 10 + m * 5 * 2) * 0.5f;
        if (_textObject is null) return;
        var rect = _textObject.RectTransform;
        rect.OffsetMin = new System.Numerics.Vector2(inset, rect.OffsetMin.Y);
        rect.OffsetMax = new System.Numerics.Vector2(-inset, rect.OffsetMax.Y);
    }

    private static int CountActiveChildren(SceneObject? part)
    {
        if (part is null) return 0;
        var count = 0;
        foreach (var child in part.Children)
        {
            if (child.ActiveSelf) count++;
        }
        return count;
    }

    public void BackButtonPressed()
    {
        if (isKeyboardShown) return;
        UiManager.Instance?.BackButtonPressed();
    }

    public void RightCloseButtonPressed()
    {
        if (isKeyboardShown) return;
        BackButtonPressed();
    }

    public void RightCameraButtonPressed()
    {
        if (isKeyboardShown) return;
        UiManager.Instance?.SetUiState(UiState.ShowingCameraToScanPage);
    }

    public void RightContentMenuButtonPressed()
    {
        if (isKeyboardShown) return;
        UiManager.Instance?.SetUiState(UiState.ShowingTableOfContents);
    }

    public void OnKeyboardShow()
    {
        // A delay left from an earlier closing must not end the open keyboard's blocking.
        StopAllRoutines();
        isKeyboardShown = true;
    }

    public void OnKeyboardHide()
    {
        StopAllRoutines();
        if (IsActiveAndEnabled) StartRoutine(KeyboardClosingDelay());
    }

    private IEnumerator KeyboardClosingDelay()
    {
        yield return new WaitForSeconds(0.2f);
        isKeyboardShown = false;
    }
}
