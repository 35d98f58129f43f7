/*
 * Follows the tracking engine's started and stopped events to know when the camera can be driven,
 * and checks for a tap in each frame's update. An accepted tap starts a coroutine that triggers
 * one autofocus and then restores the default mode. The pauseNextTouch flag is shared by the two
 * and keeps a second cycle from starting while one runs.
 */
using System.Collections;
using Zorbe.Engine.Core;
using Zorbe.Tracking;
using Zorbe.UI.Shell;

namespace Zorbe.PageTracking;

/// <summary>Puts the camera in its default focus mode when the engine starts, and runs one autofocus on a tap.</summary>
public sealed class FocusManager : Component
{
    private const float TapDelay = 0.2f;
    private const float TriggerTime = 1.0f;

    internal FocusMode _defaultFocusMode = FocusMode.ContinuousAuto;
    internal bool _toggleFocusOnClick = true;

    /// <summary>The engine's camera behaviour (set in the scene; found in the scene when not set).</summary>
    internal ArCameraBehaviour? _arCameraBehaviour;

    internal bool mTrackerStarted;
    internal bool pauseNextTouch;
    private TrackingApplication? _subscribed;

    /// <summary>
    /// Looked up on first use and then kept; a failed search is repeated on the next access.
    /// </summary>
    private ArCameraBehaviour? CameraBehaviour =>
        _arCameraBehaviour ??= SceneObject.Scene?.FindObjectOfType<ArCameraBehaviour>(includeInactive: true);

    private CameraDevice? Camera => this.TrackingEngine()?.CameraDevice;

    protected override void Start()
    {
        Input.MultiTouchEnabled = true;
        var app = this.TrackingEngine();
        if (app is null) return;
        app.Started += OnTrackerStarted;
        app.Stopped += OnTrackerStopped;
        // Remembers the instance subscribed to, so that OnDestroy detaches from that same one.
        _subscribed = app;
    }

    protected override void OnDestroy()
    {
        if (_subscribed is null) return;
        _subscribed.Started -= OnTrackerStarted;
        _subscribed.Stopped -= OnTrackerStopped;
        _subscribed = null;
    }

    public void OnTrackerStarted()
    {
        mTrackerStarted = true;
        if (CameraBehaviour is { Enabled: true }) Camera?.SetFocusMode(_defaultFocusMode);
    }

    public void OnTrackerStopped() => mTrackerStarted = false;

    protected override void Update()
    {
        if (!_toggleFocusOnClick || pauseNextTouch) return;
        if (UiManager.Instance is not { } ui || !ui.CanFocusCamera()) return;
        // A single finger counts in every frame it stays down; pauseNextTouch is what keeps a held
        // finger from starting a cycle per frame.
        var tapped = (Input.MousePresent && Input.MouseLeftPressedThisFrame) || Input.TouchCount == 1;
        if (tapped) StartRoutine(ToggleFocus());
    }

    public IEnumerator ToggleFocus()
    {
        pauseNextTouch = true;
        yield return new WaitForSeconds(TapDelay);
        // Checked after the delay, because tracking may have stopped or the camera been disabled
        // meanwhile. The flag is then released after 0.2 s instead of 1.2 s.
        if (mTrackerStarted && CameraBehaviour is { Enabled: true })
        {
            Camera?.SetFocusMode(FocusMode.TriggerAuto);
            yield return new WaitForSeconds(TriggerTime);
            Camera?.SetFocusMode(_defaultFocusMode);
        }
        pauseNextTouch = false;
    }
}
