using Zorbe.Interop;

namespace Zorbe;

/// <summary>Addresses of the book API.</summary>
public static class UrlManager
{
    /// <summary>The book API base when no host or command line names one: the desktop host's own server.</summary>
    public const string DefaultApiBase = "http://127.0.0.1:5080/api/books/";

    /// <summary>The production book API base, of the form &lt;base&gt;/api/books/ (a setting of the build).</summary>
    public static string ProductionApiBase { get; set; } = DefaultApiBase;

    /// <summary>The document address is whatever the host gave; the book identifier does not enter it.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0060", Justification = "Callers pass the id; the host's address already names the book.")]
    public static string? GetBookJsonUrl(string? bookId) => ZorbeHostApiManager.Instance?.GetApiUrl();

    /// <summary>The page pictures archive of a book: base, identifier, "/pages_images_archive".</summary>
    public static string GetPagesImagesArchiveUrl(string bookId) =>
        ProductionApiBase + Uri.EscapeDataString(bookId) + "/pages_images_archive";
}
