/*
 * Launches the built app through the dotnet host and gathers its exit code and text output for
 * tests. Start does the whole run in one call, while Launch followed by WaitForExit lets a test
 * act on the app while it is alive. Reader callbacks fill two string builders during the run, and
 * WaitForExit copies them into Output and Errors once the process has ended. Dispose kills a
 * process that was never waited for and then deletes the run's folder.
 */
using System.Diagnostics;
using System.Text;

namespace Zorbe.Desktop.Tests.Support;

/// <summary>Runs the built desktop app as its own process, with its files in a fresh folder.</summary>
public sealed class DesktopRun : IDisposable
{
    /// <summary>
    /// Upper bound for WaitForExit; a run that exceeds it is killed and reported as a
    /// TimeoutException.
    /// </summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromMinutes(4);

    public DesktopRun()
    {
        // The GUID gives each run its own folder, so parallel runs share no cache or config.
        Folder = Path.Combine(Path.GetTempPath(), "zorbe-desktop-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
    }

    /// <summary>A folder of this run: the app's cache, config and data go below it.</summary>
    public string Folder { get; }

    /// <summary>
    /// ExitCode, Output and Errors keep their defaults until WaitForExit succeeds.
    /// </summary>
    public int ExitCode { get; private set; }
    public string Output { get; private set; } = "";
    public string Errors { get; private set; } = "";

    /// <param name="display">The X display, or null to run with no display at all.</param>
    public DesktopRun Start(string? display, params string[] args) => Launch(display, args).WaitForExit();

    /// <summary>
    /// Set by Launch and cleared by WaitForExit; non-null means the process handle still has to be
    /// released.
    /// </summary>
    private Process? _process;
    private readonly StringBuilder _output = new();
    private readonly StringBuilder _errors = new();

    /// <summary>Starts the app and returns at once; <see cref="WaitForExit"/> collects the outcome.</summary>
    public DesktopRun Launch(string? display, params string[] args)
    {
        var app = Path.Combine(AppContext.BaseDirectory, "Zorbe.Desktop.dll");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Folder,
        };
        start.ArgumentList.Add(app);
        foreach (var a in args) start.ArgumentList.Add(a);
        // The child inherits the test's environment, so both display variables are removed first;
        // a null display then really means none.
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        if (display is not null) start.Environment["DISPLAY"] = display;
        start.Environment["XDG_CACHE_HOME"] = Path.Combine(Folder, "cache");
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(Folder, "config");
        start.Environment["XDG_DATA_HOME"] = Path.Combine(Folder, "data");
        start.Environment["XDG_PICTURES_DIR"] = Path.Combine(Folder, "pictures");

        var process = Process.Start(start) ?? throw new InvalidOperationException("The desktop app did not start.");
        _process = process;
        var output = _output;
        var errors = _errors;
        // The callbacks run on other threads, hence the lock; a null Data marks the end of the
        // stream.
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (errors) errors.AppendLine(e.Data); };
        // Both pipes are read from the start, since a full pipe would block the app.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return this;
    }

    /// <summary>Whether the launched app is still running.</summary>
    public bool IsRunning => _process is { HasExited: false };

    /// <summary>Standard error so far.</summary>
    public string ErrorsSoFar
    {
        get
        {
            lock (_errors) return _errors.ToString();
        }
    }

    public DesktopRun WaitForExit()
    {
        var process = _process ?? throw new InvalidOperationException("Nothing was launched.");
        var output = _output;
        var errors = _errors;
        if (!process.WaitForExit(Timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"The desktop app did not end within {Timeout}. Errors so far:\n{errors}");
        }
        // The overload with a timeout can return before the last output callbacks have run.
        process.WaitForExit(); // drains the output readers
        ExitCode = process.ExitCode;
        lock (output) Output = output.ToString();
        lock (errors) Errors = errors.ToString();
        // The exit code must be read before this, as a disposed Process no longer gives it.
        process.Dispose();
        _process = null;
        return this;
    }

    public string Describe() => $"exit code {ExitCode}\n--- stdout\n{Output}\n--- stderr\n{Errors}";

    public void Dispose()
    {
        // Null after a completed WaitForExit, so only an abandoned run is killed here.
        if (_process is { } p)
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.Dispose();
        }
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp cleaner.
        }
    }
}
