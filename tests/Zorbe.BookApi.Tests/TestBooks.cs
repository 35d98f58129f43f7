using System.Net.Sockets;
using System.Text;

namespace Zorbe.BookApi.Tests;

/// <summary>A small sample book written once for all tests, with a secret file beside the books folder.</summary>
public sealed class TestBooks : IDisposable
{
    public const string BookId = "7001";
    public const int Pages = 6;
    public const string Secret = "secret-content-outside-the-books";

    public TestBooks()
    {
        Root = Path.Combine(Path.GetTempPath(), "zorbe-bookapi-tests-" + Guid.NewGuid().ToString("N"));
        BooksDir = Path.Combine(Root, "books");
        Directory.CreateDirectory(BooksDir);
        Book = SampleBookGenerator.Generate(BooksDir, Pages, BookId);
        // Targets for traversal attempts: one beside the books folder, one at its top level.
        File.WriteAllText(Path.Combine(Root, "secret.txt"), Secret);
        File.WriteAllText(Path.Combine(BooksDir, "secret.txt"), Secret);
    }

    public string Root { get; }
    public string BooksDir { get; }
    public SampleBook Book { get; }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

[CollectionDefinition("books")]
public sealed class BooksCollection : ICollectionFixture<TestBooks>;

/// <summary>Sends a request target exactly as written, which HttpClient would normalise first.</summary>
internal static class RawHttp
{
    public static async Task<(int Status, string Body)> GetAsync(string baseAddress, string target)
    {
        Uri uri = new(baseAddress);
        using TcpClient tcp = new();
        await tcp.ConnectAsync(uri.Host, uri.Port);
        await using var stream = tcp.GetStream();
        var request = Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: {uri.Authority}\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(request);
        using StreamReader reader = new(stream, Encoding.UTF8);
        var all = await reader.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(30));
        var statusLine = all.Split("\r\n")[0];
        var status = int.Parse(statusLine.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        var split = all.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        return (status, split < 0 ? "" : all[(split + 4)..]);
    }
}
