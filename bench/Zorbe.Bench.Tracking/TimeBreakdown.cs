/*
 * Averages the time each part of some work takes per frame, by differencing running totals. Start
 * records the totals, Stop adds their growth to the sums and counts the frame, and ToString
 * divides by the frame count. Each Stop needs its own Start before it, on the same PartTimes,
 * since the marks are overwritten and not cleared.
 */
using Zorbe.Tracking.Recognition;

namespace Zorbe.Bench.Tracking;

/// <summary>Mean milliseconds per frame in each part of a piece of work, from readings of its running totals around each frame.</summary>
internal sealed class TimeBreakdown<TPart> where TPart : struct, Enum
{
    private static readonly TPart[] Parts = Enum.GetValues<TPart>();
    private readonly double[] _sum = new double[Parts.Length];
    private readonly double[] _mark = new double[Parts.Length];
    private int _frames;

    public void Start(PartTimes<TPart> times)
    {
        for (var i = 0; i < Parts.Length; i++) _mark[i] = times.TotalMs(Parts[i]);
    }

    public void Stop(PartTimes<TPart> times)
    {
        // With a mark of 12 ms and a total now of 15 ms, the part gains 3 ms.
        for (var i = 0; i < Parts.Length; i++) _sum[i] += times.TotalMs(Parts[i]) - _mark[i];
        _frames++;
    }

    /// <summary>
    /// Before any frame is counted the divisor is 1, so every part prints as zero.
    /// </summary>
    public override string ToString() =>
        string.Join(", ", Parts.Select((p, i) => $"{Name(p)} {_sum[i] / Math.Max(1, _frames):F2}"));

    /// <summary>
    /// Constants match by enum type as well as value, so equal numbers in the two enums do not
    /// collide.
    /// </summary>
    private static string Name(TPart part) => part switch
    {
        FeaturePart.Pyramid => "pyramid",
        FeaturePart.Detect => "detection",
        FeaturePart.Grid => "grid filter",
        FeaturePart.Orient => "angles",
        FeaturePart.Describe => "description",
        FeaturePart.KeepPixels => "keeping the pixels",
        CheckPart.Match => "matching against whole pages",
        CheckPart.Support => "neighbour support",
        CheckPart.Fit => "first homography",
        CheckPart.Refine => "guided matching and its fit",
        CheckPart.Pose => "pose",
        CheckPart.Stability => "stability",
        CheckPart.Counts => "inlier counts",
        CheckPart.Look => "looking at the frame where a page's points should be",
        _ => part.ToString(),
    };
}
