/*
 * Builds a temp tree whose books folder is full of symbolic links, starts a server on that folder
 * and checks which request targets get an answer. InitializeAsync writes the files, then the links
 * to them, and starts the server last, so the server sees the finished tree. xUnit makes a new
 * instance for each theory row, so every row has its own tree, server and cleanup. Two marker
 * strings, Inside and Outside, show from the body alone which side of the boundary the content
 * came from.
 */
namespace Zorbe.BookApi.Tests;

/// <summary>Symbolic links in the books folder are served only where their real path stays inside it.</summary>
public sealed class SymbolicLinkTests : IAsyncLifetime
{
    private const string Outside = "outside-the-books-folder";
    private const string Inside = "inside-the-books-folder";

    private readonly string _root = Path.Combine(Path.GetTempPath(), "zorbe-bookapi-links-" + Guid.NewGuid().ToString("N"));
    private BookApiServer _server = null!;

    private string Books => Path.Combine(_root, "books");

    public async Task InitializeAsync()
    {
        var book = Path.Combine(Books, "b1");
        var other = Path.Combine(Books, "b2");
        var elsewhere = Path.Combine(_root, "elsewhere");
        foreach (var dir in new[] { book, other, elsewhere }) Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(_root, "secret.txt"), Outside);
        File.WriteAllText(Path.Combine(elsewhere, "secret.txt"), Outside);
        // With a document file in it, elsewhere looks like a book, so the 404 for linked-book
        // cannot be put down to a missing document.
        File.WriteAllText(Path.Combine(elsewhere, BookPaths.DocumentFileName), "{\"book\":{\"title\":\"" + Outside + "\"}}");
        File.WriteAllText(Path.Combine(book, "plain.txt"), Inside);
        File.WriteAllText(Path.Combine(other, "shared.txt"), Inside);

        File.CreateSymbolicLink(Path.Combine(book, "up.txt"), "../../secret.txt");
        File.CreateSymbolicLink(Path.Combine(book, "absolute.txt"), Path.Combine(_root, "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(book, "away"), elsewhere);
        File.CreateSymbolicLink(Path.Combine(book, BookPaths.ArchiveFileName), "../../secret.txt");
        // A link to a link out: only the end of the chain counts.
        File.CreateSymbolicLink(Path.Combine(book, "chain.txt"), "away/secret.txt");
        // A folder link inside, followed by ".." that climbs from the real folder, not from the link.
        Directory.CreateSymbolicLink(Path.Combine(book, "deep"), "../b2");
        // The system resolves deep to books/b2, so the first ".." gives books and the second gives
        // _root, where secret.txt lies. Cancelling "deep/.." as text would give books/secret.txt
        // instead, which looks as if it were inside.
        File.CreateSymbolicLink(Path.Combine(book, "climb.txt"), "deep/../../secret.txt");
        File.CreateSymbolicLink(Path.Combine(book, "loop.txt"), "loop.txt");
        File.CreateSymbolicLink(Path.Combine(book, "same.txt"), "plain.txt");
        Directory.CreateSymbolicLink(Path.Combine(Books, "linked-book"), elsewhere);

        _server = await BookApiServer.StartAsync(Books);
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        Directory.Delete(_root, recursive: true);
    }

    [Theory]
    [InlineData("/api/books/b1/files/up.txt", 404)]
    [InlineData("/api/books/b1/files/absolute.txt", 404)]
    [InlineData("/api/books/b1/files/away/secret.txt", 404)]
    [InlineData("/api/books/b1/files/chain.txt", 404)]
    [InlineData("/api/books/b1/files/climb.txt", 404)]
    [InlineData("/api/books/b1/files/loop.txt", 404)]
    [InlineData("/api/books/b1/pages_images_archive", 404)]
    [InlineData("/api/books/linked-book/", 404)]
    [InlineData("/api/books/linked-book/files/secret.txt", 404)]
    [InlineData("/api/books/b1/files/plain.txt", 200)]
    [InlineData("/api/books/b1/files/same.txt", 200)]
    [InlineData("/api/books/b1/files/deep/shared.txt", 200)]
    public async Task Only_files_whose_real_path_is_in_the_books_folder_are_served(string target, int expected)
    {
        (var status, var body) = await RawHttp.GetAsync(_server.BaseAddress, target);
        Assert.Equal(expected, status);
        // Checked for refused targets too, so an error answer that carries the outside content
        // also fails.
        Assert.DoesNotContain(Outside, body, StringComparison.Ordinal);
        if (expected == 200) Assert.Contains(Inside, body, StringComparison.Ordinal);
    }
}
