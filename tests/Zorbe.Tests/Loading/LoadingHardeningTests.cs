/*
 * Drives the book loader against a local book server through damaged files, blocked cache paths,
 * size limits, stalled answers and unusable addresses. A test prepares a book or its served bytes,
 * sets limits or faults, then calls StartLoading and steps the virtual clock until a log line, a
 * host call or the prepared state shows up. Results are read from the log, the cache folder, the
 * scanner's picture list and the server's request counts. Two endings recur: a failure of the
 * document or the dataset hands control back to the host, while a failed archive only costs the
 * pictures.
 */
using System.Text;
using Zorbe.AssetBundles;
using Zorbe.Engine.Services;
using Zorbe.Tests.Harness;
using Zorbe.UI.Shell;

namespace Zorbe.Tests.Loading;

/// <summary>What the loader does with damaged bodies, odd identifiers, a cache folder that refuses files and bad addresses.</summary>
[Collection(BookServerCollection.Name)]
public sealed class LoadingHardeningTests(BookServerFixture books)
{
    private const string PortalPage = "<!DOCTYPE html><html><body>Please log in to the network</body></html>";
    private const string BackToHost = "onBackPressedFromTesmo";

    private ZorbeHarness NewScene(string bookId, string? cacheDir = null, string? documentBookId = null) =>
        LoadingHarness.Start(books, bookId, documentBookId ?? bookId, cacheDir);

    /// <summary>
    /// Lists folders as well as files, by name only and in ordinal order, so the result can be
    /// compared with a fixed list.
    /// </summary>
    private static string[] CacheEntries(string cache) =>
        Directory.GetFileSystemEntries(cache).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    public static TheoryData<string, string, byte[]> DamagedDatasetFiles => new()
    {
        { "a portal page as the XML", "book.xml", Encoding.UTF8.GetBytes(PortalPage) },
        { "XML without targets", "book.xml", Encoding.UTF8.GetBytes("<?xml version=\"1.0\"?><QCARConfig><Tracking></Tracking></QCARConfig>") },
        { "XML cut short", "book.xml", Encoding.UTF8.GetBytes("<?xml version=\"1.0\"?><QCARConfig><Tracking><ImageTarget name=\"p_1\" size=\"5 7\"/>") },
        { "a portal page as the DAT", "book.dat", Encoding.UTF8.GetBytes(PortalPage) },
        { "a DAT with a wrong checksum", "book.dat", [] },
    };

    [Theory]
    [MemberData(nameof(DamagedDatasetFiles))]
    public void A_damaged_dataset_file_is_never_cached_and_is_fetched_again_until_it_is_whole(string what, string file, byte[] damaged)
    {
        // Three of the cases concern book.xml and would share the name "damaged-xml"; the random
        // part gives each its own book on the shared server.
        var id = books.AddBook("damaged-" + Path.GetExtension(file).TrimStart('.') + "-" + Guid.NewGuid().ToString("N")[..8]);
        var served = Path.Combine(books.BooksDir, id, "dataset", file);
        var whole = File.ReadAllBytes(served);
        // An empty array stands for "damage the real file": the last byte of a copy is inverted,
        // which keeps the length and breaks only the content. The clone keeps the whole bytes
        // intact for the repair further down.
        if (damaged.Length == 0)
        {
            damaged = (byte[])whole.Clone();
            damaged[^1] ^= 0xFF;
        }
        File.WriteAllBytes(served, damaged);
        // The expected cache path is the book id plus the file's extension. Its folder is passed
        // to the scene, so the path checked is the one the loader writes to.
        var cached = Path.Combine(books.NewCacheDir(), id + Path.GetExtension(file));
        using var scene = NewScene(id, Path.GetDirectoryName(cached));
        scene.StartLoading();

        // Waiting for the second such line shows that the loader came back for the file after the
        // first rejection, and that the cache was still empty by then.
        scene.RunUntil(() => scene.Log.Count("The dataset file from ") >= 2, what: what);
        Assert.False(File.Exists(cached), what);
        Assert.False(scene.LoadingPrepared);
        Assert.Contains(scene.Log.Errors, e => e.StartsWith("Error downloading data from url " + books.Server.FileUrl(id, "dataset/" + file), StringComparison.Ordinal));

        // The served file is repaired while the same scene is still retrying, so recovery must
        // come from the loader's own next attempt and not from a restart.
        File.WriteAllBytes(served, whole);
        scene.RunUntil(() => scene.LoadingPrepared, what: what);
        Assert.True(File.Exists(cached));
    }

