using System.Diagnostics;

namespace Zorbe.Engine.Core;

/// <summary>A source of real time in seconds. Injected, so that tests can jump it.</summary>
public interface IRealClock
{
    double Now { get; }
}

public sealed class StopwatchClock : IRealClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    public double Now => _watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that only moves when told to.</summary>
public sealed class ManualClock : IRealClock
{
    public double Now { get; private set; }
    public void Advance(double seconds) => Now += seconds;
}

/// <summary>
/// Frame time, game time (scaled) and real time of a runtime. Game time advances by the real frame time times the
/// time scale, with a single frame's step capped so that a stall does not fast-forward the game.
/// </summary>
public sealed class FrameClock
{
    private readonly IRealClock _real;
    private readonly double _start;
    private double _lastReal;

    public FrameClock(IRealClock real)
    {
        _real = real;
        _start = real.Now;
        _lastReal = _start;
    }

    public const float MaximumDeltaTime = 1f / 3f;

    public float TimeScale { get; set; } = 1f;
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game time since start, in seconds.</summary>
    public double Time { get; private set; }

    public double RealtimeSinceStartup => _real.Now - _start;
    public long FrameCount { get; private set; }

    internal void BeginFrame()
    {
        var now = _real.Now;
        var delta = (float)Math.Max(0, now - _lastReal);
        _lastReal = now;
        UnscaledDeltaTime = delta;
        DeltaTime = Math.Min(delta, MaximumDeltaTime) * TimeScale;
        Time += DeltaTime;
        FrameCount++;
    }
}
