using System.Collections.Concurrent;
using Zorbe.Engine.Services;

namespace Zorbe.Tests.Harness;

/// <summary>A host activity that records every call it receives; tests read and script it.</summary>
public sealed class RecordingHostActivity : IHostActivity
{
    private readonly ConcurrentQueue<HostCall> _calls = new();

    public Dictionary<string, string?> Extras { get; } = new();

    /// <summary>Method names whose call throws, to play a failing host.</summary>
    public HashSet<string> Throwing { get; } = new();

    public IReadOnlyList<HostCall> Calls => _calls.ToArray();

    public IEnumerable<HostCall> CallsTo(string method) => Calls.Where(c => c.Method == method);

    public string? GetIntentStringExtra(string key) => Extras.TryGetValue(key, out var v) ? v : null;

    public void Call(string methodName, params string[] args)
    {
        if (Throwing.Contains(methodName)) throw new InvalidOperationException($"host failed in {methodName}");
        _calls.Enqueue(new HostCall(methodName, args));
    }

    // The host's own UI thread is played by running the task at once, in order.
    public void RunOnUiThread(Action task)
    {
        _calls.Enqueue(new HostCall("runOnUiThread", Array.Empty<string>()));
        task();
    }
}

public sealed record HostCall(string Method, string[] Args);