    [Fact]
    public void A_very_long_book_id_is_cached_under_a_short_name_and_reused()
    {
        // 301 characters with a slash in the middle: too long for a file name on common file
        // systems, and the slash would split the path. The document itself is served from the
        // sample book.
        var longId = new string('k', 150) + "/" + new string('ä', 150);
        var cache = books.NewCacheDir();
        // The server is shared with other tests that may have fetched this file already, so only
        // the increase over this count means anything.
        var xmlBefore = books.RequestsFor(BookServerFixture.SampleId, "book.xml");
        for (var run = 0; run < 2; run++)
        {
            using var scene = NewScene(longId, cache, documentBookId: BookServerFixture.SampleId);
            scene.StartLoading();
            scene.RunUntil(() => scene.LoadingPrepared, what: "run " + run);
        }
        var entries = CacheEntries(cache);
        Assert.Equal(2, entries.Length);
        // A name is 64 letters from the start of the id, a dash and a suffix, and may not exceed
        // 100 characters in all.
        Assert.All(entries, e => Assert.InRange(e.Length, 64, 100));
        Assert.All(entries, e => Assert.StartsWith(new string('k', 64) + "-", e, StringComparison.Ordinal));
        // The second run found the files: one download in all.
        Assert.Equal(xmlBefore + 1, books.RequestsFor(BookServerFixture.SampleId, "book.xml"));
    }

    [Fact]
    public void A_cache_folder_that_never_takes_the_file_ends_after_the_retries_and_hands_back_to_the_host()
    {
        var id = books.AddBook("blocked-dat");
        var cache = books.NewCacheDir();
        var blocked = Path.Combine(cache, id + ".dat");
        // A folder that already has the file's name makes every attempt to write the file fail,
        // while the rest of the cache folder stays writable.
        Directory.CreateDirectory(blocked);
        using var scene = NewScene(id, cache);
        scene.StartLoading();

        scene.RunUntil(() => scene.Host.CountOf(BackToHost) > 0);
        Assert.Equal(5, scene.Log.Errors.Count(e => e.StartsWith("Cannot write " + blocked, StringComparison.Ordinal)));
        Assert.Contains($"The dataset file {blocked} could not be written to the cache folder in 5 attempts. Returning to the host.", scene.Log.Errors);
        // Five write errors but one request: the retries repeat the write with the bytes already
        // fetched and do not download again.
        Assert.Equal(1, books.RequestsFor(id, "book.dat"));
        Assert.Equal(UiState.ShowingBlankWhiteBackground, scene.Ui.GetUiState());
        Assert.False(scene.LoadingPrepared);
        // Nothing goes on in the background afterwards.
        scene.RunFor(120, step: 0.5);
        Assert.Equal(1, books.RequestsFor(id, "book.dat"));
        Assert.Equal(1, scene.Host.CountOf(BackToHost));
    }

    private static byte[] ZipOf(params (string Name, byte[] Bytes)[] entries) =>
        BookServerFixture.MakeZip(entries.Select(e => KeyValuePair.Create(e.Name, e.Bytes)));

    [Fact]
    public void Of_entries_with_the_same_name_the_later_one_wins_every_time()
    {
        // Each page name gets two entries, first 200,000 zero bytes and then the real picture. If
        // the first entry won, even for one page, the byte comparison at the end would fail.
        var jpeg = File.ReadAllBytes(books.Sample.CoverPath);
        var entries = new List<(string, byte[])>();
        for (var page = 1; page <= 12; page++)
        {
            entries.Add(($"p_{page}.jpg", new byte[200_000]));
            entries.Add(($"p_{page}.jpg", jpeg));
        }
        var id = books.AddBook("zip-duplicates");
        File.WriteAllBytes(Path.Combine(books.BooksDir, id, "pages.zip"), ZipOf([.. entries]));

        // No cache folder is given, so each run gets a new one and has to extract again. Repeating
        // it gives an order that depends on timing more chances to show.
        for (var run = 0; run < 3; run++)
        {
            using var scene = NewScene(id);
            scene.StartLoading();
            scene.RunUntil(() => scene.LoadingPrepared);
            Assert.DoesNotContain(scene.Log.Errors, e => e.StartsWith("===== ERROR Download zip images failed", StringComparison.Ordinal));
            Assert.Equal(12, scene.Scanner.ListOfBookPagesPaths.Count);
            Assert.All(scene.Scanner.ListOfBookPagesPaths, p => Assert.Equal(jpeg, File.ReadAllBytes(p)));
        }
    }

