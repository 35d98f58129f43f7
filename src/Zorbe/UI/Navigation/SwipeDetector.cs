using Zorbe.Engine.Core;

namespace Zorbe.UI.Navigation;

public enum PageSwipe
{
    None,
    /// <summary>The finger went to the left: the next page.</summary>
    Forward,
    /// <summary>The finger went to the right: the previous page.</summary>
    Back,
}

/// <summary>
/// Turns one finger moving sideways past a threshold into a page swipe, once per touch. A second finger ends the
/// touch, and a touch that starts while more fingers were down is not a swipe.
/// </summary>
public sealed class SwipeDetector
{
    public const float ThresholdPixels = 200f;

    private float _startX;
    private bool _touching;
    private int _previousTouchCount;

    /// <summary>Feeds one frame's touches; says whether they finish a swipe.</summary>
    public PageSwipe Feed(IReadOnlyList<Touch> touches)
    {
        var swipe = PageSwipe.None;
        if (touches.Count == 1 && _previousTouchCount <= 1)
        {
            var touch = touches[0];
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    _startX = touch.Position.X;
                    _touching = true;
                    break;
                case TouchPhase.Moved when _touching:
                    var distance = touch.Position.X - _startX;
                    if (distance < -ThresholdPixels) swipe = PageSwipe.Forward;
                    else if (distance > ThresholdPixels) swipe = PageSwipe.Back;
                    if (swipe != PageSwipe.None) _touching = false;
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    _touching = false;
                    break;
            }
        }
        if (touches.Count != 1) _touching = false;
        _previousTouchCount = touches.Count;
        return swipe;
    }
}
