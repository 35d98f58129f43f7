using System.Numerics;

namespace Zorbe.Engine.Core;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One finger on the screen; positions are in screen pixels with the origin at the lower left.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

public enum Key
{
    None = 0,
    Escape, Enter, Backspace, Tab, Space,
    Left, Right, Up, Down, PageUp, PageDown, Home, End,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Minus, Equal, Comma, Period,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>The input of the current frame, filled by an input source at the start of each frame.</summary>
public sealed class InputState
{
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _pressed = new();
    private readonly HashSet<Key> _released = new();

    public List<Touch> Touches { get; } = new();
    public int TouchCount => Touches.Count;
    public Touch GetTouch(int index) => Touches[index];

    /// <summary>Whether a mouse is attached (on a phone there is none).</summary>
    public bool MousePresent { get; set; }
    public Vector2 MousePosition { get; set; }
    public bool MouseLeftDown { get; set; }
    public bool MouseLeftPressedThisFrame { get; set; }
    public bool MouseLeftReleasedThisFrame { get; set; }
    public float MouseWheel { get; set; }

    /// <summary>Whether a keyboard is attached; the Escape key stands for the device's back key.</summary>
    public bool KeyboardPresent { get; set; } = true;

    /// <summary>Multi-touch tracking, which some screens turn on; kept for parity with touch devices.</summary>
    public bool MultiTouchEnabled { get; set; } = true;

    public bool IsKeyDown(Key key) => _down.Contains(key);
    public bool WasKeyPressed(Key key) => _pressed.Contains(key);
    public bool WasKeyReleased(Key key) => _released.Contains(key);

    public string TypedText { get; set; } = "";

    public void BeginFrame()
    {
        _pressed.Clear();
        _released.Clear();
        MouseLeftPressedThisFrame = false;
        MouseLeftReleasedThisFrame = false;
        MouseWheel = 0;
        TypedText = "";
    }

    public void SetKey(Key key, bool down)
    {
        if (down)
        {
            if (_down.Add(key)) _pressed.Add(key);
        }
        else if (_down.Remove(key))
        {
            _released.Add(key);
        }
    }

    public void PressKey(Key key) => _pressed.Add(key);
}

/// <summary>Fills the input state at the start of each frame (a window backend, or a script in tests).</summary>
public interface IInputSource
{
    void Poll(InputState state);
}

/// <summary>
/// Input for tests: touches, mouse presses and keys queued for the next frame. A touch given as began is turned into
/// stationary on later frames until it is moved or ended.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly Dictionary<int, Touch> _fingers = new();
    private readonly List<Action<InputState>> _next = new();

    public void Poll(InputState state)
    {
        state.Touches.Clear();
        foreach (var id in _fingers.Keys.ToArray())
        {
            var t = _fingers[id];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                _fingers.Remove(id);
                continue;
            }
            _fingers[id] = t with { Phase = TouchPhase.Stationary, DeltaPosition = Vector2.Zero };
        }
        var actions = _next.ToArray();
        _next.Clear();
        foreach (var a in actions) a(state);
        state.Touches.AddRange(_fingers.Values.OrderBy(t => t.FingerId));
    }

    public void TouchBegin(int finger, Vector2 position) =>
        _next.Add(_ => _fingers[finger] = new Touch(finger, position, Vector2.Zero, TouchPhase.Began));

    public void TouchMove(int finger, Vector2 position) => _next.Add(_ =>
    {
        var old = _fingers.TryGetValue(finger, out var t) ? t.Position : position;
        _fingers[finger] = new Touch(finger, position, position - old, TouchPhase.Moved);
    });

    public void TouchEnd(int finger) => _next.Add(_ =>
    {
        if (_fingers.TryGetValue(finger, out var t)) _fingers[finger] = t with { Phase = TouchPhase.Ended, DeltaPosition = Vector2.Zero };
    });

    /// <summary>A mouse click: pressed in the next frame, released in the one after.</summary>
    public void Click(Vector2 position)
    {
        _next.Add(s =>
        {
            s.MousePresent = true;
            s.MousePosition = position;
            s.MouseLeftDown = true;
            s.MouseLeftPressedThisFrame = true;
        });
    }

    public void ReleaseMouse() => _next.Add(s =>
    {
        s.MouseLeftDown = false;
        s.MouseLeftReleasedThisFrame = true;
    });

    public void PressKey(Key key) => _next.Add(s => s.PressKey(key));

    public void Type(string text) => _next.Add(s => s.TypedText += text);

    public void Do(Action<InputState> action) => _next.Add(action);
}
