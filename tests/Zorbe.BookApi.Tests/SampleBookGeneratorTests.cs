/*
 * Checks the generated sample book on disk: page pictures, document, archive and tracking dataset,
 * and that these agree with each other. Most tests read the book that the TestBooks fixture made,
 * while those about generating write to folders of their own. Small recursive helpers flatten the
 * nested sections of the document into pages and links, which the tests then compare with the
 * lists SampleBook reports. The dataset is checked as text, through its readers and by recognising
 * distorted pictures of the pages. The last tests cover repeatable output, refused ids and when
 * the default books are written again.
 */
using System.Globalization;
using System.IO.Compression;
using System.Text.Json;
using System.Text.RegularExpressions;
using SkiaSharp;
using Zorbe.Tracking.Datasets;

namespace Zorbe.BookApi.Tests;

[Collection("books")]
public sealed class SampleBookGeneratorTests(TestBooks books)
{
    /// <summary>
    /// The links of the book taken together must use exactly these fourteen values; adding one to
    /// the generator means adding it here.
    /// </summary>
    private static readonly string[] IconTypes =
    [
        "web", "other_audio", "ar", "interactive", "printed_text_read_out_loud", "image", "text", "vorna",
        "song_music", "video", "audio", "animation", "fallback", "immersive_reader",
    ];

    private SampleBook Book => books.Book;

