using Zorbe.Engine.Core;
using Zorbe.UI.Shell;
using Zorbe.UI.Viewer;

namespace Zorbe.Desktop.Preview;

/// <summary>
/// Opens the viewer without tracking on the previewed bundle once the app's screens are up, and ends the preview when
/// the viewer is left: there is no book to go back to.
/// </summary>
public sealed class ContentPreview : Component
{
    /// <summary>Exit code of a preview whose content never showed (the log says why).</summary>
    public const int NotShownExitCode = 1;

    public string ContentUrl = "";
    public string? CommonContentUrl;

    /// <summary>Called once with the exit code when the user leaves the viewer: 0 after the content showed.</summary>
    public Action<int>? Ended;

    private Play3DContentWithoutTracker? _viewer;
    private bool _inViewer;
    private bool _shown;

    protected override void Start()
    {
        var ui = UiManager.Instance;
        _viewer = Runtime.Scene.FindObjectOfType<Play3DContentWithoutTracker>(includeInactive: true);
        if (ui is null || _viewer is null)
        {
            PlatformLog.Error("The content preview needs the app's UI manager and viewer.");
            return;
        }
        PlatformLog.Info($"Previewing {ContentUrl}" + (CommonContentUrl is null ? "" : $" with the common bundle {CommonContentUrl}"));
        ui.SetUiState(UiState.Showing3DContentAnimationWithoutTracker);
        _viewer.Load3DContent(CommonContentUrl, ContentUrl);
        _inViewer = true;
    }

    protected override void Update()
    {
        if (!_inViewer) return;
        if (UiManager.Instance?.GetUiState() == UiState.Showing3DContentAnimationWithoutTracker)
        {
            _shown |= _viewer?.currentSpawnedObject is { IsDestroyed: false };
            return;
        }
        _inViewer = false;
        PlatformLog.Info(_shown ? "The preview was closed." : "The previewed content could not be shown; the lines above say why.");
        Ended?.Invoke(_shown ? 0 : NotShownExitCode);
    }
}
