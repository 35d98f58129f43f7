using System.Globalization;
using Zorbe.Common;
using Zorbe.Engine.Core;
using Zorbe.Initialization;
using Zorbe.SimpleLocalization;

using Zorbe.UI.Navigation;

namespace Zorbe.UI.Shell;

/// <summary>
/// Owns the screen's panels and the one current UI state; every change of screen goes through
/// <see cref="SetUiState"/>. Also holds the page the next navigator view opens at, the app flavour and the back
/// navigation (device back key, the host's back gesture, the title bar buttons).
/// </summary>
public sealed partial class UiManager : Component
{

    internal ProgressBarUi? _progressBarUi;
    internal TitleBarUi? _titleBarUi;
    internal ScanOverlayUi? _scanOverlayUi;
    internal NavigateBookPagesUi? _navigateBookPagesUi;
    internal TableOfContentsUi? _tableOfContentsUi;
    internal BlankWhiteBackgroundUi? _blankWhiteBackgroundUi;
    internal IconRepository? _iconRepository;

    /// <summary>The viewer without tracking; absent until that viewer is part of the layout.</summary>
    internal IShowHidePanel? _play3DcontentWithoutTrackerScript;

    internal ModalOkDialog? _modalOkDialog;

    /// <summary>Rich-text size of the page number in the title of the camera screen for 3D content.</summary>
    internal int _titleTextSize = 16;

    private UiState _currentState = UiState.Default;
    private bool _canFocusCamera;

    /// <summary>Close-gently flag: a deferred back gesture is served only while it is true.</summary>
    public bool isOKToCloseFlag;

    /// <summary>The page the next navigator view shows, or the page the camera looks for; -1 = none.</summary>
    public int pageNumberToShowOrToJumpTo = -1;

    public EnumAppFlavor appFlavor = EnumAppFlavor.ZORBE;

    /// <summary>Raised when the host's flavour is applied; subscribers run in subscription order.</summary>
    public event Action<EnumAppFlavor>? OnAppFlavorChanged;

    private static readonly SceneSingleton<UiManager> _instance = new(foundInScene: true);

    public static UiManager? Instance => _instance.Instance;

    public ProgressBarUi? ProgressBarUi => _progressBarUi;
    public NavigateBookPagesUi? NavigateBookPagesUi => _navigateBookPagesUi;
    public ModalOkDialog? ModalOkDialog => _modalOkDialog;
    public static IconRepository? Icons => Instance?._iconRepository;

    protected override void Awake()
    {
        _instance.Set(this, "Multiple UiManagers in scene.");
        isOKToCloseFlag = false;
        LockOrientation();
        _titleBarUi?.Hide();
        SetUiState(UiState.ShowingBlankWhiteBackground);
    }

    protected override void Start()
    {
        var safe = Screen.SafeArea;
        DebugLogWrapper.DebugMessage(string.Format(CultureInfo.InvariantCulture,
            "==== START UI MANAGER Zorbe UI initialized. Screen width: {0}, screen height: {1}. Safe area: (x: {2}, y: {3}, width: {4}, height: {5}).",
            Screen.Width, Screen.Height, safe.X, safe.Y, safe.Width, safe.Height));
        TrackingEngineLink.SubscribeDeinitialized(this, trackerDeinit);
        LockOrientation();
        _titleBarUi?.Hide();
        SetUiState(UiState.ShowingBlankWhiteBackground);
    }

    protected override void Update()
    {
        if (Input.KeyboardPresent && Input.WasKeyPressed(Key.Escape))
        {
            DebugLogWrapper.DebugMessage("==== update back button pressed ");
            DebugLogWrapper.DebugMessage("==== starting the back button coroutine");
            StartRoutine(DeferredBackButton());
        }
    }

    protected override void OnDestroy()
    {
        TrackingEngineLink.UnsubscribeDeinitialized(this, trackerDeinit);
        _instance.Clear(this);
    }

    private void trackerDeinit() => DebugLogWrapper.DebugMessage("==== The tracking engine was deinitialized");

    public UiState GetUIState() => _currentState;

    public UiState GetUiState() => _currentState;

    public void SetPageNumberToShowOrJumpTo(int value) => pageNumberToShowOrToJumpTo = value;

    public bool CanFocusCamera() => _canFocusCamera;

    public void safeChangeTheCloseGentlyFlag(bool valueToSet) => isOKToCloseFlag = valueToSet;

    /// <summary>Hides or shows the title bar without changing the state (content taking a photo).</summary>
    public void HideTopBarTitleBar(bool hidden)
    {
        if (_titleBarUi is null) return;
        if (hidden) _titleBarUi.Hide();
        else _titleBarUi.Show();
    }

