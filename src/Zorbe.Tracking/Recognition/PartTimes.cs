using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Zorbe.Tracking.Recognition;

/// <summary>The parts of extracting a frame's features.</summary>
public enum FeaturePart { Pyramid, Detect, Grid, Orient, Describe, KeepPixels }

/// <summary>The parts of checking a candidate page.</summary>
public enum CheckPart { Match, Support, Fit, Refine, Pose, Stability, Counts, Look }

/// <summary>
/// Time spent so far in each part of a piece of work, summed over every call (a caller takes the difference of two
/// readings for one frame): the benchmark's breakdown of where a frame's milliseconds go.
/// </summary>
public sealed class PartTimes<TPart> where TPart : struct, Enum
{
    private readonly long[] _ticks = new long[Enum.GetValues<TPart>().Length];

    /// <summary>Adds the time since <paramref name="start"/> (a <see cref="Stopwatch.GetTimestamp"/> reading) to a part.</summary>
    public void Add(TPart part, long start) => _ticks[Unsafe.As<TPart, int>(ref part)] += Stopwatch.GetTimestamp() - start;

    public double TotalMs(TPart part) => _ticks[Unsafe.As<TPart, int>(ref part)] * 1000.0 / Stopwatch.Frequency;
}
