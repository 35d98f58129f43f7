using System.Collections.Concurrent;
using Zorbe.Engine.Core;

namespace Zorbe.Engine.Tests.Core;

/// <summary>The log lines written while it is alive (other tests log from other threads at the same time).</summary>
internal sealed class LogRecorder : IDisposable
{
    private readonly ConcurrentQueue<(LogKind Kind, string Line)> _lines = new();

    public LogRecorder() => PlatformLog.AddSink(Sink);

    public IEnumerable<string> Errors => _lines.Where(l => l.Kind == LogKind.Error).Select(l => l.Line);
    public IEnumerable<string> Warnings => _lines.Where(l => l.Kind == LogKind.Warning).Select(l => l.Line);

    private void Sink(LogKind kind, string line) => _lines.Enqueue((kind, line));

    public void Dispose() => PlatformLog.RemoveSink(Sink);
}
