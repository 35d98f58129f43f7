/*
 * Resizes a component's own rectangle, either from the sizes its layout sources report or from a
 * fixed aspect ratio. Both components act through the horizontal and vertical calls of
 * ILayoutSelfController and write straight to their RectTransform. The content fitter handles one
 * axis a call, while the aspect fitter repeats its whole calculation in both, because one side
 * depends on the other or on the parent.
 */
using System.Numerics;

using Zorbe.Engine.Core;

namespace Zorbe.Engine.Ui;

public enum FitMode
{
    Unconstrained,
    MinSize,
    PreferredSize,
}

/// <summary>Sizes its own rectangle to the minimum or preferred size of its layout sources.</summary>
public sealed class ContentSizeFitter : Component, ILayoutSelfController
{
    public FitMode HorizontalFit { get; set; } = FitMode.Unconstrained;
    public FitMode VerticalFit { get; set; } = FitMode.Unconstrained;

    public void SetLayoutHorizontal() => Fit(Axis.Horizontal, HorizontalFit);

    public void SetLayoutVertical() => Fit(Axis.Vertical, VerticalFit);

    private void Fit(Axis axis, FitMode mode)
    {
        // An unconstrained axis keeps its size, so one axis can be fitted while the other is left
        // alone.
        if (mode == FitMode.Unconstrained) return;
        var rect = RectTransform;
        var a = (int)axis;
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rect, a) : LayoutUtility.GetPreferredSize(rect, a);
        rect.SetSizeWithCurrentAnchors(axis, size);
    }
}

public enum AspectMode
{
    None,
    WidthControlsHeight,
    HeightControlsWidth,
    FitInParent,
    EnvelopeParent,
}

/// <summary>
/// Keeps its rectangle at an aspect ratio (width ÷ height): one side follows the other, or the rectangle fits
/// inside (or covers) its parent, centred on its anchors.
/// </summary>
public sealed class AspectRatioFitter : Component, ILayoutSelfController
{
    private float _aspectRatio = 1f;

    public AspectMode AspectMode { get; set; } = AspectMode.None;

    /// <summary>
    /// The lower bound keeps the ratio above zero, since UpdateRect divides by it.
    /// </summary>
    public float AspectRatio { get => _aspectRatio; set => _aspectRatio = Math.Clamp(value, 0.001f, 1000f); }

    public void SetLayoutHorizontal() => UpdateRect();

    public void SetLayoutVertical() => UpdateRect();

    private void UpdateRect()
    {
        if (!Enabled) return;
        var rect = RectTransform;
        switch (AspectMode)
        {
            case AspectMode.WidthControlsHeight:
                rect.SetSizeWithCurrentAnchors(Axis.Vertical, rect.Width / _aspectRatio);
                break;
            case AspectMode.HeightControlsWidth:
                rect.SetSizeWithCurrentAnchors(Axis.Horizontal, rect.Height * _aspectRatio);
                break;
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
            {
                if (rect.Parent is null) return;
                var parent = rect.ParentSize;
                var size = parent;
                // A parent of zero height counts as not wider, which avoids the division. A 400 x
                // 200 parent with ratio 1 is wider: fitting cuts the width to 200, enveloping
                // raises the height to 400.
                var parentIsWider = parent.Y > 0 && parent.X / parent.Y > _aspectRatio;
                if (parentIsWider == (AspectMode == AspectMode.FitInParent)) size.X = parent.Y * _aspectRatio;
                else size.Y = parent.X / _aspectRatio;
                rect.AnchorMin = Vector2.Zero;
                rect.AnchorMax = Vector2.One;
                rect.AnchoredPosition = Vector2.Zero;
                // With the anchors spanning the parent, SizeDelta is the difference from its size:
                // 200 x 200 inside 400 x 200 gives (-200, 0).
                rect.SizeDelta = size - parent;
                break;
            }
        }
    }
}
