/*
 * Adds itself to PlatformLog as a sink when built and keeps each line with its kind until
 * disposed, so tests can search the log by prefix or pick out the errors. Building it also
 * switches on debug messages, which are static settings shared by the process.
 */
using Zorbe.Engine;

namespace Zorbe.Tests.Loading;

/// <summary>Collects the platform log lines written while it is alive.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<(LogKind, string)> _lines = new();

    public LogCapture()
    {
        DebugLogWrapper.EnableDebuggingMessages = true;
        DebugLogWrapper.LogLevel = DebugLogLevel.LEVEL1;
        PlatformLog.AddSink(Add);
    }

    public IReadOnlyList<(LogKind Kind, string Text)> Lines
    {
        get
        {
            // Hands out a copy made under the lock, so callers can enumerate it while other
            // threads go on logging.
            lock (_lines) return _lines.ToArray();
        }
    }

    public IEnumerable<string> Errors => Lines.Where(l => l.Kind == LogKind.Error).Select(l => l.Text);

    public bool Has(string start) => Lines.Any(l => l.Text.StartsWith(start, StringComparison.Ordinal));

    public int Count(string start) => Lines.Count(l => l.Text.StartsWith(start, StringComparison.Ordinal));

    private void Add(LogKind kind, string text)
    {
        lock (_lines) _lines.Add((kind, text));
    }

    public void Dispose() => PlatformLog.RemoveSink(Add);
}
