using System.Collections.Concurrent;
using Zorbe.Engine.Core;

namespace Zorbe.Tests.Harness;

/// <summary>Collects the platform log while a test runs, with the system's debug messages switched on.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly ConcurrentQueue<(LogKind Kind, string Text)> _lines = new();

    public LogCapture()
    {
        DebugLogWrapper.EnableDebuggingMessages = true;
        DebugLogWrapper.LogLevel = DebugLogLevel.LEVEL1;
        PlatformLog.AddSink(Add);
    }

    private void Add(LogKind kind, string text) => _lines.Enqueue((kind, text));

    public IReadOnlyList<(LogKind Kind, string Text)> Lines => _lines.ToArray();
    public IEnumerable<string> Errors => Lines.Where(l => l.Kind == LogKind.Error).Select(l => l.Text);

    /// <summary>Whether a line starts with the text (the system's messages are followed by their values).</summary>
    public bool Has(string start) => Count(start) > 0;

    /// <summary>How many lines start with the text.</summary>
    public int Count(string start) => Lines.Count(l => l.Text.StartsWith(start, StringComparison.Ordinal));

    /// <summary>Whether any line contains the text anywhere.</summary>
    public bool Contains(string text) => Lines.Any(l => l.Text.Contains(text, StringComparison.Ordinal));

    public bool ContainsError(string text) => Errors.Any(l => l.Contains(text, StringComparison.Ordinal));

    public void Clear() => _lines.Clear();

    public void Dispose() => PlatformLog.RemoveSink(Add);

    public override string ToString() => string.Join(Environment.NewLine, Lines.Select(l => $"{l.Kind}: {l.Text}"));
}
