using System.Numerics;

using Zorbe.Engine.Core;

namespace Zorbe.Engine.Ui;

/// <summary>
/// Pointer input for the UI of one runtime. Each frame, at the start of the frame, it follows one pointer: the
/// first finger, or the mouse's left button when no finger is down. A press goes to the topmost hit (and its
/// parents) as pointer-down; a release over the same control clicks it. Moving further than
/// <see cref="DragThreshold"/> pixels with a drag handler (a scroll view) under the press starts a drag, which
/// cancels the click. The wheel scrolls the scroll view under the mouse.
/// </summary>
public sealed class EventSystem
{
    private readonly UiSystem _ui;
    private PointerEventData? _pointer;
    private bool _pointerIsMouse;

    internal EventSystem(UiSystem ui) => _ui = ui;

    /// <summary>The event system of a runtime (the UI system is installed on first use).</summary>
    public static EventSystem For(EngineRuntime runtime) => UiSystem.Install(runtime).EventSystem;

    /// <summary>Turns pointer handling off and on (a press in progress is dropped).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Pixels a pointer may move before a press turns into a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The pointer while it is down, or null.</summary>
    public PointerEventData? CurrentPointer => _pointer;

    /// <summary>The control with the keyboard focus (an input field), or null.</summary>
    public Component? Selected { get; private set; }

    public void SetSelected(Component? selected)
    {
        if (Selected == selected) return;
        var old = Selected;
        Selected = selected;
        if (old is IFocusable f) f.OnDeselect();
    }

    public List<RaycastHit> RaycastAll(Vector2 screenPoint) => _ui.RaycastAll(screenPoint);

    /// <summary>Whether a graphic of the UI is under a screen point.</summary>
    public bool IsPointerOverUi(Vector2 screenPoint) => _ui.RaycastAll(screenPoint).Count > 0;

    /// <summary>The first component of a handler type on the object or its parents (enabled ones only).</summary>
    public static T? GetEventHandler<T>(SceneObject? obj) where T : class
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            var components = o.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is T handler && components[i].Enabled && !components[i].IsDestroyed) return handler;
            }
        }
        return null;
    }

    internal void Process()
    {
        if (!Enabled)
        {
            _pointer = null;
            return;
        }
        var input = _ui.Runtime.Input;
        if (_pointer is null) TryPress(input);
        else FollowPointer(input);
        if (input.MousePresent && input.MouseWheel != 0) Scroll(input.MousePosition, input.MouseWheel);
    }

    private void TryPress(InputState input)
    {
        if (input.TouchCount > 0)
        {
            var t = input.Touches[0];
            if (t.Phase == TouchPhase.Began)
            {
                Press(t.FingerId, t.Position, false);
                if (_pointer is not null) FollowPointer(input);
            }
            return;
        }
        if (input.MousePresent && input.MouseLeftPressedThisFrame)
        {
            Press(-1, input.MousePosition, true);
            if (input.MouseLeftReleasedThisFrame) Release(input.MousePosition, false);
        }
    }

    private void FollowPointer(InputState input)
    {
        var p = _pointer!;
        if (_pointerIsMouse)
        {
            Move(input.MousePosition);
            if (input.MouseLeftReleasedThisFrame || !input.MouseLeftDown) Release(input.MousePosition, false);
            return;
        }
        Touch? touch = null;
        foreach (var t in input.Touches)
        {
            if (t.FingerId == p.PointerId)
            {
                touch = t;
                break;
            }
        }
        if (touch is not { } tt)
        {
            Release(p.Position, true); // the finger vanished without an end
            return;
        }
        if (tt.Phase == TouchPhase.Began) return; // the press of this frame
        Move(tt.Position);
        if (tt.Phase == TouchPhase.Ended) Release(tt.Position, false);
        else if (tt.Phase == TouchPhase.Canceled) Release(tt.Position, true);
    }

    private void Press(int pointerId, Vector2 position, bool isMouse)
    {
        var hits = _ui.RaycastAll(position);
        var top = hits.Count > 0 ? hits[0] : default;
        var target = hits.Count > 0 ? top.SceneObject : null;
        var p = new PointerEventData
        {
            PointerId = pointerId,
            Position = position,
            PressPosition = position,
            EligibleForClick = true,
            PressedGraphic = hits.Count > 0 ? top.Graphic : null,
            ScaleFactor = hits.Count > 0 ? top.Canvas.ScaleFactor : 1f,
        };
        _pointer = p;
        _pointerIsMouse = isMouse;

        var down = GetEventHandler<IPointerDownHandler>(target);
        var click = GetEventHandler<IPointerClickHandler>(target);
        p.PointerPress = (Component?)down ?? (Component?)click;
        p.PointerDrag = GetEventHandler<IDragHandler>(target) as Component;
        if (Selected is not null && !ReferenceEquals(Selected, p.PointerPress)) SetSelected(null);
        Guard(() => down?.OnPointerDown(p));
    }

    private void Move(Vector2 position)
    {
        var p = _pointer!;
        p.Delta = position - p.Position;
        p.Position = position;
        if (!p.IsDragging && p.PointerDrag is { } dragTarget &&
            Vector2.Distance(position, p.PressPosition) >= DragThreshold)
        {
            p.IsDragging = true;
            // A drag takes the pointer: the press under it no longer counts as a click.
            if (p.PointerPress is not null && !ReferenceEquals(p.PointerPress, dragTarget))
            {
                var press = p.PointerPress;
                p.PointerPress = null;
                p.EligibleForClick = false;
                if (press is IPointerUpHandler up && Alive(press)) Guard(() => up.OnPointerUp(p));
            }
            if (dragTarget is IBeginDragHandler begin && Alive(dragTarget)) Guard(() => begin.OnBeginDrag(p));
        }
        if (p.IsDragging && p.Delta != Vector2.Zero && p.PointerDrag is IDragHandler drag && Alive(p.PointerDrag))
        {
            Guard(() => drag.OnDrag(p));
        }
    }

    private void Release(Vector2 position, bool canceled)
    {
        var p = _pointer!;
        _pointer = null;
        p.Position = position;
        var press = p.PointerPress;
        if (press is IPointerUpHandler up && Alive(press)) Guard(() => up.OnPointerUp(p));
        if (!canceled && p.EligibleForClick && press is IPointerClickHandler click && Alive(press))
        {
            var hits = _ui.RaycastAll(position);
            var under = GetEventHandler<IPointerClickHandler>(hits.Count > 0 ? hits[0].SceneObject : null);
            if (ReferenceEquals(under, click)) Guard(() => click.OnPointerClick(p));
        }
        if (p.IsDragging && p.PointerDrag is IEndDragHandler end && Alive(p.PointerDrag)) Guard(() => end.OnEndDrag(p));
        p.IsDragging = false;
    }

    private void Scroll(Vector2 position, float wheel)
    {
        var hits = _ui.RaycastAll(position);
        if (hits.Count == 0) return;
        var handler = GetEventHandler<IScrollHandler>(hits[0].SceneObject);
        if (handler is null) return;
        var data = new PointerEventData
        {
            PointerId = -1,
            Position = position,
            PressPosition = position,
            ScrollDelta = wheel,
            ScaleFactor = hits[0].Canvas.ScaleFactor,
        };
        Guard(() => handler.OnScroll(data));
    }

    private static bool Alive(Component c) => !c.IsDestroyed && c.IsActiveAndEnabled;

    private static void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            PlatformLog.Error($"Exception in a UI event handler: {ex}");
        }
    }
}