    /// <summary>Portrait only.</summary>
    public void LockOrientation()
    {
        var screen = Screen;
        screen.AutorotateToPortrait = false;
        screen.AutorotateToPortraitUpsideDown = false;
        screen.AutorotateToLandscapeLeft = false;
        screen.AutorotateToLandscapeRight = false;
        screen.Orientation = ScreenOrientation.Portrait;
    }

    public void SetUiState(UiState state)
    {
        _currentState = state;

        _scanOverlayUi?.Hide();
        _blankWhiteBackgroundUi?.Hide();
        _navigateBookPagesUi?.Hide();
        _tableOfContentsUi?.Hide();
        _play3DcontentWithoutTrackerScript?.Hide();

        _canFocusCamera = false;
        var scanner = ZorbePageScanner.Instance;
        if (scanner is not null) scanner.SetCanScanPages(false);

        switch (state)
        {
            case UiState.ShowingBookPageNavigator:
                ShowTitleBar(UITopTitleBarState.WithContentMenuAndCamera, scanner?.BookInfo?.title ?? "");
                _navigateBookPagesUi?.Show(pageNumberToShowOrToJumpTo);
                pageNumberToShowOrToJumpTo = -1;
                break;

            case UiState.ShowingCameraToScanPage:
                ShowTitleBar(UITopTitleBarState.OnlyWithRightCloseButton, LocalizationManager.GetText("camera_screen_title"));
                _scanOverlayUi?.Show();
                if (scanner is not null)
                {
                    scanner.SetCanScanPages(true);
                    scanner.SetHasToScanSpecificPage(false);
                }
                _canFocusCamera = true;
                break;

            case UiState.ShowingBlankWhiteBackground:
            case UiState.DontShowAnything:
                _titleBarUi?.Hide();
                _blankWhiteBackgroundUi?.Show();
                break;

            case UiState.ShowingCameraFor3DContentAnimationWithTracker:
                ShowTitleBar(UITopTitleBarState.OnlyWithRightCloseButton, TitleForPageCamera());
                if (scanner is not null)
                {
                    scanner.LockedOnPage = null;
                    scanner.SetCanScanPages(true);
                    scanner.SetHasToScanSpecificPage(true);
                    scanner.SetSpecificPageNumberToScanFor(pageNumberToShowOrToJumpTo);
                }
                _canFocusCamera = true;
                break;

            case UiState.Showing3DContentAnimationWithoutTracker:
                ShowTitleBar(UITopTitleBarState.OnlyWithRightCloseButton,
                    LocalizationManager.GetText("3d_content_without_vuforia_title"));
                _play3DcontentWithoutTrackerScript?.Show();
                break;

            case UiState.ShowingTableOfContents:
                ShowTitleBar(UITopTitleBarState.OnlyWithRightCloseButton, LocalizationManager.GetText("table_of_contents_title"));
                _tableOfContentsUi?.Show();
                break;

            default:
                ShowTitleBar(UITopTitleBarState.EmptyRightSideButtons, "");
                break;
        }
        // The camera states are the ones that show the camera's picture or look for a page.
        TrackingEngineLink.SetCameraInUse(this, _canFocusCamera);
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1863", Justification = "The format is the current language's, looked up on each change of state.")]
    private string TitleForPageCamera()
    {
        var page = string.Format(CultureInfo.InvariantCulture, "<size={0}>{1}</size>", _titleTextSize, pageNumberToShowOrToJumpTo);
        return string.Format(CultureInfo.InvariantCulture, LocalizationManager.GetText("3d_content_with_vuforia_title"), page);
    }

    private void ShowTitleBar(UITopTitleBarState mode, string title)
    {
        if (_titleBarUi is null) return;
        _titleBarUi.Show();
        _titleBarUi.SetTitleBarState(mode);
        _titleBarUi.SetTitle(title);
    }

    /// <summary>Called by the page scanner once every file of the book is downloaded.</summary>
    public void DownloadBookCompleted()
    {
        isOKToCloseFlag = true;
        DebugLogWrapper.DebugMessage("==== Loading prep ");
        _navigateBookPagesUi?.LoadData();
        DebugLogWrapper.DebugMessage("==== Loading has finished ");
        Instance?.SetUiState(UiState.ShowingBookPageNavigator);
    }

    /// <summary>Applies the host's "app_flavour" value (exact, case-sensitive; anything else is ZORBE).</summary>
    public void SetAppFlavour(string? appFlavourStr)
    {
        appFlavor = appFlavourStr switch
        {
            "ZORBE" => EnumAppFlavor.ZORBE,
            "KIVO" => EnumAppFlavor.KIVO,
            "DUNEK" => EnumAppFlavor.DUNEK,
            "BRANTOLE" => EnumAppFlavor.BRANTOLE_CAPTURE,
            _ => EnumAppFlavor.ZORBE,
        };
        OnAppFlavorChanged?.Invoke(appFlavor);
        DebugLogWrapper.DebugMessage("==== set app flavor to " + appFlavor);
    }
}
