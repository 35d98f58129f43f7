/*
 * Links the tracking engine's Initialized event to the page scanner: success activates the scanner
 * and starts the book loading, while an error asks the host to go back.
 */
using Zorbe.Interop;
using Zorbe.Tracking;

namespace Zorbe.Initialization;

public sealed partial class ZorbeScannerInitializer
{
    private TrackingApplication? _subscribed;

    partial void SubscribeToTrackingEngine()
    {
        var app = this.TrackingEngine();
        if (app is null) return;
        app.Initialized += TrackerStartedCallback;
        // Kept so that the handler is later removed from the very engine it was added to.
        _subscribed = app;
    }

    partial void UnsubscribeFromTrackingEngine()
    {
        if (_subscribed is not null) _subscribed.Initialized -= TrackerStartedCallback;
        _subscribed = null;
    }

    public void TrackerStartedCallback(TrackingInitError? error)
    {
        if (error is not null)
        {
            DebugLogWrapper.DebugErrorMessage(
                $"The tracking engine failed to initialise ({error}); trying to return to the native host.");
            ZorbeHostApiManager.Instance?.BackButtonPressed();
            return;
        }
        // One success is enough; with the handler gone, a repeated event cannot start the loading
        // again.
        UnsubscribeFromTrackingEngine();
        if (_pageScanner is null) return;
        _pageScanner.SceneObject.SetActive(true);
        _pageScanner.GetComponent<IZorbeScanner>()?.Initialize(null);
    }
}
