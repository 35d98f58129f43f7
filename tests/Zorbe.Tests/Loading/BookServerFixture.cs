using System.IO.Compression;
using Zorbe.BookApi;

namespace Zorbe.Tests.Loading;

/// <summary>The real book API on 127.0.0.1 over a small generated book; tests add their own variants of it.</summary>
public sealed class BookServerFixture : IAsyncLifetime
{
    public const string SampleId = "1944";
    public const int SamplePages = 6;

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "zorbe-loading-" + Guid.NewGuid().ToString("N"));
    public string BooksDir => Path.Combine(Root, "books");
    public BookApiServer Server { get; private set; } = null!;
    public SampleBook Sample { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(BooksDir);
        Sample = SampleBookGenerator.Generate(BooksDir, SamplePages, SampleId);
        Server = await BookApiServer.StartAsync(BooksDir, "http://127.0.0.1:0");
    }

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>A fresh cache folder for one run of the system.</summary>
    public string NewCacheDir()
    {
        var dir = Path.Combine(Root, "cache-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>A copy of the sample book under another identifier, its document edited, optionally its archive replaced.</summary>
    public string AddBook(string id, Func<string, string>? editDocument = null, IReadOnlyDictionary<string, byte[]>? archiveEntries = null)
    {
        var dir = Path.Combine(BooksDir, id);
        CopyDirectory(Sample.Directory, dir);
        if (editDocument is not null)
        {
            var doc = Path.Combine(dir, BookPaths.DocumentFileName);
            File.WriteAllText(doc, editDocument(File.ReadAllText(doc)));
        }
        if (archiveEntries is not null) File.WriteAllBytes(Path.Combine(dir, BookPaths.ArchiveFileName), MakeZip(archiveEntries));
        return id;
    }

    /// <summary>A ZIP archive of the entries in their order (a name may come more than once).</summary>
    public static byte[] MakeZip(IEnumerable<KeyValuePair<string, byte[]>> entries)
    {
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, bytes) in entries)
            {
                using var stream = zip.CreateEntry(name).Open();
                stream.Write(bytes);
            }
        }
        return memory.ToArray();
    }

    /// <summary>Requests the server finished for a path below a book's address.</summary>
    public int RequestsFor(string bookId, string pathPart) =>
        Server.RequestLog.Snapshot().Count(e => e.Path.StartsWith("/api/books/" + bookId + "/", StringComparison.Ordinal) &&
                                                e.Path.Contains(pathPart, StringComparison.Ordinal));

    private static void CopyDirectory(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)), overwrite: true);
        foreach (var sub in Directory.GetDirectories(from)) CopyDirectory(sub, Path.Combine(to, Path.GetFileName(sub)));
    }
}

[CollectionDefinition(Name)]
public sealed class BookServerCollection : ICollectionFixture<BookServerFixture>
{
    public const string Name = "book server";
}
