using System.Numerics;

using Zorbe.Engine.Core;

namespace Zorbe.Engine.Ui;

/// <summary>One pointer (the mouse's left button or the first finger) as the event system sees it.</summary>
public sealed class PointerEventData
{
    /// <summary>−1 for the mouse, the finger id for a touch.</summary>
    public int PointerId { get; internal set; }

    /// <summary>Screen pixels, origin lower left.</summary>
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Movement since the last frame, in screen pixels.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Wheel notches this frame (positive: away from the user, content moves down).</summary>
    public float ScrollDelta { get; internal set; }

    public bool IsDragging { get; internal set; }

    /// <summary>Whether a release would still count as a click (no drag has taken the pointer).</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>The topmost graphic under the pointer when it was pressed.</summary>
    public Graphic? PressedGraphic { get; internal set; }

    /// <summary>The component that received the press (searched upwards from the topmost hit).</summary>
    public Component? PointerPress { get; internal set; }

    public Component? PointerDrag { get; internal set; }

    /// <summary>The canvas scale at the pointer, to turn pixel movements into canvas units.</summary>
    public float ScaleFactor { get; internal set; } = 1f;
}

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}

public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}

public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}

public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}

public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData);
}
