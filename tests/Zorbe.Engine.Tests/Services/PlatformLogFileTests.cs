/*
 * Checks the log file on a real disk: concurrent writes, rotation at a size limit, and attachment
 * to the static PlatformLog. Each test writes into its own temporary folder, which Dispose removes
 * after the log has been closed by its using block.
 */
using Zorbe.Engine.Core;
using Zorbe.Engine.Services;

namespace Zorbe.Engine.Tests.Services;

public sealed class PlatformLogFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), $"zorbe-log-{Guid.NewGuid():N}");

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [Fact]
    public void Lines_go_to_the_console_and_the_file_from_many_threads()
    {
        var console = new StringWriter();
        var path = Path.Combine(_dir, "zorbe.log");
        using (var log = new PlatformLogFile(path, console))
        {
            Parallel.For(0, 200, i => log.Write(i % 2 == 0 ? LogKind.Info : LogKind.Error, $"line {i}"));
            // Flushed per line: readable while the log is still open.
            var lines = File.ReadAllLines(path);
            Assert.Equal(200, lines.Length);
            Assert.Contains(lines, l => l.EndsWith("[Error] line 7", StringComparison.Ordinal));
            // Finding each number at the end of a line, with exactly 200 lines in total, shows
            // that no line was lost, doubled or mixed with another.
            Assert.Equal(200, Enumerable.Range(0, 200).Count(i => lines.Any(l => l.EndsWith($" line {i}", StringComparison.Ordinal))));
        }
        Assert.Equal(200, console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }

    [Fact]
    public void The_file_is_rotated_once_when_it_grows_past_the_limit()
    {
        var path = Path.Combine(_dir, "zorbe.log");
        using (var log = new PlatformLogFile(path, TextWriter.Null, maxBytes: 4096))
        {
            // Each message is 42 characters before any prefix, so 300 of them make at least 12,600
            // bytes, over three times the limit. The file must therefore rotate more than once,
            // yet only one older file may remain.
            for (var i = 0; i < 300; i++) log.Write(LogKind.Info, $"message number {i:D4} with some padding text");
        }

        Assert.True(new FileInfo(path).Length <= 4096);
        Assert.True(new FileInfo(path + ".1").Length <= 4096);
        Assert.Equal(["zorbe.log", "zorbe.log.1"], Directory.GetFiles(_dir).Select(Path.GetFileName).Order());
        Assert.EndsWith("message number 0299 with some padding text", File.ReadAllLines(path)[^1]);
    }

    [Fact]
    public void Attached_it_receives_platform_log_lines_until_disposed()
    {
        var path = Path.Combine(_dir, "zorbe.log");
        // PlatformLog is shared by the whole process, so a unique marker tells these lines from
        // those of other tests.
        var marker = Guid.NewGuid().ToString("N");
        using (var log = new PlatformLogFile(path, TextWriter.Null))
        {
            log.Attach();
            PlatformLog.Warning($"attached {marker}");
        }
        PlatformLog.Warning($"detached {marker}");

        var text = File.ReadAllText(path);
        Assert.Contains($"[Warning] attached {marker}", text);
        Assert.DoesNotContain($"detached {marker}", text);
    }
}