    /// <summary>
    /// The clone is needed because disposing the JsonDocument releases the memory its elements read
    /// from; the returned element outlives it.
    /// </summary>
    private JsonElement ReadBook()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Book.DocumentPath));
        return doc.RootElement.GetProperty("book").Clone();
    }

    /// <summary>
    /// Walks depth-first and yields a section before its subsections. Top sections have depth 0,
    /// and a section without "subsections" simply ends its branch.
    /// </summary>
    private static IEnumerable<(JsonElement Section, int Depth)> Sections(JsonElement list, int depth = 0)
    {
        foreach (var s in list.EnumerateArray())
        {
            yield return (s, depth);
            if (s.TryGetProperty("subsections", out var subs))
                foreach (var inner in Sections(subs, depth + 1))
                    yield return inner;
        }
    }

    private static List<JsonElement> Subsections(JsonElement section) =>
        section.TryGetProperty("subsections", out var subs) ? [.. subs.EnumerateArray()] : [];

    /// <summary>
    /// Gives a section's own pages first and then those of its subsections, recursively, so the
    /// result is in reading order. "pages" is required in each section visited and its absence
    /// throws, while "subsections" may be missing.
    /// </summary>
    private static IEnumerable<JsonElement> Pages(JsonElement section) =>
        section.GetProperty("pages").EnumerateArray().Concat(Subsections(section).SelectMany(Pages));

    /// <summary>
    /// Takes what follows the last underscore: for "page_12" that is index 4, so the text from
    /// index 5, "12", is parsed.
    /// </summary>
    private static int PageNumber(string id) => int.Parse(id[(id.LastIndexOf('_') + 1)..], CultureInfo.InvariantCulture);

    [Fact]
    public void Pages_are_numbered_ids_with_one_distinct_picture_each()
    {
        Assert.Equal(Enumerable.Range(1, TestBooks.Pages).Select(n => $"page_{n}"), Book.PageIds);
        List<byte[]> pictures = [];
        foreach (var id in Book.PageIds)
        {
            var file = Path.Combine(Book.PagesDirectory, id + ".jpg");
            using var codec = SKCodec.Create(file);
            Assert.Equal(SKEncodedImageFormat.Jpeg, codec.EncodedFormat);
            // Read from the image header by the codec, so no picture is decoded just to learn its
            // size.
            Assert.Equal((1240, 1754), (codec.Info.Width, codec.Info.Height));
            pictures.Add(File.ReadAllBytes(file));
        }
        // Arrays compare by reference, so two equal pictures would still count as distinct; as hex
        // strings they compare by content.
        Assert.Equal(pictures.Count, pictures.Select(Convert.ToHexString).Distinct().Count());
        // Together with the loop above, which opened a file for each id, equal counts mean there
        // are no extra files in the folder.
        Assert.Equal(Book.PageIds.Count, Directory.GetFiles(Book.PagesDirectory).Length);

        using var cover = SKCodec.Create(Book.CoverPath);
        Assert.Equal(SKEncodedImageFormat.Jpeg, cover.EncodedFormat);
    }

    [Fact]
    public void Document_holds_nested_sections_whose_pages_run_in_order()
    {
        var book = ReadBook();
        Assert.Equal(7001, book.GetProperty("publicId").GetInt32());
        // On disk the address still starts with the placeholder; the server puts its own address
        // there when it sends the document.
        Assert.StartsWith("{base}/", book.GetProperty("coverImage").GetString(), StringComparison.Ordinal);
        var sections = book.GetProperty("sections");
        var top = sections.EnumerateArray().ToArray();

        Assert.True(top.Length >= 3);
        // The tree must hold both extremes: a top section with no children, and one whose child
        // has children of its own.
        Assert.Contains(top, s => Subsections(s).Count == 0);
        Assert.Contains(top, s => Subsections(s).Any(c => Subsections(c).Count > 0));
        // Depth counts from 0, so a maximum of 2 means three levels.
        Assert.Equal(2, Sections(sections).Max(s => s.Depth));

        // Depth-first, own pages first: the page numbers of the whole book in document order are 1..N.
        var ids = top.SelectMany(Pages).Select(p => p.GetProperty("id").GetString()!).ToArray();
        Assert.Equal(Book.PageIds, ids);
        foreach ((var s, _) in Sections(sections))
        {
            // The range covers subsections too: a section with page 3 of its own and a child with
            // pages 4 and 5 must run from 3 to 5.
            var numbers = Pages(s).Select(p => PageNumber(p.GetProperty("id").GetString()!)).ToArray();
            Assert.Equal(numbers.Min(), s.GetProperty("fromPage").GetInt32());
            Assert.Equal(numbers.Max(), s.GetProperty("toPage").GetInt32());
        }
    }

    [Fact]
    public void Links_cover_every_icon_type_both_animation_kinds_and_the_missing_text_cases()
    {
        var book = ReadBook();
        var pages = book.GetProperty("sections").EnumerateArray().SelectMany(Pages).ToArray();
        var links = pages.SelectMany(p => p.GetProperty("links").EnumerateArray()).ToArray();

        // Both sides are sorted, so the order in which the types occur does not matter but a
        // missing or unknown type fails.
        Assert.Equal(IconTypes.Order(), links.Select(l => l.GetProperty("iconType").GetString()!).Distinct().Order());
        Assert.Contains(pages, p => p.GetProperty("links").GetArrayLength() == 0);
        // At least one page has no links, yet more than half have some; with 12 pages that would
        // mean 7 or more.
        Assert.True(pages.Count(p => p.GetProperty("links").GetArrayLength() > 0) > pages.Length / 2);

        string Text(JsonElement l, string key) => l.GetProperty(key).GetString()!;
        Assert.Contains(links, l => Text(l, "title") == "" && Text(l, "description") == "");
        Assert.Contains(links, l => Text(l, "title") == "" && Text(l, "description") != "");
        // The list pattern needs a first character, so an empty title does not match and first is
        // safe to test. This is the case of a title in lower case with no description.
        Assert.Contains(links, l => Text(l, "title") is [var first, ..] && char.IsLower(first) && Text(l, "description") == "");
        // The length test comes first because All is true for an empty list, so a page without
        // links would otherwise count as one whose links lack text.
        Assert.Contains(pages, p => p.GetProperty("links").GetArrayLength() > 0
            && p.GetProperty("links").EnumerateArray().All(l => Text(l, "title") == "" && Text(l, "description") == ""));

        // Both icon types share the content type "animation" and must name a bundle for each
        // platform.
        foreach (var icon in new[] { "animation", "ar" })
        {
            var animations = links.Where(l => Text(l, "iconType") == icon).ToArray();
            Assert.NotEmpty(animations);
            Assert.All(animations, l =>
            {
                Assert.Equal("animation", Text(l, "contentType"));
                Assert.Matches(@"^\{base\}/bundles/android/.+\.bundle$", l.GetProperty("content").GetProperty("android").GetString());
                Assert.Matches(@"^\{base\}/bundles/ios/.+\.bundle$", l.GetProperty("content").GetProperty("ios").GetString());
            });
        }
        // The bundles the animation links name are listed for the content tools that write them.
        Assert.Equal(
            links.Where(l => Text(l, "contentType") == "animation")
                .SelectMany(l => new[] { l.GetProperty("content").GetProperty("android").GetString()!, l.GetProperty("content").GetProperty("ios").GetString()! })
                .Prepend(book.GetProperty("commonContent").GetProperty("ios").GetString()!)
                .Prepend(book.GetProperty("commonContent").GetProperty("android").GetString()!)
                .Select(a => a["{base}/".Length..]),
            Book.BundleFiles);
        Assert.All(links.Where(l => Text(l, "iconType") == "web"), l => Assert.Matches("^https?://", Text(l, "url")));
        // Links that are not animations carry a plain web address in the same "android" field
        // where animations carry a bundle.
        Assert.All(links.Where(l => Text(l, "contentType") != "animation"), l => Assert.Matches("^https?://", l.GetProperty("content").GetProperty("android").GetString()));

        foreach (var page in pages)
        {
            (int X, int Y)[] cells = page.GetProperty("links").EnumerateArray()
                .Select(l => (l.GetProperty("locationX").GetInt32(), l.GetProperty("locationY").GetInt32())).ToArray();
            // Locations are cells of a grid counted from 1, four across and six down, not pixels.
            Assert.All(cells, c => Assert.True(c.X is >= 1 and <= 4 && c.Y is >= 1 and <= 6, $"cell {c}"));
            // Two links of one page in the same cell would make the distinct count smaller.
            Assert.Equal(cells.Length, cells.Distinct().Count());
        }
    }

    [Fact]
    public void Archive_holds_every_page_picture_at_its_top_level()
    {
        using var zip = ZipFile.OpenRead(Book.ArchivePath);
        // FullName includes any folder inside the archive, so matching the bare file names proves
        // the entries are at the top. Sorting leaves the order of entries open.
        Assert.Equal(Book.PageIds.Select(id => id + ".jpg").Order(), zip.Entries.Select(e => e.FullName).Order());
        foreach (var entry in zip.Entries)
        {
            using MemoryStream copy = new();
            using (var s = entry.Open())
                s.CopyTo(copy);
            Assert.Equal(File.ReadAllBytes(Path.Combine(Book.PagesDirectory, entry.FullName)), copy.ToArray());
        }
    }

    [Fact]
    public void Pages_with_content_on_the_printed_page_have_targets_of_their_pictures_shape()
    {
        // In book 1466 page 4, one of the pages that get the other 5 m size, carries an "ar" link.
        var dir = Path.Combine(Path.GetTempPath(), "zorbe-sample-ar-" + Guid.NewGuid().ToString("N"));
        // This book lies outside the fixture's folder, so the finally block removes it even when
        // an assertion fails.
        try
        {
            var book = SampleBookGenerator.Generate(dir, TestBooks.Pages, "1466");
            using var doc = JsonDocument.Parse(File.ReadAllText(book.DocumentPath));
            var arPages = PagesWithLinks(doc.RootElement).Where(p => p.Icons.Contains("ar")).Select(p => p.Id).ToList();
            // Guards the loop below: were page_4 without an "ar" link, the case this test is about
            // would go unchecked and the test could still pass.
            Assert.Contains("page_4", arPages);
            // ToDictionary throws on a repeated key, so a target name listed twice fails here.
            var targets = DatasetXml.ReadFile(book.DatasetXmlPath).ToDictionary(t => t.Name);
            foreach (var id in arPages)
            {
                using var picture = SKBitmap.Decode(Path.Combine(book.PagesDirectory, id + ".jpg"));
                // Compares height over width, so the units cancel out. A 1240 x 1754 picture has
                // 1.4145: a target of 5 x 7.066747 gives 1.4133 and passes, while 5 x 6.306795
                // gives 1.2614 and would fail.
                var shape = targets[id].HeightMetres / targets[id].WidthMetres;
                Assert.True(Math.Abs(shape - (float)picture.Height / picture.Width) < 0.01f, $"{id}: target {targets[id]} for a {picture.Width} x {picture.Height} picture");
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Searches the JSON at any depth without relying on the section layout. An object counts as a
    /// page when it has an "id" and an array "links"; a link without an icon type adds an empty
    /// string, so the list has one entry per link.
    /// </summary>
    private static IEnumerable<(string Id, List<string> Icons)> PagesWithLinks(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            if (e.TryGetProperty("id", out var id) && e.TryGetProperty("links", out var links) && links.ValueKind == JsonValueKind.Array)
                yield return (id.ToString(), links.EnumerateArray().Select(l => l.TryGetProperty("iconType", out var i) ? i.GetString() ?? "" : "").ToList());
            // The search goes on inside an object that was itself yielded, so a match nested in
            // another is found too.
            foreach (var p in e.EnumerateObject())
                foreach (var page in PagesWithLinks(p.Value)) yield return page;
        }
        else if (e.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in e.EnumerateArray())
                foreach (var page in PagesWithLinks(item)) yield return page;
        }
    }

    [Fact]
    public void Dataset_lists_one_target_per_line_with_sizes_the_client_rewrites()
    {
        var xml = File.ReadAllText(Book.DatasetXmlPath);
        var targetLines = xml.Split('\n').Where(l => l.Contains("<ImageTarget", StringComparison.Ordinal)).ToArray();
        Assert.Equal(Book.PageIds.Count, targetLines.Length);
        // The pattern is tied to both ends of the line, so spacing, attribute order and the
        // closing "/>" are fixed. A carriage return before the line break would be allowed neither
        // by the pattern nor by its end anchor.
        Assert.All(targetLines, l => Assert.Matches(@"^\s*<ImageTarget name=""page_\d+"" size=""[^""]+"" />$", l));
        Assert.Equal(Book.PageIds, DatasetXml.Read(xml).Select(t => t.Name));
        // Both 5 m sizes must occur with exactly these digits, because the rewrite below replaces
        // them as text.
        Assert.Contains("size=\"5.000000 7.066747\"", xml, StringComparison.Ordinal);
        Assert.Contains("size=\"5.000000 6.306795\"", xml, StringComparison.Ordinal);

        // The client's rewrite leaves no 5 m size behind.
        var rewritten = Regex.Replace(
            xml.Replace("5.000000 6.306795", "0.207 0.260", StringComparison.Ordinal).Replace("5.000000 7.066747", "0.21 0.3", StringComparison.Ordinal),
            "(?<=size=\")5.+(?=\")", "0.21 0.297");
        // Widths are now 0.207 or 0.21 m; a size the rewrite missed would still be 5 m wide and
        // fall outside the range.
        Assert.All(DatasetXml.Read(rewritten), t => Assert.True(t.WidthMetres is > 0.2f and < 0.22f, t.ToString()));
        // This size comes from the regex, which catches what the two exact replacements left. Its
        // absence shows that the exact ones matched every 5 m size.
        Assert.DoesNotContain("0.21 0.297", rewritten, StringComparison.Ordinal);

        var dataset = TrackingDataset.Load(Book.DatasetDatPath);
        Assert.Equal(Book.PageIds, dataset.Targets.Select(t => t.Name));
        // A target with few features would load without complaint but give recognition little to
        // match, so the count is checked as well as the names.
        Assert.All(dataset.Targets, t => Assert.True(t.Features.Count > 100, $"{t.Name}: {t.Features.Count} features"));
    }

    [Fact]
    public void Every_page_is_recognised_as_itself_from_a_small_turned_blurred_shot()
    {
        // Kept outside the book's own folder, as another test compares that folder file by file
        // with a new copy.
        var shots = Path.Combine(books.Root, "shots");
        Directory.CreateDirectory(shots);
        foreach (var id in Book.PageIds)
        {
            using var page = SKBitmap.Decode(Path.Combine(Book.PagesDirectory, id + ".jpg"));
            using var surface = SKSurface.Create(new SKImageInfo(900, 900));
            surface.Canvas.Clear(new SKColor(90, 80, 70));
            // Canvas transforms apply to the drawing in reverse order: the page, drawn around the
            // origin, is scaled, then turned, then moved to the middle of the 900 x 900 image.
            surface.Canvas.Translate(450, 450);
            // The turn differs by page: -16 degrees for page 1, 2 for page 3 and 20 for page 5.
            surface.Canvas.RotateDegrees(-25 + 9 * PageNumber(id));
            // A 1240 x 1754 page shrinks to about 521 x 737 pixels, leaving background around it.
            surface.Canvas.Scale(0.42f);
            using SKPaint blur = new() { ImageFilter = SKImageFilter.CreateBlur(2.5f, 2.5f), ColorFilter = SKColorFilter.CreateLighting(new SKColor(200, 190, 180), new SKColor(20, 20, 20)) };
            surface.Canvas.DrawBitmap(page, -page.Width / 2f, -page.Height / 2f, blur);
            using var image = surface.Snapshot();
            using var jpeg = image.Encode(SKEncodedImageFormat.Jpeg, 60);
            // The name carries the expected answer: "shot_page_3.jpg" must be recognised as
            // "page_3".
            File.WriteAllBytes(Path.Combine(shots, "shot_" + id + ".jpg"), jpeg.ToArray());
        }

        StringWriter output = new();
        Assert.Equal(0, Zorbe.Tracking.TrackingTools.Recognize(Path.Combine(Book.Directory, SampleBookGenerator.DatasetBaseName), shots, output));
        // The output holds one JSON object per line, keyed by image name without its extension. A
        // second line for the same image would throw in ToDictionary.
        var found = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(line => JsonDocument.Parse(line).RootElement)
            .ToDictionary(e => e.GetProperty("image").GetString()!, e => e.GetProperty("target").GetString());
        // Comparing whole dictionaries catches a wrong target, a null one and a shot with no line
        // at all.
        Assert.Equal(Book.PageIds.ToDictionary(id => "shot_" + id, id => (string?)id), found);
    }

    [Fact]
    public void Generating_again_gives_the_same_files_and_unsafe_ids_are_refused()
    {
        var other = Path.Combine(books.Root, "again");
        var again = SampleBookGenerator.Generate(other, TestBooks.Pages, TestBooks.BookId);
        // Paths are made relative to their own book folder and sorted, so two copies in different
        // places can be compared.
        var files = Directory.GetFiles(Book.Directory, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Book.Directory, f)).Order().ToArray();
        Assert.Equal(files, Directory.GetFiles(again.Directory, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(again.Directory, f)).Order());
        // Byte equality also covers the archive and the dataset, so a timestamp or random value
        // written into any of the files would fail here.
        Assert.All(files, f => Assert.Equal(File.ReadAllBytes(Path.Combine(Book.Directory, f)), File.ReadAllBytes(Path.Combine(again.Directory, f))));
        // Nothing is left of the temporary folder.
        Assert.Equal([TestBooks.BookId], Directory.GetDirectories(other).Select(Path.GetFileName));

        // The id becomes a folder name, as the check above shows, so a parent reference,
        // separators, a leading dot, a control character and an empty id must all throw.
        foreach (var bad in new[] { "..", "a/b", "a\\b", ".hidden", "x\u0001", "" })
            Assert.Throws<ArgumentException>(() => SampleBookGenerator.Generate(other, TestBooks.Pages, bad));
    }

    [Fact]
    public void Default_books_are_written_once_and_then_reused()
    {
        var dir = Path.Combine(books.Root, "defaults");
        // The return value lists the books written by this call, in the generator's order, not the
        // books present.
        Assert.Equal(["1944", "1466"], SampleBookGenerator.EnsureDefaults(dir, pages: 4).Select(b => b.BookId));
        var written = File.GetLastWriteTimeUtc(Path.Combine(dir, "1944", "book.json"));

        // An empty result means nothing was written; the unchanged time of book.json below
        // confirms it on disk.
        Assert.Empty(SampleBookGenerator.EnsureDefaults(dir, pages: 4));
        Assert.Equal(written, File.GetLastWriteTimeUtc(Path.Combine(dir, "1944", "book.json")));
        Assert.Equal(["1466", "1944"], Directory.GetDirectories(dir).Select(Path.GetFileName).Order());

        // A book folder without its document is unfinished and is written again.
        File.Delete(Path.Combine(dir, "1466", "book.json"));
        // The other book is complete and current, so it is left out of the result.
        Assert.Equal(["1466"], SampleBookGenerator.EnsureDefaults(dir, pages: 4).Select(b => b.BookId));

        // A book an earlier edition of the generator wrote, or one from before editions were kept, is replaced.
        File.WriteAllText(Path.Combine(dir, "1944", SampleBookGenerator.EditionFileName), (SampleBookGenerator.Edition - 1).ToString(CultureInfo.InvariantCulture));
        // With the edition file gone the book has no known edition, which must count as outdated
        // even though its document is there.
        File.Delete(Path.Combine(dir, "1466", SampleBookGenerator.EditionFileName));
        // The stray file tells replacing from overwriting: it would survive if new files were
        // merely written over the old ones.
        File.WriteAllText(Path.Combine(dir, "1466", "stale.txt"), "from before");
        Assert.Equal(["1944", "1466"], SampleBookGenerator.EnsureDefaults(dir, pages: 4).Select(b => b.BookId));
        // After the rewrite both books must count as current, or the next call would write them
        // yet again.
        Assert.True(SampleBookGenerator.IsCurrent(dir, "1944") && SampleBookGenerator.IsCurrent(dir, "1466"));
        Assert.False(File.Exists(Path.Combine(dir, "1466", "stale.txt")));
    }
}
