using System.Collections.Concurrent;
using System.Text.Json;
using Zorbe.Engine.Services;
using Zorbe.Model;

namespace Zorbe.Tests.Harness;

/// <summary>A host activity that records every call it receives; tests read and script it.</summary>
public sealed class RecordingHostActivity : IHostActivity
{
    private ConcurrentQueue<HostCall> _calls = new();

    public Dictionary<string, string?> Extras { get; } = new();

    /// <summary>Method names whose call throws, to play a failing host.</summary>
    public HashSet<string> Failing { get; } = new();

    public IReadOnlyList<HostCall> Calls => _calls.ToArray();

    public IEnumerable<HostCall> CallsTo(string method) => Calls.Where(c => c.Method == method);

    public int CountOf(string method) => CallsTo(method).Count();

    /// <summary>The analytics events sent so far, read back from the text the host received.</summary>
    public List<PiwikEvent> Events => CallsTo("sendPiwikEvent").Select(c => ReadEvent(c.Args[0])).ToList();

    /// <summary>The contents handed to the host to play, read back from the text it received.</summary>
    public List<(LinkInfo Link, PageInfo Page)> Played =>
        CallsTo("playContent").Select(c => (BookJson.Read<LinkInfo>(c.Args[0])!, BookJson.Read<PageInfo>(c.Args[1])!)).ToList();

    private static PiwikEvent ReadEvent(string json)
    {
        var e = JsonDocument.Parse(json).RootElement;
        return new PiwikEvent((PiwikCustomEvent)e.GetProperty("eventName").GetInt32(),
            (PiwikNavigatePage)e.GetProperty("navigatePage").GetInt32(), (PiwikEventToc)e.GetProperty("tocStatus").GetInt32(),
            e.GetProperty("bookID").GetString(), e.GetProperty("bookTitle").GetString(), e.GetProperty("pageNumber").GetString())
        {
            note = e.GetProperty("note").GetString(),
            value = e.GetProperty("value").GetSingle(),
        };
    }

    public void Clear() => _calls = new ConcurrentQueue<HostCall>();

    public string? GetIntentStringExtra(string key) => Extras.TryGetValue(key, out var v) ? v : null;

    public void Call(string methodName, params string[] args)
    {
        if (Failing.Contains(methodName)) throw new InvalidOperationException("host failure in " + methodName);
        _calls.Enqueue(new HostCall(methodName, args));
    }

    // The host's own UI thread is played by running the task at once, in order.
    public void RunOnUiThread(Action task)
    {
        _calls.Enqueue(new HostCall("runOnUiThread", []));
        task();
    }
}

public sealed record HostCall(string Method, string[] Args);
