using System.Numerics;
using Zorbe.Engine.Core;
using Zorbe.Engine.Scene3D;

namespace Zorbe.Animations;

public enum _Horizontals { Left = 0, Center = 1, Right = 2 }

public enum _Verticals { Top = 0, Middle = 1, Bottom = 2 }

/// <summary>
/// Pins an object to a corner or edge of the main camera's view at a distance. It becomes a child of the camera, so
/// it outlives the content it came with; the presenters destroy it themselves.
/// </summary>
public sealed class ConnectToCamera : Component
{
    public Vector3 _TransformOffsetXYZ;
    public _Horizontals JustifyHorizontal;
    public _Verticals JustifyVertical;
    public float _DistanceFromCamera = 3;

    public Camera? _MainCamera;
    public Vector3 _ScreenToWorld;
    public float _Hor;
    public float _Vert;

    protected override void Start()
    {
        _MainCamera = Runtime.MainCamera();
        if (_MainCamera is null) return;
        SceneObject.SetParent(_MainCamera.SceneObject);
        Place();
    }

    protected override void Update() => Place();

    private void Place()
    {
        if (_MainCamera is null || _MainCamera.IsDestroyed) return;
        _Hor = JustifyHorizontal switch
        {
            _Horizontals.Left => 0f,
            _Horizontals.Center => 0.5f,
            _Horizontals.Right => 1f,
            _ => _Hor,
        };
        _Vert = JustifyVertical switch
        {
            _Verticals.Top => 1f,
            _Verticals.Middle => 0.5f,
            _Verticals.Bottom => 0f,
            _ => _Vert,
        };
        _ScreenToWorld = _MainCamera.ViewportToWorldPoint(new Vector3(_Hor, _Vert, _DistanceFromCamera));
        Transform.Position = _ScreenToWorld;
        Transform.Rotation = _MainCamera.Transform.Rotation;
        Transform.LocalPosition += _TransformOffsetXYZ;
    }
}
