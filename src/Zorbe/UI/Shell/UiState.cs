namespace Zorbe.UI.Shell;

/// <summary>The screens of the system; only the listed values are used.</summary>
public enum UiState
{
    Default = 0,
    ShowingContentGrid = 1,
    Showing3dContent = 2,
    ShowingPageNumberHelper = 4,
    Downloading = 5,
    ShowingBookPageNavigator = 8,
    ShowingCameraToScanPage = 10,
    ShowingBlankWhiteBackground = 12,
    DontShowAnything = 13,
    ShowingCameraFor3DContentAnimationWithTracker = 14,
    Showing3DContentAnimationWithoutTracker = 15,
    ShowingTableOfContents = 16,
}

/// <summary>The brand edition of the host app the system is shown in.</summary>
public enum EnumAppFlavor
{
    ZORBE = 0,
    KIVO = 1,
    DUNEK = 2,
    BRANTOLE_CAPTURE = 3,
}

/// <summary>Which buttons the title bar shows.</summary>
public enum UITopTitleBarState
{
    EmptyRightSideButtons = 1,
    WithContentMenuAndCamera = 2,
    OnlyWithRightCloseButton = 3,
}

/// <summary>A panel the UI manager switches on and off.</summary>
public interface IShowHidePanel
{
    void Show();
    void Hide();
}
