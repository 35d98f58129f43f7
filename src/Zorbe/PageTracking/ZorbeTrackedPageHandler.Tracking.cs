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
        // Content stays on the page when the page leaves the view, unless it has handed out its assignment.
        if (_state == ContentVisibilityState.ContentVisible && _sceneMaster is { AssignmentGiven: true } &&
            status != TrackingStatus.Tracked)
        {
            Move3DContentToScreenSpace();
        }
    }
}
