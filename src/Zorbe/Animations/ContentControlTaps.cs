using System.Numerics;
using Zorbe.Content.Components;
using Zorbe.Engine.Core;
using Zorbe.Engine.Scene3D;
using Zorbe.Engine.Ui;

namespace Zorbe.Animations;

/// <summary>
/// Presses the content control whose object the user taps (a photo button, a restart button): a finger or the mouse
/// that goes down and up again without moving far, not on the UI. The frontmost camera that draws a control wins,
/// then the control nearest along the ray.
/// </summary>
public sealed class ContentControlTaps : Component
{
    /// <summary>Pixels a pointer may move between down and up and still count as a tap.</summary>
    public const float TapSlop = 12f;

    private bool _down;
    private bool _overUi;
    private Vector2 _downAt;
    private Vector2 _last;

    protected override void Update()
    {
        var (present, down, at) = Pointer();
        if (present && down && !_down)
        {
            _down = true;
            _downAt = at;
            _overUi = EventSystem.For(Runtime).IsPointerOverUi(at);
        }
        if (present) _last = at;
        if (_down && (!present || !down))
        {
            _down = false;
            if (!_overUi && Vector2.Distance(_downAt, _last) <= TapSlop) Tap(_last);
        }
    }

    // The first finger, else the mouse.
    private (bool Present, bool Down, Vector2 At) Pointer()
    {
        if (Input.TouchCount > 0)
        {
            var t = Input.GetTouch(0);
            return (true, t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled), t.Position);
        }
        return Input.MousePresent ? (true, Input.MouseLeftDown, Input.MousePosition) : (false, false, _last);
    }

    private void Tap(Vector2 screenPoint)
    {
        var controls = Runtime.Scene.FindObjectsOfType<ContentControl>();
        if (controls.Count == 0) return;
        var cameras = SceneGraphics.For(Runtime).Cameras;
        for (var c = cameras.Count - 1; c >= 0; c--)
        {
            var camera = cameras[c];
            var (origin, direction) = camera.ScreenPointToRay(screenPoint);
            ContentControl? best = null;
            var bestDistance = float.MaxValue;
            foreach (var control in controls)
            {
                var renderer = control.GetComponent<Renderer>();
                if (renderer is null || !renderer.IsActiveAndEnabled || (camera.CullingMask & (1 << renderer.Layer)) == 0) continue;
                if (Hit(renderer.Bounds, origin, direction) is { } distance && distance < bestDistance)
                {
                    best = control;
                    bestDistance = distance;
                }
            }
            if (best is null) continue;
            if (!best.Press()) DebugLogWrapper.DebugErrorMessage($"==== The control on {best.Name} has no operation {best.Operation}");
            return;
        }
    }

    // Distance along the ray to the box, or null when the ray misses it (slab test).
    private static float? Hit(Bounds box, Vector3 origin, Vector3 direction)
    {
        var near = 0f;
        var far = float.MaxValue;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = origin[axis];
            var d = direction[axis];
            var min = box.Min[axis];
            var max = box.Max[axis];
            if (MathF.Abs(d) < 1e-8f)
            {
                if (o < min || o > max) return null;
                continue;
            }
            var t1 = (min - o) / d;
            var t2 = (max - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            near = MathF.Max(near, t1);
            far = MathF.Min(far, t2);
            if (near > far) return null;
        }
        return near;
    }
}
