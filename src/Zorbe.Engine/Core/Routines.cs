using System.Collections;

namespace Zorbe.Engine.Core;

/// <summary>Resume after the given seconds of game time (follows the time scale).</summary>
public sealed record WaitForSeconds(float Seconds);

/// <summary>Resume after the given seconds of real time (ignores the time scale).</summary>
public sealed record WaitForSecondsRealtime(float Seconds);

/// <summary>Resume at the end of the current frame, after drawing.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resume once the condition holds; checked once per frame.</summary>
public sealed record WaitUntil(Func<bool> Condition);

/// <summary>
/// A running routine: an iterator stepped by the frame loop. A yield of null waits one frame; a wait object waits
/// as it says; another routine or iterator is waited for until it ends, and the waiter goes on in the frame it
/// ended; any other value is a produced value (an outcome, kept as <see cref="Current"/>) and does not wait.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    private object? _wait;
    private double _resumeAt;
    private long _lastStepFrame = -1;
    private Routine? _awaited;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Component Owner { get; }
    public bool IsDone { get; private set; }

    /// <summary>The last value the routine produced (its current yield).</summary>
    public object? Current { get; private set; }

    /// <summary>Stops the routine; the finally blocks of its iterators run now.</summary>
    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        _awaited?.Stop();
        while (_stack.Count > 0)
        {
            var it = _stack.Pop();
            try
            {
                (it as IDisposable)?.Dispose();
            }
            catch (Exception ex)
            {
                PlatformLog.Error($"Exception while stopping a routine of {Owner.GetType().Name}: {ex}");
            }
        }
        Owner.Routines?.Remove(this);
    }

    internal bool IsWaitingForEndOfFrame => !IsDone && _wait is WaitForEndOfFrame;

    internal bool IsReady(FrameClock clock)
    {
        if (IsDone) return false;
        // Apart from hand-overs, a routine moves at most once per frame, whatever it waits for.
        if (_lastStepFrame == clock.FrameCount && _wait is not WaitForEndOfFrame) return false;
        switch (_wait)
        {
            case null: return true;
            case WaitForEndOfFrame: return false;
            case WaitForSeconds: return clock.Time >= _resumeAt;
            case WaitForSecondsRealtime: return clock.RealtimeSinceStartup >= _resumeAt;
            case WaitUntil until: return until.Condition();
            case Routine r: return r.IsDone;
            default: return true;
        }
    }

    /// <summary>Steps the routine until its next yield or its end.</summary>
    internal void Step(FrameClock clock)
    {
        _lastStepFrame = clock.FrameCount;
        while (!IsDone)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                PlatformLog.Error($"Exception in a routine of {Owner.GetType().Name} on '{Owner.SceneObject?.Name}': {ex}");
                Stop();
                return;
            }
            if (!moved)
            {
                _stack.Pop();
                if (_stack.Count == 0)
                {
                    IsDone = true;
                    _wait = null;
                    Owner.Routines?.Remove(this);
                    return;
                }
                continue;
            }

            var value = top.Current;
            if (value is IEnumerator nested)
            {
                _stack.Push(nested);
                continue;
            }
            if (_stack.Count == 1) Current = value;
            if (IsProducedValue(value)) continue;
            _wait = value;
            _awaited = value as Routine;
            switch (value)
            {
                case WaitForSeconds w:
                    _resumeAt = clock.Time + w.Seconds;
                    break;
                case WaitForSecondsRealtime w:
                    _resumeAt = clock.RealtimeSinceStartup + w.Seconds;
                    break;
            }
            if (value is WaitUntil until && until.Condition()) continue;
            if (IsHandedOver) continue;
            return;
        }
    }

    /// <summary>Waiting for a routine that has ended: it may go on at once, even if it moved this frame.</summary>
    internal bool IsHandedOver => !IsDone && _wait is Routine { IsDone: true };

    private static bool IsProducedValue(object? value) =>
        value is not (null or WaitForSeconds or WaitForSecondsRealtime or WaitForEndOfFrame or WaitUntil or Routine);
}

/// <summary>Keeps and steps every running routine of a runtime.</summary>
public sealed class RoutineRunner
{
    private readonly List<Routine> _running = new();
    private readonly FrameClock _clock;

    internal RoutineRunner(FrameClock clock) => _clock = clock;

    public int Count => _running.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        (owner.Routines ??= new List<Routine>()).Add(routine);
        _running.Add(routine);
        routine.Step(_clock);
        if (routine.IsDone) _running.Remove(routine);
        return routine;
    }

    internal void RunNormal() => Run(endOfFrame: false);

    internal void RunEndOfFrame() => Run(endOfFrame: true);

    private void Run(bool endOfFrame)
    {
        if (_running.Count == 0) return;
        var batch = _running.ToArray();
        foreach (var r in batch)
        {
            if (r.IsDone) continue;
            if (endOfFrame)
            {
                if (!r.IsWaitingForEndOfFrame) continue;
            }
            else if (!r.IsReady(_clock))
            {
                continue;
            }
            r.Step(_clock);
        }
        // A routine that ended hands over to the routines waiting for it in this same frame, not the next.
        while (_running.Exists(static r => r.IsHandedOver))
        {
            foreach (var r in _running.ToArray())
            {
                if (r.IsHandedOver) r.Step(_clock);
            }
        }
        _running.RemoveAll(r => r.IsDone);
    }
}
