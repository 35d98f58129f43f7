using System.Diagnostics;
using Zorbe.BookApi;

namespace Zorbe.Desktop.Host;

/// <summary>
/// Writes the sample books that the books folder lacks or holds only as an earlier edition of the generator wrote them. The book API tool that lies beside the app writes them in
/// a process of its own: painting and measuring the pages spreads native allocations over every core, and in the
/// app's own process the C heap would keep that memory (a few hundred megabytes) for the rest of the run. Without
/// the tool the books are written here.
/// </summary>
internal static class SampleBookWriter
{
    public static void WriteMissing(string booksDir, TextWriter output)
    {
        var missing = SampleBookGenerator.DefaultBookIds.Where(id => !SampleBookGenerator.IsCurrent(booksDir, id)).ToArray();
        if (missing.Length == 0) return;
        try
        {
            var tool = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Zorbe.BookApi.exe" : "Zorbe.BookApi");
            if (File.Exists(tool))
            {
                // One process per book, side by side.
                Task.WaitAll(missing.Select(id => Task.Run(() => RunTool(tool, booksDir, id))));
            }
            else
            {
                SampleBookGenerator.EnsureDefaults(booksDir);
            }
            output.WriteLine($"[host] wrote the sample books {string.Join(", ", missing)} to {booksDir}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException
                                       or System.ComponentModel.Win32Exception or AggregateException)
        {
            var reason = ex is AggregateException all ? string.Join("; ", all.InnerExceptions.Select(e => e.Message)) : ex.Message;
            output.WriteLine($"[host] could not write the sample books to {booksDir}: {reason}");
        }
    }

    private static void RunTool(string tool, string booksDir, string bookId)
    {
        var start = new ProcessStartInfo(tool)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var arg in (string[])["generate-sample", "--out", booksDir, "--book-id", bookId]) start.ArgumentList.Add(arg);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{tool} did not start.");
        var said = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        _ = said.Result;
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"book {bookId}: the book API tool ended with exit code {process.ExitCode}: {errors.Trim()}");
    }
}
