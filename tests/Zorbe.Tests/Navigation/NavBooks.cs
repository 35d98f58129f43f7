using Zorbe.Engine.Graphics;
using Zorbe.Engine.Services;
using Zorbe.Model;
using Zorbe.Tests.Harness;

namespace Zorbe.Tests.Navigation;

/// <summary>Small books and page pictures for the navigation tests.</summary>
internal static class NavBooks
{
    public static LinkInfo Link(string iconType, string contentType = "web", string? title = "A link", string? description = "",
        int x = 1, int y = 1) => new()
    {
        contentType = contentType,
        iconType = iconType,
        title = title,
        description = description,
        locationX = x,
        locationY = y,
        url = "https://example.org/" + iconType,
        content = new ContentInfo { android = "https://example.org/" + iconType + "/android", ios = "" },
    };

    public static PageInfo Page(string id, params LinkInfo[] links) => new() { id = id, links = links.ToList() };

    public static BookInfo Book(params SectionInfo[] sections)
    {
        var book = new BookInfo { publicId = 57, title = "Book", sections = sections.ToList() };
        book.ConstructAllPagesList();
        return book;
    }

    public static SectionInfo Section(string title, int fromPage, IEnumerable<PageInfo>? pages = null, params SectionInfo[] subsections) => new()
    {
        title = title,
        fromPage = fromPage,
        pages = pages?.ToList() ?? new List<PageInfo>(),
        subsections = subsections.ToList(),
    };

    /// <summary>A book of pages x_1 .. x_n in one section; pages listed in <paramref name="withLinks"/> have a web link.</summary>
    public static BookInfo Numbered(int n, params int[] withLinks) =>
        Book(Section("All", 1, Enumerable.Range(1, n).Select(i => withLinks.Contains(i) ? Page($"x_{i}", Link("web")) : Page($"x_{i}"))));

    /// <summary>Writes small JPEG pictures with the given file names into a folder; returns their full paths.</summary>
    public static List<string> Pictures(string folder, params string[] names)
    {
        Directory.CreateDirectory(folder);
        var texture = new Texture2D(40, 56);
        Array.Fill(texture.Pixels!, (byte)200);
        var bytes = ImageEncoder.EncodeJpeg(texture);
        return names.Select(n =>
        {
            var path = Path.Combine(folder, n);
            File.WriteAllBytes(path, bytes);
            return path;
        }).ToList();
    }

    public static string TempFolder() => Path.Combine(Path.GetTempPath(), "zorbe-nav-pics-" + Guid.NewGuid().ToString("N"));

    /// <summary>The generated sample book 1944: its document (as the book API serves it) and page pictures.</summary>
    public static (BookInfo Book, List<string> Pictures) Sample()
    {
        var dir = Path.Combine(SampleBooks.Directory, "1944");
        var container = BookJson.ReadContainer(File.ReadAllText(Path.Combine(dir, "book.json")))!;
        var book = container.book!;
        book.ConstructAllPagesList();
        var pictures = Directory.GetFiles(Path.Combine(dir, "pages"), "*.jpg").ToList();
        return (book, pictures);
    }
}
