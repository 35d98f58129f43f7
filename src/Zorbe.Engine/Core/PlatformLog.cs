/*
 * Hands each message synchronously to the registered sinks, in the order they were added; with no
 * sinks it is dropped.
 */
namespace Zorbe.Engine.Core;

public enum LogKind
{
    Info,
    Warning,
    Error,
}

/// <summary>The platform's log. Lines go to every attached sink (standard error, a file, a test's capture).</summary>
public static class PlatformLog
{
    private static readonly object Gate = new();
    /// <summary>
    /// The array is replaced, never changed in place, so Write can loop over it without the lock
    /// while sinks come and go.
    /// </summary>
    private static Action<LogKind, string>[] _sinks = Array.Empty<Action<LogKind, string>>();

    public static void AddSink(Action<LogKind, string> sink)
    {
        lock (Gate) _sinks = [.. _sinks, sink];
    }

    public static void RemoveSink(Action<LogKind, string> sink)
    {
        // Drops every registration equal to the sink, even one added twice.
        lock (Gate) _sinks = _sinks.Where(s => s != sink).ToArray();
    }

    public static void Info(string message) => Write(LogKind.Info, message);
    public static void Warning(string message) => Write(LogKind.Warning, message);
    public static void Error(string message) => Write(LogKind.Error, message);

    public static void Write(LogKind kind, string message)
    {
        foreach (var sink in _sinks) sink(kind, message);
    }
}
