using System.Numerics;
using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;
using Zorbe.Engine.Scene3D;
using Zorbe.Tracking;

namespace Zorbe.Desktop.CameraFeed;

/// <summary>
/// Shows the tracking engine's camera picture behind the 3D scene while its camera behaviour is on and has a picture.
/// The picture goes to the 3D camera on the camera behaviour's object (whose projection is then set from the camera's
/// intrinsics, so that content lines up with the page in the picture), else to the main camera, else to a camera
/// of its own that draws only the picture. When the camera goes off, the camera is given back as it was.
/// </summary>
public sealed class CameraFeedBackground : Component
{
    private ArCameraBehaviour? _source;
    private Texture2D? _texture;
    private long _version = -1;
    private Camera? _target;
    private CameraClearFlags _targetFlags;
    private Texture2D? _targetTexture;
    private bool _projectionSet;
    private Matrix4x4? _targetProjection;
    private Camera? _ownCamera;

    /// <summary>The camera the picture is drawn on now; null while no picture shows.</summary>
    public Camera? Target => _target;

    public Texture2D? Texture => _texture;

    protected override void LateUpdate()
    {
        if (_source is null || _source.IsDestroyed) _source = Runtime.Scene.FindObjectOfType<ArCameraBehaviour>(includeInactive: true);
        var picture = _source is { IsActiveAndEnabled: true } ? _source.Picture : null;
        if (picture is null || picture.Width <= 0 || picture.Height <= 0)
        {
            Release();
            return;
        }

        if (_texture is null || _texture.Width != picture.Width || _texture.Height != picture.Height)
        {
            _texture?.Dispose();
            _texture = new Texture2D(picture.Width, picture.Height, picture.Rgba, "Camera picture");
            _version = picture.Version;
        }
        else if (picture.Version != _version)
        {
            _texture.SetPixels(picture.Rgba);
            _version = picture.Version;
        }

        var camera = _source!.GetComponent<Camera>() is { IsActiveAndEnabled: true } ar ? ar : Runtime.MainCamera() ?? OwnCamera();
        if (camera != _target)
        {
            Release();
            _target = camera;
            _targetFlags = camera.ClearFlags;
            _targetTexture = camera.BackgroundTexture;
            _targetProjection = camera.HasExplicitProjection ? camera.ProjectionMatrix : null;
            _projectionSet = false;
            if (camera == _ownCamera) _ownCamera.Enabled = true;
        }
        camera.ClearFlags = CameraClearFlags.Background;
        camera.BackgroundTexture = _texture;

        if (camera.SceneObject == _source.SceneObject && _source.Intrinsics is { } k)
        {
            camera.ProjectionMatrix = Camera.ProjectionFromIntrinsics((float)k.Fx, (float)k.Fy, (float)k.Cx, (float)k.Cy,
                k.Width, k.Height, Screen.Width, Screen.Height, camera.NearClipPlane, camera.FarClipPlane);
            _projectionSet = true;
        }
    }

    private Camera OwnCamera()
    {
        if (_ownCamera is not null) return _ownCamera;
        var obj = new SceneObject("Camera picture");
        obj.SetParent(SceneObject, worldPositionStays: false);
        _ownCamera = obj.AddComponent<Camera>();
        _ownCamera.CullingMask = 0;
        _ownCamera.Depth = -100;
        return _ownCamera;
    }

    private void Release()
    {
        if (_target is null) return;
        if (!_target.IsDestroyed)
        {
            _target.ClearFlags = _targetFlags;
            _target.BackgroundTexture = _targetTexture;
            if (_projectionSet)
            {
                if (_targetProjection is { } p) _target.ProjectionMatrix = p;
                else _target.ResetProjectionMatrix();
            }
            if (_target == _ownCamera) _ownCamera.Enabled = false;
        }
        _target = null;
    }

    protected override void OnDisable() => Release();

    protected override void OnDestroy()
    {
        _texture?.Dispose();
        _texture = null;
    }
}
