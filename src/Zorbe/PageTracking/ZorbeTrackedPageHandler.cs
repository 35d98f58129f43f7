using Zorbe.Engine.Core;
using Zorbe.Engine.Services;
using Zorbe.Initialization;
using Zorbe.Model;

namespace Zorbe.PageTracking;

/// <summary>What an image target's content currently is.</summary>
public enum ContentVisibilityState
{
    NotVisible = 0,
    ContentVisible = 1,
    ContentVisibleInScreenSpace = 2,
}

/// <summary>
/// One printed page as an image target: follows its tracking status and reports the page to the scanner when it
/// is seen. Presenting 3D content on the page needs the bundle loader, which this build does not have yet.
/// </summary>
public sealed partial class ZorbeTrackedPageHandler : Component
{
    public PageInfo? PageInfo;
    public BookInfo? BookInfo;

    internal SceneObject? _spawnedRootObject;
    internal ContentVisibilityState _state = ContentVisibilityState.NotVisible;

    /// <summary>The last reported status was tracked or extended tracked.</summary>
    public bool IsTracked { get; private set; }

    public ContentVisibilityState State => _state;

    public void Load3DContent(string? contentUrl)
    {
        var scanner = ZorbePageScanner.Instance;
        if (scanner is not null) scanner.LockedOnPage = this;
        if (_spawnedRootObject is not null) return;

        // No bundle loader in this build: the load ends at once as one that delivered nothing.
        DebugLogWrapper.DebugErrorMessage(
            "3D content is not available in this build; cannot show " + (contentUrl ?? "(no address)") +
            " on page " + (PageInfo?.id ?? "(no page)"));
        _state = ContentVisibilityState.NotVisible;
        if (scanner is not null && scanner.LockedOnPage == this) scanner.LockedOnPage = null;
    }

    /// <summary>Saves the screen to the gallery once this frame is drawn; the host hears of the file.</summary>
    public void TakePhoto() => StartRoutine(SaveScreenshotAfterFrame());

    internal const string PhotoFileName = "Zorbe";
    internal const string PhotoAlbumName = "Zorben kuvat";
    internal const string PhotoFileType = "jpg";

    private System.Collections.IEnumerator SaveScreenshotAfterFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        var screenshots = Runtime.Services.Get<IScreenshotService>();
        if (screenshots is null)
        {
            DebugLogWrapper.DebugErrorMessage("No screenshot service: the photo cannot be saved.");
            yield break;
        }
        screenshots.SaveScreenshot(PhotoFileName, PhotoAlbumName, PhotoFileType);
    }

    public void Hide3DContent()
    {
        if (_spawnedRootObject is not null)
        {
            Destroy(_spawnedRootObject);
            _spawnedRootObject = null;
        }
        _state = ContentVisibilityState.NotVisible;
        var scanner = ZorbePageScanner.Instance;
        if (scanner is not null) scanner.LockedOnPage = null;
    }
}
