using System.Collections;
using Zorbe.Interop;

namespace Zorbe.UI.Shell;

public sealed partial class UiManager
{
    /// <summary>
    /// The one back action: closes the dialog or the page keyboard, steps back to the navigator, or returns to the
    /// host.
    /// </summary>
    public void BackButtonPressed()
    {
        if (_modalOkDialog is not null && _modalOkDialog.IsShowing())
        {
            _modalOkDialog.Hide();
            return;
        }
        // As a phone's back closes its keyboard: the screen under it stays.
        if (_navigateBookPagesUi is not null && _navigateBookPagesUi.CloseVirtualKeyboard()) return;

        switch (_currentState)
        {
            case UiState.Showing3dContent:
            case UiState.ShowingCameraToScanPage:
            case UiState.ShowingCameraFor3DContentAnimationWithTracker:
            case UiState.Showing3DContentAnimationWithoutTracker:
            case UiState.ShowingTableOfContents:
                SetUiState(UiState.ShowingBookPageNavigator);
                break;
            case UiState.Default:
            case UiState.Downloading:
            case UiState.ShowingBookPageNavigator:
            case UiState.ShowingBlankWhiteBackground:
            case UiState.DontShowAnything:
                PrepareToQuitTesmoAndReturnToNativeHost();
                break;
        }
    }

    /// <summary>The host app's back gesture, called by name on this component's scene object.</summary>
    public void HandleAndroidNativeBackButton()
    {
        DebugLogWrapper.DebugMessage("==== HandleAndroidNativeBackButton");
        StartRoutine(DeferredBackButton());
    }

    /// <summary>Stops the AR camera and tells the host that the user backed out; the host decides what follows.</summary>
    public void PrepareToQuitTesmoAndReturnToNativeHost()
    {
        TrackingEngineLink.DisableCameraBehaviour(this);
        ZorbeHostApiManager.Instance?.BackButtonPressed();
    }

    // A back gesture never cuts a content download short: it waits for the close-gently flag.
    private IEnumerator DeferredBackButton()
    {
        if (!TrackingEngineLink.IsInitialized(this)) yield break;
        while (!(isOKToCloseFlag && TrackingEngineLink.IsInitialized(this))) yield return null;
        BackButtonPressed();
    }

    /// <summary>Developer action "DevTestDeleteBook": removes the cached files of the test book 1191.</summary>
    internal void devTestDeleteBook()
    {
        var cacheDir = ShellPlatform.TemporaryCachePath(Runtime);
        if (cacheDir is null) return;
        const string bookId = "1191";
        var unzipped = Path.Combine(cacheDir, bookId + "_allPages_unzipped");
        if (Directory.Exists(unzipped))
        {
            foreach (var file in Directory.GetFiles(unzipped)) File.Delete(file);
            Directory.Delete(unzipped, recursive: true);
        }
        foreach (var suffix in new[] { "_allPages.zip", ".xml", ".dat" })
        {
            var path = Path.Combine(cacheDir, bookId + suffix);
            if (File.Exists(path)) File.Delete(path);
        }
    }
}
