using System.Collections.Concurrent;
using Zorbe.Engine.Services;

namespace Zorbe.Tests.Loading;

/// <summary>A host activity that records every call it receives and runs UI-thread tasks at once.</summary>
internal sealed class RecordingHost : IHostActivity
{
    private readonly ConcurrentQueue<(string Method, string[] Args)> _calls = new();

    public Dictionary<string, string> Extras { get; } = new();

    /// <summary>Methods that throw when called, as a broken host would.</summary>
    public HashSet<string> Failing { get; } = new();

    public IReadOnlyList<(string Method, string[] Args)> Calls => _calls.ToArray();

    public int CountOf(string method) => Calls.Count(c => c.Method == method);

    public string? GetIntentStringExtra(string key) => Extras.TryGetValue(key, out var v) ? v : null;

    public void Call(string methodName, params string[] args)
    {
        if (Failing.Contains(methodName)) throw new InvalidOperationException("host failure in " + methodName);
        _calls.Enqueue((methodName, args));
    }

    public void RunOnUiThread(Action task)
    {
        _calls.Enqueue(("runOnUiThread", []));
        task();
    }
}
