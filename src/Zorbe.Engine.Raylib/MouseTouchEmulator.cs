using System.Numerics;

using Zorbe.Engine.Core;

namespace Zorbe.Engine.Raylib;

/// <summary>
/// Touches made from the mouse on a desktop without a touch screen. A left drag is one finger (id 0). Holding Ctrl
/// when the button goes down adds a second finger (id 1) <see cref="PinchStartSpread"/> pixels to the left, mirrored
/// around the point halfway between them: moving the mouse right spreads the fingers (pinch out), moving it left
/// brings them together (pinch in). Positions are screen pixels with the origin at the lower left.
/// </summary>
public sealed class MouseTouchEmulator
{
    /// <summary>How far apart the two fingers of a pinch start, so that a pinch can close as well as open.</summary>
    public const float PinchStartSpread = 200;

    private bool _down;
    private bool _twoFingers;
    private Vector2 _mirrorCentre;
    private Vector2 _last;

    /// <summary>Whether the second, mirrored finger is down.</summary>
    public bool Pinching => _down && _twoFingers;

    /// <summary>Adds this frame's emulated touches to <paramref name="touches"/>.</summary>
    public void Update(Vector2 mouse, bool leftDown, bool secondFingerModifier, List<Touch> touches)
    {
        if (leftDown && !_down)
        {
            _down = true;
            _twoFingers = secondFingerModifier;
            _mirrorCentre = mouse - new Vector2(PinchStartSpread / 2, 0);
            _last = mouse;
            touches.Add(new Touch(0, mouse, Vector2.Zero, TouchPhase.Began));
            if (_twoFingers) touches.Add(new Touch(1, Mirror(mouse), Vector2.Zero, TouchPhase.Began));
            return;
        }
        if (!_down) return;

        var delta = mouse - _last;
        if (!leftDown)
        {
            _down = false;
            touches.Add(new Touch(0, mouse, delta, TouchPhase.Ended));
            if (_twoFingers) touches.Add(new Touch(1, Mirror(mouse), -delta, TouchPhase.Ended));
            return;
        }

        var phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
        touches.Add(new Touch(0, mouse, delta, phase));
        if (_twoFingers) touches.Add(new Touch(1, Mirror(mouse), -delta, phase));
        _last = mouse;
    }

    /// <summary>Ends any emulated touch as cancelled (the window lost the mouse, or a real touch took over).</summary>
    public void Cancel(List<Touch> touches)
    {
        if (!_down) return;
        _down = false;
        touches.Add(new Touch(0, _last, Vector2.Zero, TouchPhase.Canceled));
        if (_twoFingers) touches.Add(new Touch(1, Mirror(_last), Vector2.Zero, TouchPhase.Canceled));
    }

    private Vector2 Mirror(Vector2 p) => 2 * _mirrorCentre - p;
}
