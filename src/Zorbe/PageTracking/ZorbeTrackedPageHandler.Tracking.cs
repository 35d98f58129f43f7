using Zorbe.Initialization;
using Zorbe.Tracking;

namespace Zorbe.PageTracking;

// Following the image target's tracking status.
public sealed partial class ZorbeTrackedPageHandler
{
    private ImageTargetObserver? _observer;

    protected override void Start()
    {
        _observer = GetComponent<ImageTargetObserver>();
        if (_observer is null)
        {
            DebugLogWrapper.DebugErrorMessage("No image target observer found on " + SceneObject.Name + "; its page is never tracked.");
            return;
        }
        _observer.StatusChanged += OnTrackableStatusChanged;
        // The observer may have found its page before this handler was attached: follow where it is now.
        if (_observer.Status != TrackingStatus.NoPose) OnTrackableStatusChanged(_observer, _observer.Status);
    }

    protected override void OnDestroy()
    {
        if (_observer is not null) _observer.StatusChanged -= OnTrackableStatusChanged;
        _observer = null;
    }

    public void OnTrackableStatusChanged(ImageTargetObserver behaviour, TrackingStatus status)
    {
        IsTracked = status is TrackingStatus.Tracked or TrackingStatus.ExtendedTracked;
        if (IsTracked) ZorbePageScanner.Instance?.SetCurrentlyFocusedPage(this);
        // Moving shown content to the screen needs the content's scene master, which arrives with bundle loading.
    }
}
