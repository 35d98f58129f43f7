using Zorbe.Engine.Core;
using Zorbe.Engine.Services;

namespace Zorbe.Engine.Tests.Services;

/// <summary>A log file that cannot be written is dropped; the app and the console log go on.</summary>
public sealed class PlatformLogFileFaultTests
{
    // Every write to /dev/full fails as on a full disk, so no disk has to be filled.
    private const string FullDisk = "/dev/full";

    [Fact]
    public void On_a_full_disk_the_file_is_dropped_with_one_line_and_the_console_goes_on()
    {

        var console = new StringWriter();
        var log = new PlatformLogFile(FullDisk, console);
        for (var i = 0; i < 3; i++) log.Write(LogKind.Info, $"line {i}");
        log.Dispose();
        log.Dispose();

        var lines = console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(4, lines.Length);
        Assert.Single(lines, l => l.StartsWith("[log] writing /dev/full failed", StringComparison.Ordinal));
        Assert.EndsWith("[Info] line 2", lines[^1]);
    }

    [Fact]
    public void Disposing_services_whose_log_is_on_a_full_disk_does_not_throw()
    {

        var log = new PlatformLogFile(FullDisk, TextWriter.Null);
        log.Attach();
        PlatformLog.Info("a line that cannot reach the file");
        log.Dispose();
        PlatformLog.Info("after the file was dropped");
    }
}
