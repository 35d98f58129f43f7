using System.Globalization;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Zorbe.BookApi.Sample;
using Zorbe.BookApi.Sample.Content;
using Zorbe.Tracking.Datasets;

namespace Zorbe.BookApi;

/// <summary>What <c>SampleBookGenerator.Generate</c> wrote. Paths are full paths.</summary>
public sealed record SampleBook(
    string BookId,
    string Title,
    string Directory,
    string DocumentPath,
    string CoverPath,
    string PagesDirectory,
    string ArchivePath,
    string DatasetXmlPath,
    string DatasetDatPath,
    IReadOnlyList<string> PageIds,
    IReadOnlyList<string> BundleFiles);

/// <summary>
/// Writes sample books in the layout <see cref="BookApiServer"/> serves: a folder per book identifier with
/// "book.json" (addresses written with the <see cref="BookApiServer.BasePlaceholder"/> placeholder), "cover.jpg",
/// "pages/&lt;page id&gt;.jpg", "pages.zip" (the page pictures, flat) and "dataset/book.xml" + "dataset/book.dat".
/// The same arguments always give the same files.
/// </summary>
public static class SampleBookGenerator
{
    /// <summary>
    /// The edition of what the generator writes, kept beside each book's document. Raise it whenever the books come
    /// out different, so that books an earlier edition wrote into a lasting folder are written again.
    /// </summary>
    public const int Edition = 3;

    public const string EditionFileName = "sample-edition.txt";

    /// <summary>The books the desktop app opens by default and when the host gives no identifier.</summary>
    public static readonly IReadOnlyList<string> DefaultBookIds = ["1944", "1466"];

    public const int DefaultPageCount = 48;
    public const int JpegQuality = 88;

    public const string CoverFileName = "cover.jpg";
    public const string PagesFolderName = "pages";
    public const string DatasetBaseName = "dataset/book";
    public const string CommonBundleAndroid = "bundles/android/common.bundle";
    public const string CommonBundleIos = "bundles/ios/common.bundle";
    public const string ScenesBundleAndroid = "bundles/android/" + SampleBundles.ScenesBundleFile;
    public const string ScenesBundleIos = "bundles/ios/" + SampleBundles.ScenesBundleFile;

    /// <summary>
    /// The size written for most targets, width and height in metres. The client rewrites it to the printed
    /// page's size when it saves the dataset.
    /// </summary>
    public const string TargetSize = "5.000000 7.066747";

    /// <summary>
    /// The size written for pages 4, 11, 18 and so on, which the client rewrites differently; not for such a page
    /// with content on the printed page: the size is not the A4 picture's shape, so the page's pose, and the content
    /// standing on it, would come out tilted.
    /// </summary>
    public const string OtherTargetSize = "5.000000 6.306795";

    /// <summary>
    /// Writes one book into <paramref name="outDir"/>/<paramref name="bookId"/>, replacing an earlier one.
    /// The book is written under a temporary name and moved into place when complete.
    /// </summary>
    public static SampleBook Generate(string outDir, int pages = DefaultPageCount, string bookId = "1944", string? title = null) =>
        Generate(outDir, pages, bookId, title, replace: true);

    private static SampleBook Generate(string outDir, int pages, string bookId, string? title, bool replace)
    {
        if (!BookPaths.IsSafeBookId(bookId))
            throw new ArgumentException($"Not usable as a folder name: \"{bookId}\"", nameof(bookId));
        var theme = SampleTheme.For(bookId);
        var plan = BookPlan.Create(bookId, pages, theme);
        var bookTitle = title ?? theme.Title;

        var root = Path.GetFullPath(outDir);
        System.IO.Directory.CreateDirectory(root);
        var final = Path.Combine(root, bookId);
        var work = Path.Combine(root, $".{bookId}.partial-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            WriteBook(work, plan, bookTitle);
            // Without its document a folder is left over from something unfinished, and from an earlier edition it
            // is out of date: both go too.
            if (System.IO.Directory.Exists(final) && (replace || !IsCurrent(root, bookId)))
                System.IO.Directory.Delete(final, recursive: true);
            try
            {
                System.IO.Directory.Move(work, final);
            }
            // Another process wrote the same book meanwhile; with the same arguments its files equal ours.
            catch (IOException) when (!replace && IsCurrent(root, bookId))
            {
            }
        }
        finally
        {
            if (System.IO.Directory.Exists(work))
                System.IO.Directory.Delete(work, recursive: true);
        }
        return Describe(final, bookId, bookTitle, plan);
    }

