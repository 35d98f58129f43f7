using Zorbe.Engine.Core;
using Zorbe.UI.Shell;
using Zorbe.UI.Viewer;

namespace Zorbe.Desktop.Preview;

/// <summary>Opens the viewer without tracking on the previewed bundle once the app's screens are up.</summary>
public sealed class ContentPreview : Component
{
    public string ContentUrl = "";
    public string? CommonContentUrl;

    protected override void Start()
    {
        var ui = UiManager.Instance;
        var viewer = Runtime.Scene.FindObjectOfType<Play3DContentWithoutTracker>(includeInactive: true);
        if (ui is null || viewer is null)
        {
            PlatformLog.Error("The content preview needs the app's UI manager and viewer.");
            return;
        }
        PlatformLog.Info($"Previewing {ContentUrl}" + (CommonContentUrl is null ? "" : $" with the common bundle {CommonContentUrl}"));
        ui.SetUiState(UiState.Showing3DContentAnimationWithoutTracker);
        viewer.Load3DContent(CommonContentUrl, ContentUrl);
    }
}
