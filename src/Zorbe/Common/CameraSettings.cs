/*
 * Drives the engine's start from a scene component: Start subscribes to the engine's events and
 * begins a delayed Initialize, whose Initialized event leads, after a second wait, to the camera
 * behaviour being enabled. The handlers share mTrackerStarted, which gates the torch and the
 * refocus on resume, while mFlashTorchEnabled holds the torch state last accepted by the camera
 * until a pause or a refusal clears it. OnDestroy takes the handlers off the same engine object
 * that Start put them on.
 */
using System.Collections;
using Zorbe.Engine.Core;
using Zorbe.Tracking;

namespace Zorbe.Common;

/// <summary>
/// Starts the tracking engine shortly after the scene starts, switches its camera on after each successful start,
/// and offers the flash torch and a camera restart.
/// </summary>
public sealed class CameraSettings : Component
{
    /// <summary>
    /// The two waits follow each other: 0.4 s from Start to Initialize, then 0.6 s from the
    /// reported success to the camera check.
    /// </summary>
    private const float StartDelay = 0.4f;
    private const float CameraCheckDelay = 0.6f;

    /// <summary>The engine's camera behaviour (set in the scene; found in the scene when not set).</summary>
    internal ArCameraBehaviour? _arCameraBehaviour;

    /// <summary>
    /// Raised by the engine's Started event or by the camera check, lowered by Stopped or by a
    /// missing camera device.
    /// </summary>
    internal bool mTrackerStarted;
    internal bool mFlashTorchEnabled;
    /// <summary>
    /// The engine the handlers were added to; null means there is nothing to remove.
    /// </summary>
    private TrackingApplication? _subscribed;

    /// <summary>
    /// A found behaviour is kept, but a failed search is not, so the next use searches again.
    /// </summary>
    private ArCameraBehaviour? CameraBehaviour =>
        _arCameraBehaviour ??= SceneObject.Scene?.FindObjectOfType<ArCameraBehaviour>(includeInactive: true);

    protected override void Start()
    {
        var app = this.TrackingEngine();
        if (app is not null)
        {
            app.Initialized += OnTrackerInitialized;
            app.Paused += OnPaused;
            app.Started += OnTrackerStarted;
            app.Stopped += OnTrackerStopped;
            _subscribed = app;
        }
        DebugLogWrapper.DebugMessage("=== Camera settings start");
        // Begun after the handlers are attached, so the Initialized event that follows reaches
        // this component.
        StartRoutine(DelayedEngineStart());
    }

    protected override void OnDestroy()
    {
        if (_subscribed is null) return;
        _subscribed.Initialized -= OnTrackerInitialized;
        _subscribed.Paused -= OnPaused;
        _subscribed.Started -= OnTrackerStarted;
        _subscribed.Stopped -= OnTrackerStopped;
        _subscribed = null;
    }

    private IEnumerator DelayedEngineStart()
    {
        yield return new WaitForSeconds(StartDelay);
        var app = this.TrackingEngine();
        if (app is null) yield break;
        // The engine may have been initialised elsewhere during the wait; Initialize is not called
        // a second time then.
        if (app.IsInitialized)
        {
            DebugLogWrapper.DebugMessage("==== The tracking engine is already initialised and cannot be started again");
            yield break;
        }
        DebugLogWrapper.DebugMessage("==== Starting the tracking engine");
        app.Initialize();
    }

    public void OnTrackerInitialized(TrackingInitError? error)
    {
        if (error is null)
        {
            DebugLogWrapper.DebugMessage("==== The tracking engine started");
            // The event can arrive while this component is inactive, and then no camera check is
            // begun.
            if (IsActiveAndEnabled) StartRoutine(OnTrackerInitRoutine());
            return;
        }
        DebugLogWrapper.DebugMessage("==== The tracking engine failed to initialise: " + error);
    }

    public IEnumerator OnTrackerInitRoutine()
    {
        yield return new WaitForSeconds(CameraCheckDelay);
        DebugLogWrapper.DebugMessage("==== The tracking engine is initialised");
        var camera = this.TrackingEngine()?.CameraDevice;
        if (camera is not null)
        {
            DebugLogWrapper.DebugMessage("===== Camera Started! camera status is " + (camera.IsActive ? "True" : "False"));
            mTrackerStarted = true;
            if (CameraBehaviour is { } behaviour) behaviour.Enabled = true;
        }
        else
        {
            mTrackerStarted = false;
            DebugLogWrapper.DebugMessage("==== The tracking engine has no camera device");
        }
    }

    public void OnTrackerStarted() => mTrackerStarted = true;

    public void OnTrackerStopped() => mTrackerStarted = false;

    /// <summary>
    /// A resume never relights the torch: pausing has cleared the flag, and resuming only restores
    /// continuous autofocus.
    /// </summary>
    public void OnPaused(bool paused)
    {
        if (paused || !mTrackerStarted)
        {
            // The torch goes off with the camera.
            mFlashTorchEnabled = false;
        }
        else if (CameraBehaviour is { Enabled: true })
        {
            this.TrackingEngine()?.CameraDevice?.SetFocusMode(FocusMode.ContinuousAuto);
        }
    }

    public bool IsFlashTorchEnabled() => mFlashTorchEnabled;

    public void SwitchFlashTorch(bool ON)
    {
        if (!mTrackerStarted || CameraBehaviour is not { Enabled: true }) return;
        var camera = this.TrackingEngine()?.CameraDevice;
        // The flag takes the requested value only when SetFlash returns true; a refusal or a
        // missing camera device makes it false.
        if (camera is not null && camera.SetFlash(ON))
        {
            DebugLogWrapper.DebugMessage("Successfully turned flash " + (ON ? "True" : "False"));
            mFlashTorchEnabled = ON;
        }
        else
        {
            DebugLogWrapper.DebugMessage("Failed to set the flash torch " + (ON ? "True" : "False"));
            mFlashTorchEnabled = false;
        }
    }

    public bool RestartCamera()
    {
        // The return value tells only whether there was an engine to call; how the initialisation
        // went is reported through OnTrackerInitialized.
        var app = this.TrackingEngine();
        if (app is null)
        {
            DebugLogWrapper.DebugErrorMessage("The tracking engine's application object is missing; the camera cannot be restarted.");
            return false;
        }
        app.Initialize();
        DebugLogWrapper.DebugMessage("Camera restarted successfully.");
        return true;
    }
}
