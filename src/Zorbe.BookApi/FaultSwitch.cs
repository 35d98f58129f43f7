namespace Zorbe.BookApi;

public enum FaultKind
{
    /// <summary>Answer with a status code and a short text body instead of the real response.</summary>
    Status,
    /// <summary>Wait before answering, or after a number of body bytes, then go on normally.</summary>
    Stall,
    /// <summary>Send the real headers (with the full Content-Length) and part of the body, then abort the connection.</summary>
    CutBody,
    /// <summary>Abort the connection without sending anything.</summary>
    CloseConnection,
}

/// <summary>One armed fault. A path ending in "*" matches every request path that starts with the rest.</summary>
public sealed class FaultRule
{
    internal FaultRule(FaultKind kind, string path, int times)
    {
        if (string.IsNullOrEmpty(path) || path[0] != '/')
            throw new ArgumentException("A fault path starts with \"/\", e.g. \"/api/books/1944/\" or \"/api/books/*\".", nameof(path));
        if (times <= 0)
            throw new ArgumentOutOfRangeException(nameof(times), "A fault applies to at least one request.");
        Kind = kind;
        Path = path;
        _remaining = times;
    }

    private int _remaining;
    private int _hits;

    public FaultKind Kind { get; }
    public string Path { get; }
    public int StatusCode { get; internal init; }
    public TimeSpan Delay { get; internal init; }
    /// <summary>Body bytes sent before a stall or a cut; -1 for a stall before the response starts.</summary>
    public long AfterBytes { get; internal init; } = -1;

    /// <summary>How many more requests this fault will hit; <see cref="FaultSwitch.Forever"/> never runs out.</summary>
    public int RemainingTimes => Volatile.Read(ref _remaining);

    /// <summary>How many requests this fault has hit so far.</summary>
    public int HitCount => Volatile.Read(ref _hits);

    internal bool Matches(string requestPath)
    {
        if (Path.EndsWith('*'))
            return requestPath.StartsWith(Path.AsSpan(0, Path.Length - 1), StringComparison.Ordinal);
        return TrimSlash(requestPath).Equals(TrimSlash(Path), StringComparison.Ordinal);
    }

    private static ReadOnlySpan<char> TrimSlash(string path) =>
        path.Length > 1 && path[^1] == '/' ? path.AsSpan(0, path.Length - 1) : path.AsSpan();

    // Called under the switch's lock.
    internal bool TryConsume()
    {
        if (_remaining <= 0)
            return false;
        if (_remaining != FaultSwitch.Forever)
            _remaining--;
        _hits++;
        return true;
    }

    public override string ToString() => Kind switch
    {
        FaultKind.Status => $"status {StatusCode} on {Path}",
        FaultKind.Stall when AfterBytes < 0 => $"stall {Delay.TotalMilliseconds} ms on {Path}",
        FaultKind.Stall => $"stall {Delay.TotalMilliseconds} ms after {AfterBytes} bytes on {Path}",
        FaultKind.CutBody => $"cut after {AfterBytes} bytes on {Path}",
        _ => $"close connection on {Path}",
    };
}

/// <summary>
/// Faults the server plays on chosen paths, for tests of the client's retries and error handling.
/// Each request takes the first armed rule (in the order they were added) that matches its path and
/// has requests left. Safe to use from any thread while the server runs.
/// </summary>
public sealed class FaultSwitch
{
    /// <summary>A <c>times</c> value that never runs out.</summary>
    public const int Forever = int.MaxValue;

    private readonly Lock _lock = new();
    private readonly List<FaultRule> _rules = [];

    /// <summary>Answer <paramref name="statusCode"/> to the next <paramref name="times"/> requests for <paramref name="path"/>.</summary>
    public FaultRule FailWithStatus(string path, int statusCode, int times = 1)
    {
        if (statusCode is < 100 or > 999)
            throw new ArgumentOutOfRangeException(nameof(statusCode));
        return Add(new FaultRule(FaultKind.Status, path, times) { StatusCode = statusCode });
    }

    /// <summary>
    /// Wait <paramref name="delay"/> before answering (<paramref name="afterBytes"/> = -1) or after sending
    /// that many body bytes, then finish the response normally.
    /// </summary>
    public FaultRule Stall(string path, TimeSpan delay, int times = 1, long afterBytes = -1)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(delay, TimeSpan.Zero);
        ArgumentOutOfRangeException.ThrowIfLessThan(afterBytes, -1);
        return Add(new FaultRule(FaultKind.Stall, path, times) { Delay = delay, AfterBytes = afterBytes });
    }

    /// <summary>Send the headers and the first <paramref name="afterBytes"/> body bytes, then abort the connection.</summary>
    public FaultRule CutBody(string path, long afterBytes, int times = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(afterBytes);
        return Add(new FaultRule(FaultKind.CutBody, path, times) { AfterBytes = afterBytes });
    }

    /// <summary>Abort the connection of the next <paramref name="times"/> requests without answering.</summary>
    public FaultRule CloseConnection(string path, int times = 1) =>
        Add(new FaultRule(FaultKind.CloseConnection, path, times));

    /// <summary>Disarms one rule.</summary>
    public bool Remove(FaultRule rule)
    {
        lock (_lock)
            return _rules.Remove(rule);
    }

    /// <summary>Disarms every rule.</summary>
    public void Clear()
    {
        lock (_lock)
            _rules.Clear();
    }

    /// <summary>The rules still armed (with requests left).</summary>
    public IReadOnlyList<FaultRule> Active
    {
        get
        {
            lock (_lock)
                return _rules.Where(r => r.RemainingTimes > 0).ToArray();
        }
    }

    /// <summary>The rule that takes this request, if any; counts the request against it.</summary>
    internal FaultRule? Take(string requestPath)
    {
        lock (_lock)
        {
            for (var i = 0; i < _rules.Count; i++)
            {
                var rule = _rules[i];
                if (rule.Matches(requestPath) && rule.TryConsume())
                {
                    if (rule.RemainingTimes == 0)
                        _rules.RemoveAt(i);
                    return rule;
                }
            }
            return null;
        }
    }

    private FaultRule Add(FaultRule rule)
    {
        lock (_lock)
            _rules.Add(rule);
        return rule;
    }
}
