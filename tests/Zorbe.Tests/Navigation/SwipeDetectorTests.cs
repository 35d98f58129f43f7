/*
 * Checks that the swipe detector, fed the touches of one frame at a time, turns a finger's
 * horizontal travel into at most one swipe per touch. Each case is a short script: the frames
 * between the bars are fed in order to one detector, so its state carries over between them, and
 * the results other than None are joined for comparison.
 */
using System.Numerics;
using Zorbe.Engine.Core;
using Zorbe.UI.Navigation;

namespace Zorbe.Tests.Navigation;

public sealed class SwipeDetectorTests
{
    // One frame per entry: "b x" a finger begins at x, "m x" it moves to x, "e" it ends, "2" two fingers are down,
    // "-" no finger.
    private static IReadOnlyList<Touch> Frame(string step)
    {
        var parts = step.Split(' ');
        var x = parts.Length > 1 ? float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture) : 500f;
        Touch One(TouchPhase phase) => new(0, new Vector2(x, 300), Vector2.Zero, phase);
        return parts[0] switch
        {
            "b" => [One(TouchPhase.Began)],
            "m" => [One(TouchPhase.Moved)],
            "e" => [One(TouchPhase.Ended)],
            "2" => [One(TouchPhase.Moved), new Touch(1, new Vector2(100, 100), Vector2.Zero, TouchPhase.Moved)],
            _ => [],
        };
    }

    /// <summary>
    /// Travel is measured from the starting point and must exceed 200: 500 to 299 is 201 and
    /// swipes, 500 to 300 or 700 is exactly 200 and does not. After a swipe, a second finger, an
    /// end or a missing Began, nothing more is reported until a new touch begins.
    /// </summary>
    [Theory]
    [InlineData("b 500|m 400|m 299", "Forward")]
    [InlineData("b 500|m 701", "Back")]
    [InlineData("b 500|m 300|m 700", "")]
    [InlineData("b 500|m 299|m 50|m 900", "Forward")]
    [InlineData("b 500|e 100|m 100", "")]
    [InlineData("b 500|2|m 100", "")]
    [InlineData("2|m 100|m 0", "")]
    [InlineData("b 500|m 299|-|b 500|m 701", "Forward,Back")]
    [InlineData("m 100|m 0", "")]
    public void Reports_one_swipe_per_touch_past_the_threshold(string frames, string expected)
    {
        var detector = new SwipeDetector();
        var swipes = frames.Split('|').Select(f => detector.Feed(Frame(f))).Where(s => s != PageSwipe.None).ToList();
        Assert.Equal(expected, string.Join(",", swipes));
    }
}