    public static TheoryData<string, string> FailedExtractions => new()
    {
        { "damaged", "===== ERROR Download zip images failed: the archive is damaged" },
        { "entry", "===== ERROR Download zip images failed: the archive is too large: its entry p_2.jpg is over the limit of 150000 bytes" },
        { "total", "===== ERROR Download zip images failed: the archive is too large: its entries are over the limit of 500000 bytes together" },
    };

    [Theory]
    [MemberData(nameof(FailedExtractions))]
    public void A_failed_extraction_leaves_neither_the_archive_nor_a_partial_file_in_the_cache(string kind, string error)
    {
        var id = books.AddBook("zip-fails-" + kind);
        // Each archive trips one rule alone. "damaged" has a ZIP signature and then nothing
        // usable. In "entry", p_2.jpg is one byte over 150,000 while both together make 250,001,
        // below the total limit. In the last case no entry exceeds 100,000, but five make exactly
        // 500,000 and the sixth goes over.
        var zip = kind switch
        {
            "damaged" => [0x50, 0x4B, 0x03, 0x04, 1, 2, 3, 4, 5],
            "entry" => ZipOf(("p_1.jpg", new byte[100_000]), ("p_2.jpg", new byte[150_001])),
            _ => ZipOf([.. Enumerable.Range(1, 6).Select(n => ($"p_{n}.jpg", new byte[100_000]))]),
        };
        File.WriteAllBytes(Path.Combine(books.BooksDir, id, "pages.zip"), zip);
        var cache = books.NewCacheDir();
        using var scene = NewScene(id, cache);
        // The limits have to be in the services before StartLoading, because the downloads begin
        // there.
        scene.Runtime.Services.Set(new DownloadLimits { ExtractedEntryBytes = 150_000, ExtractedTotalBytes = 500_000 });
        scene.StartLoading();

        // Loading must still complete: a bad archive leaves the book without pictures but does not
        // stop it. The extra second lets late work on the cache finish before the folder is
        // listed.
        scene.RunUntil(() => scene.LoadingPrepared);
        scene.RunFor(1);
        Assert.Contains(scene.Log.Errors, e => e.StartsWith(error, StringComparison.Ordinal));
        Assert.Empty(scene.Scanner.ListOfBookPagesPaths);
        // The list is compared in full, so a leftover archive, a partial picture or a temporary
        // file would fail the test.
        Assert.Equal([id + ".dat", id + ".xml"], CacheEntries(cache));
    }

    [Fact]
    public void A_document_over_its_limit_fails_like_a_failed_download_and_ends_with_the_host()
    {
        var id = books.AddBook("doc-too-large");
        using var scene = NewScene(id);
        scene.Runtime.Services.Set(new DownloadLimits { DocumentBytes = 100 });
        scene.StartLoading();
        scene.RunUntil(() => scene.Host.CountOf(BackToHost) > 0);
        // An oversized document goes through the same five attempts as a failed download before
        // the host gets control back, and the host is never told that initialisation succeeded.
        Assert.Equal(5, scene.Log.Errors.Count(e => e.Contains("over the limit of 100 bytes for this download.", StringComparison.Ordinal)));
        Assert.Equal(0, scene.Host.CountOf("onTesmoInitialized"));
    }

    [Fact]
    public void An_archive_over_its_limit_is_refused_before_it_is_read_and_loading_completes_without_pictures()
    {
        var id = books.AddBook("zip-too-large");
        using var scene = NewScene(id);
        scene.Runtime.Services.Set(new DownloadLimits { ArchiveBytes = 1000 });
        scene.StartLoading();
        scene.RunUntil(() => scene.LoadingPrepared);
        Assert.Contains(scene.Log.Errors, e => e.EndsWith("bytes, over the limit of 1000 bytes for this download.", StringComparison.Ordinal));
        // This compares a whole log line, so nothing may follow the colon and space; the reason
        // stands in the separate line checked above.
        Assert.Contains("===== ERROR Download zip images failed: ", scene.Log.Errors);
        Assert.Empty(scene.Scanner.ListOfBookPagesPaths);
    }

