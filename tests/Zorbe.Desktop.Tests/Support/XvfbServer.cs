using System.Diagnostics;

namespace Zorbe.Desktop.Tests.Support;

/// <summary>
/// A virtual X display of our own. Xvfb picks a free display number itself and writes it to its standard output
/// (-displayfd 1), so two runs never race for the same number.
/// </summary>
public sealed class XvfbServer : IDisposable
{
    private readonly Process _process;

    public XvfbServer()
    {
        var start = new ProcessStartInfo("Xvfb")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
        _process = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start.");
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginErrorReadLine();
        var line = _process.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(60)) || line.Result is null || !int.TryParse(line.Result.Trim(), out var number))
        {
            Dispose();
            throw new InvalidOperationException("Xvfb did not report its display.");
        }
        Display = ":" + number;
    }

    /// <summary>The value for DISPLAY, e.g. ":5".</summary>
    public string Display { get; }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill();
                _process.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        _process.Dispose();
    }
}
