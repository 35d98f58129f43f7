/*
 * Compares the child's SizeDelta.Y with the last height seen at every update and adds only the
 * difference to the panel, so the room for the panel's other content is kept.
 */
using System.Globalization;
using Zorbe.Engine.Core;

namespace Zorbe.UI.Shell;

/// <summary>Grows and shrinks a panel by exactly as much as one of its children changes height.</summary>
public sealed class BottomBarContentSizeFitter : Component
{
    internal RectTransform? _dynamicSizedChild;
    internal RectTransform? _panelToResize;
    internal float _lastChildHeight;

    protected override void Start()
    {
        // Takes the starting height as the baseline; otherwise it would count as growth.
        if (_dynamicSizedChild is not null) _lastChildHeight = _dynamicSizedChild.SizeDelta.Y;
    }

    protected override void Update() => Fit();

    internal void Fit()
    {
        if (_dynamicSizedChild is null) return;
        var h = _dynamicSizedChild.SizeDelta.Y;
        // A child going from 40 to 65 gives 25, and a panel 100 high becomes 125.
        var d = h - _lastChildHeight;
        _lastChildHeight = h;
        if (Math.Abs(d) <= 0.001f || _panelToResize is null) return;
        var size = _panelToResize.SizeDelta;
        DebugLogWrapper.DebugMessage(string.Format(CultureInfo.InvariantCulture, "Resizing bottom bar from {0} to {1}.", size.Y, size.Y + d));
        _panelToResize.SizeDelta = new System.Numerics.Vector2(size.X, size.Y + d);
    }
}