    /// <summary>Writes the default books 1944 and 1466.</summary>
    public static IReadOnlyList<SampleBook> GenerateDefaults(string outDir, int pages = DefaultPageCount) =>
        DefaultBookIds.Select(id => Generate(outDir, pages, id)).ToArray();

    /// <summary>
    /// Writes the default books that are not in <paramref name="outDir"/> yet, or only as an earlier edition wrote
    /// them; returns the ones it wrote.
    /// </summary>
    public static IReadOnlyList<SampleBook> EnsureDefaults(string outDir, int pages = DefaultPageCount) =>
        DefaultBookIds.Where(id => !IsCurrent(outDir, id)).Select(id => Generate(outDir, pages, id, null, replace: false)).ToArray();

    /// <summary>Whether <paramref name="booksDir"/> holds the finished book <paramref name="bookId"/> of this edition.</summary>
    public static bool IsCurrent(string booksDir, string bookId)
    {
        var book = Path.Combine(booksDir, bookId);
        var edition = Path.Combine(book, EditionFileName);
        return File.Exists(Path.Combine(book, BookPaths.DocumentFileName)) && File.Exists(edition) &&
               File.ReadAllText(edition).Trim() == Edition.ToString(CultureInfo.InvariantCulture);
    }

    private static void WriteBook(string dir, BookPlan plan, string bookTitle)
    {
        var pagesDir = Path.Combine(dir, PagesFolderName);
        System.IO.Directory.CreateDirectory(pagesDir);
        System.IO.Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(dir, DatasetBaseName))!);

        Parallel.ForEach(plan.Pages, page =>
            File.WriteAllBytes(Path.Combine(pagesDir, page.Id + ".jpg"), PagePainter.PaintPage(page, plan.Theme, bookTitle, JpegQuality)));
        File.WriteAllBytes(Path.Combine(dir, CoverFileName), PagePainter.PaintCover(plan.BookId, plan.Theme, JpegQuality));

        WriteArchive(Path.Combine(dir, BookPaths.ArchiveFileName), pagesDir, plan);
        WriteDataset(Path.Combine(dir, DatasetBaseName), pagesDir, plan);
        WriteDocument(Path.Combine(dir, BookPaths.DocumentFileName), plan, bookTitle);
        WriteBundles(dir, plan);
        File.WriteAllText(Path.Combine(dir, EditionFileName), Edition.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The common bundle and one page bundle per 3D link, the same file for both platforms; the first 3D link's
    /// content also offers the older content's named scenes, in a bundle beside it.
    /// </summary>
    private static void WriteBundles(string dir, BookPlan plan)
    {
        var model = PelmikoModel.Build(SampleBundles.LookFor(plan.BookId));
        void Write(string relative, byte[] data)
        {
            var path = Path.Combine(dir, relative);
            System.IO.Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, data);
        }
        var common = SampleBundles.Common(plan.BookId);
        Write(CommonBundleAndroid, common);
        Write(CommonBundleIos, common);
        var scenes = SampleBundles.Scenes(plan.BookId, model);
        Write(ScenesBundleAndroid, scenes);
        Write(ScenesBundleIos, scenes);
        var index = 0;
        foreach (var link in PageBundleLinks(plan))
        {
            var android = link.Content.Android[(BookApiServer.BasePlaceholder.Length + 1)..];
            var ios = link.Content.Ios[(BookApiServer.BasePlaceholder.Length + 1)..];
            var name = $"book{plan.BookId}-{Path.GetFileNameWithoutExtension(android)}";
            // The older content sits beside the page bundle, so its address is relative to the page bundle's own.
            var page = SampleBundles.Page(plan.BookId, name, model, assignment: index % 3 + 1,
                scenesUrl: index == 0 ? SampleBundles.ScenesBundleFile : null);
            Write(android, page);
            Write(ios, page);
            index++;
        }
    }

    private static IEnumerable<DocLink> PageBundleLinks(BookPlan plan) =>
        plan.Pages.SelectMany(p => p.Links).Where(l => l.ContentType == "animation");

    private static void WriteArchive(string path, string pagesDir, BookPlan plan)
    {
        // A fixed entry time keeps the archive byte-identical between runs.
        DateTimeOffset stamp = new(2024, 8, 1, 8, 0, 0, TimeSpan.Zero);
        using var file = File.Create(path);
        using ZipArchive zip = new(file, ZipArchiveMode.Create);
        foreach (var page in plan.Pages)
        {
            // Pictures are JPEG already; storing them saves time and nothing else.
            var entry = zip.CreateEntry(page.Id + ".jpg", CompressionLevel.NoCompression);
            entry.LastWriteTime = stamp;
            using var to = entry.Open();
            using var from = File.OpenRead(Path.Combine(pagesDir, page.Id + ".jpg"));
            from.CopyTo(to);
        }
    }

    /// <summary>The target size written for a page (see <see cref="TargetSize"/> and <see cref="OtherTargetSize"/>).</summary>
    private static string TargetSizeFor(PagePlan page) =>
        page.Number % 7 == 4 && !page.Links.Any(l => l.ContentType == "animation" && l.IconType == "ar") ? OtherTargetSize : TargetSize;

    private static float TargetHeightFor(PagePlan page) =>
        float.Parse(TargetSizeFor(page).Split(' ')[1], CultureInfo.InvariantCulture);

    private static void WriteDataset(string basePath, string pagesDir, BookPlan plan)
    {
        var pictures = plan.Pages.Select(p => PagePicture.FromFile(Path.Combine(pagesDir, p.Id + ".jpg"))).ToList();
        (var dataset, _) = DatasetBuilder.BuildInMemory(pictures);
        dataset.Save(basePath + ".dat");
        // The sizes are the publishers' old 5 m wide ones, which the client rewrites when it saves the XML.
        DatasetXml.WriteFile(basePath + ".xml", plan.Pages.Select(p => new TargetDescription(p.Id, 5f, TargetHeightFor(p))));
    }

    private static void WriteDocument(string path, BookPlan plan, string bookTitle)
    {
        const string b = BookApiServer.BasePlaceholder;
        DocContainer doc = new(new DocBook(
            int.TryParse(plan.BookId, out var publicId) ? publicId : (int)(StableHash.Of(plan.BookId) & 0x7FFFFFFF),
            bookTitle,
            $"{b}/{CoverFileName}",
            plan.Theme.Category,
            new DocTrackerAsset($"{b}/{DatasetBaseName}.xml", $"{b}/{DatasetBaseName}.dat"),
            new DocContent($"{b}/{CommonBundleAndroid}", $"{b}/{CommonBundleIos}"),
            plan.Sections));
        File.WriteAllText(path, JsonSerializer.Serialize(doc, BookDocumentJson.Options), new UTF8Encoding(false));
    }

    private static SampleBook Describe(string dir, string bookId, string title, BookPlan plan) => new(
        bookId,
        title,
        dir,
        Path.Combine(dir, BookPaths.DocumentFileName),
        Path.Combine(dir, CoverFileName),
        Path.Combine(dir, PagesFolderName),
        Path.Combine(dir, BookPaths.ArchiveFileName),
        Path.Combine(dir, DatasetBaseName + ".xml"),
        Path.Combine(dir, DatasetBaseName + ".dat"),
        plan.Pages.Select(p => p.Id).ToArray(),
        BundleFiles(plan));

    /// <summary>The bundle files the document names, relative to the book folder: the common bundle, then the page bundles.</summary>
    private static string[] BundleFiles(BookPlan plan)
    {
        const string prefix = BookApiServer.BasePlaceholder + "/";
        return PageBundleLinks(plan).Select(l => l.Content)
            .SelectMany(c => new[] { c.Android, c.Ios })
            .Select(a => a[prefix.Length..])
            .Prepend(CommonBundleIos).Prepend(CommonBundleAndroid)
            .ToArray();
    }
}