    [Fact]
    public void A_server_that_never_answers_costs_the_header_deadline_and_the_reason_is_logged()
    {
        var id = books.AddBook("doc-silent");
        // The stall of 30 s is far longer than the header deadline of 0.3 s set below, so it is
        // the deadline that ends the request.
        books.Server.Faults.Stall(BookApiPath(id), TimeSpan.FromSeconds(30));
        using var scene = NewScene(id);
        var http = scene.Runtime.Services.Require<HttpService>();
        http.HeaderTimeout = TimeSpan.FromMilliseconds(300);
        scene.StartLoading();
        scene.RunUntil(() => scene.Log.Has("Error downloading data from url " + books.Server.DocumentUrl(id)));
        Assert.Contains("Request timeout: no response headers within 0.3 s.", scene.Log.Errors);
        // A busy machine may answer slowly: the retry gets the usual deadline.
        http.HeaderTimeout = TimeSpan.FromSeconds(20);
        scene.RunUntil(() => scene.LoadingPrepared);
    }

    [Fact]
    public void An_archive_that_trickles_below_the_minimum_rate_is_given_up_with_the_reason()
    {
        var id = books.AddBook("zip-trickle");
        // The body halts after 1000 bytes for 30 s. With 10,000 bytes/s required over a window of
        // 1 s, the request falls short long before the stall ends.
        books.Server.Faults.Stall(Zorbe.BookApi.BookApiServer.ArchivePath(id), TimeSpan.FromSeconds(30), afterBytes: 1000);
        using var scene = NewScene(id);
        var http = scene.Runtime.Services.Require<HttpService>();
        http.MinimumBodyRate = 10_000;
        http.BodyRateWindow = TimeSpan.FromSeconds(1);
        scene.StartLoading();
        // As with a damaged archive, giving up on the pictures must not keep the book from being
        // prepared.
        scene.RunUntil(() => scene.LoadingPrepared);
        Assert.Contains(scene.Log.Errors, e => e.StartsWith("Request given up: the body came slower than 10000 bytes/s", StringComparison.Ordinal));
        Assert.Empty(scene.Scanner.ListOfBookPagesPaths);
    }

    private static string BookApiPath(string id) => Zorbe.BookApi.BookApiServer.DocumentPath(id);

    [Theory]
    [InlineData("", "No URL given.")]
    [InlineData("not a url", "Invalid URL: not a url")]
    [InlineData("file:///etc/passwd", "Invalid URL: file:///etc/passwd (only http and https addresses are fetched)")]
    [InlineData("ftp://127.0.0.1/book.json", "Invalid URL: ftp://127.0.0.1/book.json (only http and https addresses are fetched)")]
    public void A_document_address_that_cannot_work_is_given_up_at_once_and_control_goes_back_to_the_host(string address, string reason)
    {
        // The harness applies configure after its own settings, so this address replaces the
        // document URL it has just set.
        using var scene = LoadingHarness.Start(books, BookServerFixture.SampleId, BookServerFixture.SampleId,
            configure: o => o.ApiUrl = address);
        scene.StartLoading();
        scene.RunFor(0.5);
        Assert.Equal(1, scene.Host.CountOf(BackToHost));
        Assert.Contains($"Cannot download the book description document: {reason} Returning to the host.", scene.Log.Errors);
        // The line logged for failed downloads must be absent: the address is turned down before
        // any attempt, so there is nothing to retry.
        Assert.Equal(0, scene.Log.Count("Error downloading data from url"));
    }

    [Fact]
    public void A_dataset_address_that_cannot_work_is_given_up_at_once_and_control_goes_back_to_the_host()
    {
        // Only the XML address in the served document is changed. The document itself loads
        // normally, and the refusal happens at the dataset step.
        var id = books.AddBook("xml-ftp", doc => doc.Replace("{base}/dataset/book.xml", "ftp://127.0.0.1/book.xml", StringComparison.Ordinal));
        using var scene = NewScene(id);
        scene.StartLoading();
        // One virtual second is the whole allowance, which holds the loader to giving up promptly.
        scene.RunUntil(() => scene.Host.CountOf(BackToHost) > 0, maxVirtualSeconds: 1);
        Assert.Contains("Cannot download the dataset file ftp://127.0.0.1/book.xml: Invalid URL: ftp://127.0.0.1/book.xml (only http and https addresses are fetched) Returning to the host.",
            scene.Log.Errors);
        Assert.Equal(0, scene.Log.Count("Error downloading data from url"));
    }
}
