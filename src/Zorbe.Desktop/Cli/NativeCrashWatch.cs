using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Zorbe.Engine.Core;
using Zorbe.Engine.Services;

namespace Zorbe.Desktop.Cli;

/// <summary>
/// Runs the app as a child process and waits for it. A fault in native code ends a process before any managed
/// handler can log it; the watcher outlives it, so the log still says where: the child runs with the runtime's crash
/// report switched on, and when it dies of a signal the report's top frames are logged. The exit code is the child's
/// (128 + signal for a signal). Signals that ask the watcher to stop are passed on to the child.
/// </summary>
public sealed partial class NativeCrashWatch
{
    /// <summary>Set in the child's environment to the watcher's process id.</summary>
    public const string WatcherVariable = "ZORBE_CRASH_WATCHER";

    private const string DumpSwitch = "DOTNET_DbgEnableMiniDump";
    private const string DumpName = "DOTNET_DbgMiniDumpName";
    private const string ReportSuffix = ".crashreport.json";

    private static readonly (PosixSignal Signal, int Number)[] PassedOn =
    [
        (PosixSignal.SIGTERM, 15), (PosixSignal.SIGINT, 2), (PosixSignal.SIGQUIT, 3), (PosixSignal.SIGHUP, 1),
    ];

    private static readonly Dictionary<int, string> CrashSignals = new()
    {
        [4] = "SIGILL", [5] = "SIGTRAP", [6] = "SIGABRT", [7] = "SIGBUS", [8] = "SIGFPE", [11] = "SIGSEGV", [31] = "SIGSYS",
    };

    private readonly ProcessStartInfo _child;
    private readonly string _crashFolder;
    private readonly string _logPath;
    private volatile int _passedOnSignal;

    /// <param name="child">The command to watch; its standard streams are the watcher's.</param>
    /// <param name="crashFolder">Where the child's crash dump and report go (only the latest crash is kept).</param>
    /// <param name="logPath">The app's log file; crash lines are appended to it and written to standard error.</param>
    public NativeCrashWatch(ProcessStartInfo child, string crashFolder, string logPath)
    {
        _child = child;
        _crashFolder = crashFolder;
        _logPath = logPath;
    }

    /// <summary>Whether this process is the watched child.</summary>
    public static bool IsWatchedChild => Environment.GetEnvironmentVariable(WatcherVariable) is not null;

    /// <summary>This same app with these arguments, started again (through the dotnet host when it runs as a dll).</summary>
    public static ProcessStartInfo SameApp(IEnumerable<string> args)
    {
        var host = Environment.ProcessPath ?? throw new InvalidOperationException("The app's own executable is unknown.");
        var start = new ProcessStartInfo(host) { UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(host) == "dotnet")
        {
            start.ArgumentList.Add(typeof(NativeCrashWatch).Assembly.Location);
        }
        foreach (var a in args) start.ArgumentList.Add(a);
        return start;
    }

    /// <summary>In the child: ends this process when the watcher goes, even when the watcher was killed outright.</summary>
    public static void EndWithWatcher()
    {
        if (!OperatingSystem.IsLinux()) return;
        _ = SetParentDeathSignal(PrSetPdeathsig, 15);
        // The watcher may already have gone before the line above took effect.
        var watcher = Environment.GetEnvironmentVariable(WatcherVariable);
        if (int.TryParse(watcher, out var id) && GetParentProcessId() != id) Environment.Exit(1);
    }

    /// <summary>Starts the child, waits for it and logs how it ended if it died of a signal; returns its exit code.</summary>
    public int Run()
    {
        _child.Environment[WatcherVariable] = Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // A dump setting of the user's own is kept; otherwise the dump and report go to our crash folder.
        var ours = !_child.Environment.ContainsKey(DumpSwitch);
        if (ours)
        {
            _child.Environment[DumpSwitch] = "1";
            _child.Environment["DOTNET_DbgMiniDumpType"] = "1";
            _child.Environment["DOTNET_EnableCrashReport"] = "1";
            _child.Environment[DumpName] = Path.Combine(_crashFolder, "zorbe-%p.dmp");
            Directory.CreateDirectory(_crashFolder);
        }

        using var process = Process.Start(_child) ?? throw new InvalidOperationException("The app could not be started.");
        var registrations = PassedOn.Select(s => PosixSignalRegistration.Create(s.Signal, context =>
        {
            context.Cancel = true;
            _passedOnSignal = s.Number;
            _ = SendSignal(process.Id, s.Number);
        })).ToList();
        try
        {
            process.WaitForExit();
        }
        finally
        {
            foreach (var r in registrations) r.Dispose();
        }

        var code = process.ExitCode;
        if (code > 128) LogSignal(process.Id, code - 128, ours);
        return code;
    }

    private void LogSignal(int pid, int signal, bool ours)
    {
        var report = ReportPath(pid);
        var crashed = CrashSignals.TryGetValue(signal, out var name);
        if (!crashed && (signal == _passedOnSignal || report is null || !File.Exists(report))) return;

        var line = $"Native crash: the app ended by signal {signal}{(name is null ? "" : $" ({name})")}";
        if (report is not null && File.Exists(report))
        {
            try
            {
                var frames = CrashReport.CrashedFrames(report);
                line += frames.Count > 0 ? $" in {string.Join(" <- ", frames)}" : "; the crash report names no crashed thread";
            }
            catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
            {
                line += $"; its crash report could not be read ({e.Message})";
            }
            line += $". Crash report: {report}";
            if (ours) KeepOnly(pid);
        }
        else
        {
            line += "; no crash report was written.";
        }
        using var log = new PlatformLogFile(_logPath);
        log.Write(LogKind.Error, line);
    }

    /// <summary>The report the runtime writes beside the dump, when the dump's name can be worked out.</summary>
    private string? ReportPath(int pid)
    {
        var template = _child.Environment.TryGetValue(DumpName, out var t) ? t : null;
        if (string.IsNullOrEmpty(template)) return null;
        var name = template.Replace("%p", pid.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
        return name.Contains('%', StringComparison.Ordinal) ? null : name + ReportSuffix;
    }

    /// <summary>Removes the dumps and reports of earlier crashes: one is enough to look at, and they are large.</summary>
    private void KeepOnly(int pid)
    {
        var keep = $"zorbe-{pid}.dmp";
        foreach (var file in Directory.EnumerateFiles(_crashFolder, "zorbe-*"))
        {
            if (Path.GetFileName(file).StartsWith(keep, StringComparison.Ordinal)) continue;
            try
            {
                File.Delete(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Left for the next crash to remove.
            }
        }
    }

    private const int PrSetPdeathsig = 1;

    [LibraryImport("libc", EntryPoint = "prctl")]
    private static partial int SetParentDeathSignal(int option, nint signal);

    [LibraryImport("libc", EntryPoint = "getppid")]
    private static partial int GetParentProcessId();

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int SendSignal(int pid, int signal);
}
