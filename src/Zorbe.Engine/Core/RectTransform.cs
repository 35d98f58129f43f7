using System.Numerics;

namespace Zorbe.Engine.Core;

public enum Axis
{
    Horizontal = 0,
    Vertical = 1,
}

/// <summary>
/// A UI rectangle placed inside its parent's rectangle by anchors (normalised parent units), a pivot, an anchored
/// position and a size delta, all in canvas units. Offsets are the distances of the corners from the anchors.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);

    internal RectTransform(SceneObject owner) : base(owner) { }

    public Vector2 AnchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }
    public Vector2 AnchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }
    public Vector2 Pivot { get => _pivot; set => Set(ref _pivot, value); }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => Set(ref _anchoredPosition, value); }
    public Vector2 SizeDelta { get => _sizeDelta; set => Set(ref _sizeDelta, value); }

    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            NotifyChanged();
        }
    }

    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            NotifyChanged();
        }
    }

    public new RectTransform? Parent => base.Parent as RectTransform;

    /// <summary>The rectangle relative to the pivot, as in layout code: x and y are the lower-left corner.</summary>
    public Rect LocalRect
    {
        get
        {
            var size = ComputeSize();
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public float Width => ComputeSize().X;
    public float Height => ComputeSize().Y;

    /// <summary>The rectangle in canvas units, measured from the lower-left corner of the root canvas.</summary>
    public Rect CanvasRect
    {
        get
        {
            var parent = Parent;
            if (parent is null)
            {
                var root = SceneObject.GetComponent<Canvas>();
                if (root is not null) return new Rect(0, 0, root.CanvasSize.X, root.CanvasSize.Y);
                var s = _sizeDelta;
                return new Rect(_anchoredPosition.X - _pivot.X * s.X, _anchoredPosition.Y - _pivot.Y * s.Y, s.X, s.Y);
            }
            var pr = parent.CanvasRect;
            var aMin = pr.Min + _anchorMin * pr.Size;
            var aMax = pr.Min + _anchorMax * pr.Size;
            var size = aMax - aMin + _sizeDelta;
            var pivotPos = aMin + (aMax - aMin) * _pivot + _anchoredPosition;
            return new Rect(pivotPos.X - size.X * _pivot.X, pivotPos.Y - size.Y * _pivot.Y, size.X, size.Y);
        }
    }

    public Vector2 ParentSize
    {
        get
        {
            var parent = Parent;
            if (parent is null) return Vector2.Zero;
            var pr = parent.CanvasRect;
            return pr.Size;
        }
    }

    private Vector2 ComputeSize()
    {
        if (Parent is null)
        {
            var root = SceneObject.GetComponent<Canvas>();
            if (root is not null) return root.CanvasSize;
            return _sizeDelta;
        }
        return ParentSize * (_anchorMax - _anchorMin) + _sizeDelta;
    }

    /// <summary>Sets the size along one axis, whatever the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentSize;
        var sd = _sizeDelta;
        if (axis == Axis.Horizontal) sd.X = size - parentSize.X * (_anchorMax.X - _anchorMin.X);
        else sd.Y = size - parentSize.Y * (_anchorMax.Y - _anchorMin.Y);
        SizeDelta = sd;
    }

    /// <summary>Stretches the rectangle over its whole parent.</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _anchoredPosition = Vector2.Zero;
        _sizeDelta = Vector2.Zero;
        NotifyChanged();
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        NotifyChanged();
    }

    /// <summary>Counts changes of the placement values; layout code may use it to skip unchanged work.</summary>
    public int Version { get; private set; }

    private void NotifyChanged() => Version++;

    protected override void OnParentChanged() => NotifyChanged();
}
