using System.Globalization;
using System.Text;

using Zorbe.Engine.Core;

namespace Zorbe.Engine.Services;

/// <summary>
/// A sink for <see cref="PlatformLog"/>: every line goes to standard error and is appended to a log file, flushed
/// line by line. When the file passes <see cref="MaxBytes"/> it is renamed to "&lt;name&gt;.1" (replacing the older one)
/// and a new file is started, so at most two files of about that size exist. Logging never ends the app: a file
/// that cannot be written (a full disk, a folder gone) is dropped with one line on the console, which goes on.
/// </summary>
public sealed class PlatformLogFile : IDisposable
{
    public const string DefaultFileName = "zorbe.log";
    public const long DefaultMaxBytes = 4 * 1024 * 1024;

    private readonly object _gate = new();
    private readonly TextWriter? _console;
    private readonly Action<LogKind, string> _sink;
    private FileStream? _file;
    private bool _attached;
    private bool _disposed;

    /// <param name="filePath">The log file; null writes to the console only.</param>
    /// <param name="console">Where lines are echoed; standard error when null. Pass <see cref="TextWriter.Null"/> for none.</param>
    public PlatformLogFile(string? filePath, TextWriter? console = null, long maxBytes = DefaultMaxBytes)
    {
        FilePath = filePath is null ? null : Path.GetFullPath(filePath);
        _console = console ?? Console.Error;
        MaxBytes = Math.Max(1024, maxBytes);
        _sink = Write;
        if (FilePath is not null) Open();
    }

    /// <summary>A log file "zorbe.log" in the app's cache folder.</summary>
    public PlatformLogFile(AppPaths paths, TextWriter? console = null, long maxBytes = DefaultMaxBytes)
        : this(Path.Combine(paths.TemporaryCachePath, DefaultFileName), console, maxBytes)
    {
    }

    public string? FilePath { get; }
    public long MaxBytes { get; }

    /// <summary>Creates the sink and attaches it to the platform log.</summary>
    public static PlatformLogFile Attach(AppPaths paths, TextWriter? console = null)
    {
        var log = new PlatformLogFile(paths, console);
        log.Attach();
        return log;
    }

    public void Attach()
    {
        lock (_gate)
        {
            if (_attached || _disposed) return;
            _attached = true;
        }
        PlatformLog.AddSink(_sink);
    }

    /// <summary>Writes one line: time (UTC), kind and message.</summary>
    public void Write(LogKind kind, string message)
    {
        var line = string.Create(CultureInfo.InvariantCulture,
            $"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} {Label(kind)} {message}");
        lock (_gate)
        {
            if (_disposed) return;
            ToConsole(line);
            if (_file is null) return;
            try
            {
                var bytes = Encoding.UTF8.GetBytes(line + "\n");
                if (_file.Length > 0 && _file.Length + bytes.Length > MaxBytes) Rotate();
                _file?.Write(bytes);
                _file?.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                DropFile($"writing {FilePath} failed ({e.Message})");
            }
        }
    }

    public void Dispose()
    {
        PlatformLog.RemoveSink(_sink);
        lock (_gate)
        {
            _disposed = true;
            CloseFile();
        }
    }

    private static string Label(LogKind kind) => kind switch
    {
        LogKind.Warning => "[Warning]",
        LogKind.Error => "[Error]",
        _ => "[Info]",
    };

    private void Open()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            _file = new FileStream(FilePath!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            if (_file.Length >= MaxBytes) Rotate();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DropFile($"cannot open {FilePath} ({e.Message})");
        }
    }

    private void Rotate()
    {
        CloseFile();
        File.Move(FilePath!, FilePath + ".1", overwrite: true);
        _file = new FileStream(FilePath!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
    }

    private void DropFile(string why)
    {
        CloseFile();
        ToConsole($"[log] {why}; logging to standard error only.");
    }

    // Closing flushes what the stream still holds, which fails again on a full disk; those bytes are lost.
    private void CloseFile()
    {
        var file = _file;
        _file = null;
        try
        {
            file?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    // A closed standard error must not stop the file log.
    private void ToConsole(string line)
    {
        try
        {
            _console?.WriteLine(line);
            _console?.Flush();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
        }
    }
}
