using System.Numerics;

using Zorbe.Engine.Core;

namespace Zorbe.Engine.Ui;

public enum ScrollMovementType
{
    Unrestricted,

    /// <summary>The content may be pulled past its edges and springs back.</summary>
    Elastic,

    /// <summary>The content never leaves the viewport's edges.</summary>
    Clamped,
}

/// <summary>
/// A scroll view: its content moves inside the viewport when dragged (one finger or the mouse) or scrolled with
/// the wheel, optionally gliding on after a drag. Put a graphic on the scroll view or its viewport to receive
/// drags on empty space, and a <see cref="Mask"/> or <see cref="RectMask2D"/> on the viewport to clip.
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private RectTransform? _viewport;
    private Vector2 _velocity;
    private bool _dragging;
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private Vector2 _prevPosition;
    private bool _hasPrev;
    private Action<Vector2>? _valueListeners;
    private UiEvent<Vector2>? _onValueChanged;

    public RectTransform? Content { get; set; }

    /// <summary>The visible area; the scroll view's own rectangle unless set.</summary>
    public RectTransform Viewport
    {
        get => _viewport ?? RectTransform;
        set => _viewport = value;
    }

    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public ScrollMovementType MovementType { get; set; } = ScrollMovementType.Elastic;

    /// <summary>Seconds the content takes to spring back after being pulled past an edge.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>Share of the glide speed kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Share of the view moved per wheel notch, as desktop lists scroll.</summary>
    public float WheelStepOfView { get; set; } = 0.1f;

    /// <summary>Glide speed in canvas units per second.</summary>
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }

    public bool IsDragging => _dragging;

    public UiEvent<Vector2> OnValueChanged =>
        _onValueChanged ??= new UiEvent<Vector2>(() => _valueListeners, v => _valueListeners = v);

    public void StopMovement() => _velocity = Vector2.Zero;

    /// <summary>0 shows the left / bottom end of the content, 1 the right / top end.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (Content is null || !IsActiveAndEnabled) return;
        _dragging = true;
        _velocity = Vector2.Zero;
        // From the press point, so the content stays under the finger once the drag threshold is passed.
        _pointerStart = eventData.PressPosition / Scale();
        _contentStart = Content.AnchoredPosition;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || Content is null) return;
        var pointer = eventData.Position / Scale();
        var position = _contentStart + (pointer - _pointerStart);
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == ScrollMovementType.Elastic)
        {
            // Pulled past an edge the content follows the finger less and less.
            var view = Viewport.CanvasRect.Size;
            if (offset.X != 0) position.X -= RubberDelta(offset.X, view.X);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, view.Y);
        }
        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (Content is null || !IsActiveAndEnabled) return;
        var view = Viewport.CanvasRect.Size;
        var position = Content.AnchoredPosition;
        // The wheel turned away from the user shows what is above (or, for a sideways list, to the left).
        if (Vertical) position.Y -= eventData.ScrollDelta * WheelStepOfView * view.Y;
        else if (Horizontal) position.X += eventData.ScrollDelta * WheelStepOfView * view.X;
        if (MovementType != ScrollMovementType.Unrestricted) position += CalculateOffset(position - Content.AnchoredPosition);
        _velocity = Vector2.Zero;
        SetContentPosition(position);
    }

    protected internal override void LateUpdate()
    {
        if (Content is null) return;
        var dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && dt > 0 && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            var position = Content.AnchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                var off = axis == 0 ? offset.X : offset.Y;
                var v = axis == 0 ? _velocity.X : _velocity.Y;
                var pos = axis == 0 ? position.X : position.Y;
                if (MovementType == ScrollMovementType.Elastic && off != 0)
                {
                    // Spring back: close the gap exponentially with a time constant of the elasticity.
                    var k = 1f - MathF.Exp(-dt / Math.Max(0.001f, Elasticity) * 3f);
                    var step = off * k;
                    if (MathF.Abs(off - step) < 0.5f) step = off;
                    pos += step;
                    v = dt > 0 ? step / dt : 0;
                    if (step == off) v = 0;
                }
                else if (Inertia)
                {
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    pos += v * dt;
                }
                else
                {
                    v = 0;
                }
                if (axis == 0)
                {
                    position.X = pos;
                    _velocity.X = v;
                }
                else
                {
                    position.Y = pos;
                    _velocity.Y = v;
                }
            }
            if (MovementType == ScrollMovementType.Clamped)
            {
                var back = CalculateOffset(position - Content.AnchoredPosition);
                position += back;
                if (back.X != 0) _velocity.X = 0;
                if (back.Y != 0) _velocity.Y = 0;
            }
            SetContentPosition(position);
        }
        if (_dragging && Inertia && dt > 0 && _hasPrev)
        {
            var newVelocity = (Content.AnchoredPosition - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, newVelocity, Math.Min(1f, dt * 10));
        }
        _prevPosition = Content.AnchoredPosition;
        _hasPrev = true;
    }

    protected internal override void OnDisable()
    {
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    protected internal override void OnCloned(Component original) => _onValueChanged = null;

    private void SetContentPosition(Vector2 position)
    {
        if (Content is null) return;
        var current = Content.AnchoredPosition;
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        if (position == current) return;
        Content.AnchoredPosition = position;
        OnValueChanged.Invoke(NormalizedPosition);
    }

    private float Scale() => GraphicRaycaster.FindRootCanvas(SceneObject)?.ScaleFactor ?? 1f;

    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>The content bounds, widened to the viewport's size (around the content's pivot) when smaller.</summary>
    private (Rect View, Vector2 Min, Vector2 Max) Bounds(Vector2 delta)
    {
        var view = Viewport.CanvasRect;
        var content = Content!.CanvasRect;
        var size = content.Size;
        var center = content.Center + delta;
        var pivot = Content.Pivot;
        var excess = view.Size - size;
        if (excess.X > 0)
        {
            center.X -= excess.X * (pivot.X - 0.5f);
            size.X = view.Width;
        }
        if (excess.Y > 0)
        {
            center.Y -= excess.Y * (pivot.Y - 0.5f);
            size.Y = view.Height;
        }
        return (view, center - size / 2, center + size / 2);
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, must move back to stay inside.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (Content is null || MovementType == ScrollMovementType.Unrestricted) return Vector2.Zero;
        var (view, min, max) = Bounds(delta);
        var offset = Vector2.Zero;
        if (Horizontal)
        {
            var minOffset = view.X - min.X;
            var maxOffset = view.XMax - max.X;
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (Vertical)
        {
            var minOffset = view.Y - min.Y;
            var maxOffset = view.YMax - max.Y;
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }
        return offset;
    }

    private float GetNormalized(int axis)
    {
        if (Content is null) return 0;
        var (view, min, max) = Bounds(Vector2.Zero);
        var contentSize = axis == 0 ? max.X - min.X : max.Y - min.Y;
        var viewSize = axis == 0 ? view.Width : view.Height;
        var viewMin = axis == 0 ? view.X : view.Y;
        var contentMin = axis == 0 ? min.X : min.Y;
        if (contentSize <= viewSize + 0.001f) return viewMin > contentMin + 0.001f ? 1 : 0;
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    private void SetNormalized(float value, int axis)
    {
        if (Content is null) return;
        var (view, min, max) = Bounds(Vector2.Zero);
        var contentSize = axis == 0 ? max.X - min.X : max.Y - min.Y;
        var viewSize = axis == 0 ? view.Width : view.Height;
        var viewMin = axis == 0 ? view.X : view.Y;
        var contentMin = axis == 0 ? min.X : min.Y;
        var hidden = contentSize - viewSize;
        var target = viewMin - value * hidden;
        var position = Content.AnchoredPosition;
        if (axis == 0) position.X += target - contentMin;
        else position.Y += target - contentMin;
        if (Math.Abs((axis == 0 ? position.X : position.Y) - (axis == 0 ? Content.AnchoredPosition.X : Content.AnchoredPosition.Y)) < 0.01f) return;
        _velocity = Vector2.Zero;
        var current = Content.AnchoredPosition;
        Content.AnchoredPosition = position;
        if (current != position) OnValueChanged.Invoke(NormalizedPosition);
    }
}
