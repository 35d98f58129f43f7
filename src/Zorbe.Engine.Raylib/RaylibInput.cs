/*
 * Fills an InputState from raylib's polled mouse, keyboard and touch state on each call to Poll.
 * Touches come either from real touch points, remembered by id between calls, or from the mouse
 * emulator, and the source not in use has its open touches closed first. Phases and deltas compare
 * with the previous call, so Poll belongs once in each frame.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;
using Zorbe.Engine.Core;
using RL = Raylib_cs.Raylib;

namespace Zorbe.Engine.Raylib;

/// <summary>
/// Mouse, keyboard and touch input of the raylib window. Positions are flipped so that screen pixels have the origin
/// at the lower left. Without a touch screen, touches are emulated from the mouse (see <see cref="MouseTouchEmulator"/>:
/// left drag = one finger, Ctrl held while pressing = a second, mirrored finger for pinching).
/// </summary>
public sealed class RaylibInput : IInputSource
{
    private static readonly (Key Key, KeyboardKey[] Raylib)[] KeyMap = BuildKeyMap();

    private readonly MouseTouchEmulator _emulator = new();
    /// <summary>
    /// Last position of each finger down at the previous poll, by raylib's touch id; a missing id
    /// means the touch is new.
    /// </summary>
    private readonly Dictionary<int, Vector2> _realTouches = new();
    private readonly StringBuilder _typed = new();

    public void Poll(InputState state)
    {
        var height = RL.GetScreenHeight();
        var raw = RL.GetMousePosition();
        // In a window 600 high, raylib's y of 0 at the top becomes 600, and 590 becomes 10.
        var mouse = new Vector2(raw.X, height - raw.Y);
        var leftDown = RL.IsMouseButtonDown(MouseButton.Left);

        state.MousePresent = true;
        state.KeyboardPresent = true;
        state.MousePosition = mouse;
        state.MouseLeftDown = leftDown;
        state.MouseLeftPressedThisFrame = RL.IsMouseButtonPressed(MouseButton.Left);
        state.MouseLeftReleasedThisFrame = RL.IsMouseButtonReleased(MouseButton.Left);
        state.MouseWheel = RL.GetMouseWheelMove();

        foreach (var (key, rks) in KeyMap)
        {
            var down = false;
            var pressed = false;
            foreach (var rk in rks)
            {
                // Any one of the mapped keys is enough: Enter counts as down while either the main
                // or the keypad key is held.
                down |= RL.IsKeyDown(rk);
                pressed |= RL.IsKeyPressed(rk);
            }
            state.SetKey(key, down);
            // A press and release between two frames still counts as a press.
            if (pressed && !state.WasKeyPressed(key)) state.PressKey(key);
        }

        _typed.Clear();
        // Each call takes one character off raylib's queue and 0 means it is empty, so several
        // characters typed within a frame are kept in order.
        for (var c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
        {
            // Codes below 32 are control characters, not text. A code point above 0xFFFF becomes
            // two chars, which a plain cast to char would lose.
            if (c >= 32) _typed.Append(char.ConvertFromUtf32(c));
        }
        state.TypedText += _typed.ToString();

        state.Touches.Clear();
        var count = RL.GetTouchPointCount();
        // The desktop window reports the pressed mouse as touch point 0; only more than that is a touch screen.
        var realTouch = count > 1 || (count == 1 && !leftDown);
        // With no touch points the else branch runs, so lifting the last finger is reported by
        // EndRealTouches.
        if (realTouch)
        {
            // Goes first because emulated touches use ids 0 and 1, which real touches may use as
            // well.
            _emulator.Cancel(state.Touches);
            ReadRealTouches(count, height, state.Touches);
        }
        else
        {
            EndRealTouches(state.Touches);
            // The emulator reads this only in the frame the button goes down; pressing or
            // releasing Ctrl during a drag changes nothing.
            var ctrl = RL.IsKeyDown(KeyboardKey.LeftControl) || RL.IsKeyDown(KeyboardKey.RightControl);
            _emulator.Update(mouse, leftDown, ctrl, state.Touches);
        }
    }

    private void ReadRealTouches(int count, int height, List<Touch> touches)
    {
        var seen = new HashSet<int>();
        for (var i = 0; i < count; i++)
        {
            var id = RL.GetTouchPointId(i);
            var raw = RL.GetTouchPosition(i);
            var p = new Vector2(raw.X, height - raw.Y);
            seen.Add(id);
            if (_realTouches.TryGetValue(id, out var old))
            {
                var d = p - old;
                touches.Add(new Touch(id, p, d, d == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
            }
            else
            {
                touches.Add(new Touch(id, p, Vector2.Zero, TouchPhase.Began));
            }
            _realTouches[id] = p;
        }
        // Fingers known from the last poll but absent now have lifted; they end at their last
        // position. The array is needed because the loop removes entries from the dictionary being
        // queried.
        foreach (var id in _realTouches.Keys.Where(k => !seen.Contains(k)).ToArray())
        {
            touches.Add(new Touch(id, _realTouches[id], Vector2.Zero, TouchPhase.Ended));
            _realTouches.Remove(id);
        }
    }

    private void EndRealTouches(List<Touch> touches)
    {
        foreach (var (id, p) in _realTouches) touches.Add(new Touch(id, p, Vector2.Zero, TouchPhase.Ended));
        _realTouches.Clear();
    }

    private static (Key, KeyboardKey[])[] BuildKeyMap()
    {
        var pairs = new List<(Key, KeyboardKey)>
        {
            (Key.Enter, KeyboardKey.KpEnter), (Key.Minus, KeyboardKey.KpSubtract), (Key.Period, KeyboardKey.KpDecimal),
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Backspace, KeyboardKey.Backspace),
            (Key.Tab, KeyboardKey.Tab), (Key.Space, KeyboardKey.Space),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Minus, KeyboardKey.Minus), (Key.Equal, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma), (Key.Period, KeyboardKey.Period),
        };
        for (var i = 0; i <= 9; i++)
        {
            // Relies on both enums numbering their digits consecutively: i = 3 pairs D3 with the
            // main-row 3 and the keypad 3. The letter and function key loops need the same.
            pairs.Add((Key.D0 + i, KeyboardKey.Zero + i));
            pairs.Add((Key.D0 + i, KeyboardKey.Kp0 + i));
        }
        for (var i = 0; i < 26; i++) pairs.Add((Key.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 12; i++) pairs.Add((Key.F1 + i, KeyboardKey.F1 + i));
        // Merges the pairs into one entry per engine key. With two entries for Enter, Poll would
        // set it down for the held key and then up for the idle one.
        return pairs.GroupBy(p => p.Item1).Select(g => (g.Key, g.Select(p => p.Item2).ToArray())).ToArray();
    }
}
