using Zorbe.BookApi;

namespace Zorbe.Tests.Harness;

/// <summary>The generated sample books, made once per test run and shared read-only by every test.</summary>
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

    public static string Directory => Generated.Value;
}
