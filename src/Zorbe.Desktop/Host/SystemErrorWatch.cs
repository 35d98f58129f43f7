using Zorbe.Engine.Core;

namespace Zorbe.Desktop.Host;

/// <summary>
/// Keeps the last error line the system logged while it is attached, so that the host can say why the system gave
/// up when it hands back early.
/// </summary>
public sealed class SystemErrorWatch : IDisposable
{
    private readonly Action<LogKind, string> _sink;
    private string? _last;

    public SystemErrorWatch()
    {
        _sink = (kind, message) =>
        {
            if (kind == LogKind.Error) Volatile.Write(ref _last, message);
        };
        PlatformLog.AddSink(_sink);
    }

    /// <summary>The last error logged, or null when there was none.</summary>
    public string? LastError => Volatile.Read(ref _last);

    public void Dispose() => PlatformLog.RemoveSink(_sink);
}
