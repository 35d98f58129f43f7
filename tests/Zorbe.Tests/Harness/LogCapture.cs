using System.Collections.Concurrent;
using Zorbe.Engine;

namespace Zorbe.Tests.Harness;

/// <summary>Collects the platform log while a test runs.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly ConcurrentQueue<(LogKind Kind, string Line)> _lines = new();

    public LogCapture() => PlatformLog.AddSink(Add);

    private void Add(LogKind kind, string line) => _lines.Enqueue((kind, line));

    public IReadOnlyList<(LogKind Kind, string Line)> Lines => _lines.ToArray();
    public IEnumerable<string> Errors => Lines.Where(l => l.Kind == LogKind.Error).Select(l => l.Line);

    public int Count(string text) => Lines.Count(l => l.Line.Contains(text, StringComparison.Ordinal));
    public bool Contains(string text) => Count(text) > 0;
    public bool ContainsError(string text) => Errors.Any(l => l.Contains(text, StringComparison.Ordinal));

    public void Clear() => _lines.Clear();

    public void Dispose() => PlatformLog.RemoveSink(Add);

    public override string ToString() => string.Join(Environment.NewLine, Lines.Select(l => $"{l.Kind}: {l.Line}"));
}
