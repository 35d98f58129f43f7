using Zorbe.Engine.Core;
using Zorbe.Tracking;

namespace Zorbe.Common;

/// <summary>Returns the camera to continuous autofocus whenever the engine starts or resumes.</summary>
public sealed class AutoFocusSettings : Component
{
    /// <summary>The engine's camera behaviour (set in the scene; found in the scene when not set).</summary>
    internal ArCameraBehaviour? _arCameraBehaviour;

    private ArCameraBehaviour? CameraBehaviour =>
        _arCameraBehaviour ??= SceneObject.Scene?.FindObjectOfType<ArCameraBehaviour>(includeInactive: true);

    private TrackingApplication? _subscribed;

    protected override void Start()
    {
        var app = this.TrackingEngine();
        if (app is null) return;
        app.Started += OnStarted;
        app.Paused += OnPaused;
        _subscribed = app;
    }

    // The engine outlives a scene (tests build many); a destroyed component must not keep reacting.
    protected override void OnDestroy()
    {
        if (_subscribed is null) return;
        _subscribed.Started -= OnStarted;
        _subscribed.Paused -= OnPaused;
        _subscribed = null;
    }

    private void OnStarted() => SetContinuousFocus();

    private void OnPaused(bool paused)
    {
        if (!paused) SetContinuousFocus();
    }

    private void SetContinuousFocus()
    {
        var app = this.TrackingEngine();
        if (CameraBehaviour is not { Enabled: true } || app is not { IsInitialized: true }) return;
        app.CameraDevice?.SetFocusMode(FocusMode.ContinuousAuto);
    }
}
