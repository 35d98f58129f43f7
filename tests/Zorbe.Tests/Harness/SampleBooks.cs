using Zorbe.BookApi;

namespace Zorbe.Tests.Harness;

/// <summary>
/// The generated sample books, made once per test run and shared read-only by every test, and one book API on
/// 127.0.0.1 that serves them. Tests that switch faults on run their own server.
/// </summary>
public static class SampleBooks
{
    private static readonly Lazy<string> Generated = new(() =>
    {
        var dir = Path.Combine(Path.GetTempPath(), "zorbe-tests-books-" + Environment.ProcessId);
        if (System.IO.Directory.Exists(dir)) System.IO.Directory.Delete(dir, recursive: true);
        SampleBookGenerator.GenerateDefaults(dir);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                System.IO.Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        };
        return dir;
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    // Started off the test's synchronisation context, so that waiting for it cannot block its own continuation.
    private static readonly Lazy<BookApiServer> Shared = new(
        () => Task.Run(() => BookApiServer.StartAsync(Directory)).GetAwaiter().GetResult(),
        LazyThreadSafetyMode.ExecutionAndPublication);

    public static string Directory => Generated.Value;

    /// <summary>The book API over the shared books; it lives as long as the test run.</summary>
    public static BookApiServer Server => Shared.Value;
}
