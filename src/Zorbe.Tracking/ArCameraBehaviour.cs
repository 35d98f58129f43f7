using Zorbe.Engine.Core;
using Zorbe.Tracking.Recognition;

namespace Zorbe.Tracking;

/// <summary>
/// The AR camera of the scene. While it is enabled and the engine is initialised, the camera streams and, while the
/// camera is in use (<see cref="TrackingApplication.CameraInUse"/>), every frame is recognised off the main thread;
/// disabling it stops the camera. Its <see cref="Picture"/> is the newest camera
/// frame, which the renderer draws as the screen's background.
/// </summary>
public sealed class ArCameraBehaviour : Component
{
    private CameraPicture? _picture;

    /// <summary>The newest camera picture, or null before the first frame.</summary>
    public CameraPicture? Picture => _picture;

    /// <summary>The camera's intrinsics (for a matching field of view of the 3D camera), once initialised.</summary>
    public CameraIntrinsics? Intrinsics => this.TrackingEngine()?.CameraDevice?.Intrinsics;

    internal void SetPicture(CameraPicture picture) => _picture = picture;

    internal void ClearPicture() => _picture = null;

    protected override void Awake() => this.TrackingEngine()?.Register(this);

    protected override void OnEnable() => this.TrackingEngine()?.CameraBehaviourChanged(this);

    protected override void OnDisable() => this.TrackingEngine()?.CameraBehaviourChanged(this);

    protected override void OnDestroy() => this.TrackingEngine()?.Unregister(this);
}
