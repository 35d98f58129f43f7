namespace Zorbe.Engine.Core;

/// <summary>
/// Turns a held key into repeated presses, as desktop keyboards do: the press itself, then after a delay one press
/// per interval for as long as the key stays down. Real (unscaled) time, so a paused game does not stop it.
/// </summary>
public sealed class KeyRepeat(double delaySeconds, double intervalSeconds)
{
    private readonly Dictionary<Key, double> _nextAt = new();

    public double DelaySeconds { get; } = delaySeconds;
    public double IntervalSeconds { get; } = intervalSeconds;

    /// <summary>Whether the key acts in this frame: pressed now, or held long enough for its next repeat.</summary>
    public bool Fires(InputState input, Key key, double now)
    {
        if (input.WasKeyPressed(key))
        {
            _nextAt[key] = now + DelaySeconds;
            return true;
        }
        if (!input.IsKeyDown(key))
        {
            _nextAt.Remove(key);
            return false;
        }
        if (!_nextAt.TryGetValue(key, out var next) || now < next) return false;
        // After a stalled frame the pace restarts from now rather than firing the missed repeats in a burst.
        var following = next + IntervalSeconds;
        _nextAt[key] = following <= now ? now + IntervalSeconds : following;
        return true;
    }
}
