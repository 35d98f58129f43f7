using System.Collections;

namespace Zorbe.BookApi;

/// <summary>
/// One request the server finished with: <see cref="Time"/> when it arrived (UTC), <see cref="Path"/> decoded as
/// the routes see it, <see cref="BodyBytes"/> the body bytes sent. <see cref="Status"/> is 0 when the connection was closed without an
/// answer; <see cref="Aborted"/> is true when the response did not reach its end (a fault, or the client left).
/// </summary>
public sealed record RequestLogEntry(
    DateTimeOffset Time,
    string Method,
    string Path,
    string Query,
    int Status,
    long BodyBytes,
    TimeSpan Duration,
    bool Aborted,
    string? Fault)
{
    public override string ToString() =>
        $"{Time:HH:mm:ss.fff} {Method} {Path}{Query} -> {(Status == 0 ? "no answer" : Status)}" +
        $" {BodyBytes} B {Duration.TotalMilliseconds:0} ms{(Aborted ? " aborted" : "")}{(Fault is null ? "" : " [" + Fault + "]")}";
}

/// <summary>Requests in the order they finished. Thread-safe; enumerating works on a snapshot.</summary>
public sealed class RequestLog : IReadOnlyList<RequestLogEntry>
{
    private readonly Lock _lock = new();
    private readonly List<RequestLogEntry> _entries = [];
    private readonly List<(Func<RequestLogEntry, bool> Match, TaskCompletionSource<RequestLogEntry> Done)> _waiters = [];

    /// <summary>Raised on the server's thread after each entry is added.</summary>
    public event Action<RequestLogEntry>? Added;

    public int Count
    {
        get
        {
            lock (_lock)
                return _entries.Count;
        }
    }

    public RequestLogEntry this[int index]
    {
        get
        {
            lock (_lock)
                return _entries[index];
        }
    }

    public IReadOnlyList<RequestLogEntry> Snapshot()
    {
        lock (_lock)
            return _entries.ToArray();
    }

    /// <summary>Entries whose path starts with <paramref name="pathPrefix"/>.</summary>
    public IReadOnlyList<RequestLogEntry> ForPath(string pathPrefix) =>
        Snapshot().Where(e => e.Path.StartsWith(pathPrefix, StringComparison.Ordinal)).ToArray();

    public void Clear()
    {
        lock (_lock)
            _entries.Clear();
    }

    /// <summary>
    /// The first entry, already logged or still to come, that matches; fails with <see cref="TimeoutException"/>
    /// after <paramref name="timeout"/>.
    /// </summary>
    public async Task<RequestLogEntry> WaitForAsync(Func<RequestLogEntry, bool> match, TimeSpan timeout)
    {
        TaskCompletionSource<RequestLogEntry> done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_lock)
        {
            var found = _entries.FirstOrDefault(match);
            if (found is not null)
                return found;
            _waiters.Add((match, done));
        }
        try
        {
            return await done.Task.WaitAsync(timeout);
        }
        finally
        {
            lock (_lock)
                _waiters.RemoveAll(w => w.Done == done);
        }
    }

    public IEnumerator<RequestLogEntry> GetEnumerator() => ((IEnumerable<RequestLogEntry>)Snapshot()).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    internal void Add(RequestLogEntry entry)
    {
        List<TaskCompletionSource<RequestLogEntry>> woken = [];
        lock (_lock)
        {
            _entries.Add(entry);
            for (var i = _waiters.Count - 1; i >= 0; i--)
            {
                if (_waiters[i].Match(entry))
                {
                    woken.Add(_waiters[i].Done);
                    _waiters.RemoveAt(i);
                }
            }
        }
        foreach (var w in woken)
            w.TrySetResult(entry);
        Added?.Invoke(entry);
    }
}
