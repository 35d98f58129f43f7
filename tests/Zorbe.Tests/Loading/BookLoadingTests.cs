/*
 * Checks how a book's document, target files, cover and page archive are fetched, cached, retried
 * and turned into a loaded scene. The loading tests register a book under an id of their own with
 * the shared server, set any fault or altered content before StartLoading, then step frames until
 * LoadingPrepared, a log line or a host call shows the outcome. Results are read from the scanner,
 * the cache folder, the log and the server's request counts. The tests of size rewriting and retry
 * times call static helpers directly and need no scene.
 */
using Zorbe.BookApi;
using Zorbe.Engine.Core;
using Zorbe.Initialization;
using Zorbe.Tests.Harness;
using Zorbe.UI.Shell;

namespace Zorbe.Tests.Loading;

[Collection(BookServerCollection.Name)]
public sealed class BookLoadingTests(BookServerFixture books)
{
    /// <summary>
    /// With giveBookId false the host gets no book id, while the server's book is still named by
    /// the second id, so the fallback can be tested against a real document.
    /// </summary>
    private ZorbeHarness NewScene(string bookId, string? cacheDir = null, bool giveBookId = true) =>
        LoadingHarness.Start(books, giveBookId ? bookId : null, bookId, cacheDir);

    [Fact]
    public void A_book_loads_completely_and_a_second_run_makes_no_request_for_its_cached_files()
    {
        var id = books.AddBook("load-twice");
        var cache = books.NewCacheDir();
        // The first scene is disposed at the end of this block, before the second one opens the
        // same cache folder.
        using (var first = NewScene(id, cache))
        {
            first.StartLoading();
            first.RunUntil(() => first.LoadingPrepared);
            var s = first.Scanner;
            Assert.Equal(BookServerFixture.SamplePages, s.ListOfBookPagesPaths.Count);
            Assert.All(s.ListOfBookPagesPaths, p => Assert.StartsWith(Path.Combine(cache, id + "_allPages_unzipped"), p, StringComparison.Ordinal));
            Assert.NotNull(s.BookInfoMetadataCoverImageTexture);
            Assert.Equal(BookServerFixture.SamplePages, s.BookInfo!.allPagesAsList.Count);
            Assert.Equal(1, first.Host.CountOf("onTesmoInitialized"));
            Assert.Equal(1, first.Log.Count("==== Loading prep "));
            Assert.True(File.Exists(Path.Combine(cache, id + "_allPages.zip")));
            var xml = File.ReadAllText(Path.Combine(cache, id + ".xml"));
            // The cached XML is the rewritten one: the sample's widths starting with 5. are gone.
            // The .dat file below must stay byte for byte as served.
            Assert.DoesNotContain("size=\"5.", xml, StringComparison.Ordinal);
            Assert.Contains("size=\"0.207 0.260\"", xml, StringComparison.Ordinal);
            Assert.Equal(File.ReadAllBytes(books.Sample.DatasetDatPath), File.ReadAllBytes(Path.Combine(cache, id + ".dat")));
        }

        // The server's counts keep growing over both runs, so the second run is judged by the
        // difference from these values.
        int xmlBefore = books.RequestsFor(id, ".xml"), datBefore = books.RequestsFor(id, ".dat");
        int zipBefore = books.RequestsFor(id, "pages_images_archive"), docBefore = books.RequestsFor(id, "");
        using var second = NewScene(id, cache);
        second.StartLoading();
        second.RunUntil(() => second.LoadingPrepared);
        Assert.Equal(xmlBefore, books.RequestsFor(id, ".xml"));
        Assert.Equal(datBefore, books.RequestsFor(id, ".dat"));
        Assert.Equal(zipBefore, books.RequestsFor(id, "pages_images_archive"));
        Assert.True(books.RequestsFor(id, "") > docBefore, "the document is fetched on every run");
        // The first run leaves the archive in the cache and the second deletes it, possibly some
        // frames after loading is prepared, hence a wait instead of a direct check.
        second.RunUntil(() => !File.Exists(Path.Combine(cache, id + "_allPages.zip")), maxVirtualSeconds: 10, what: "the leftover archive to be deleted");
        Assert.Equal(BookServerFixture.SamplePages, second.Scanner.ListOfBookPagesPaths.Count);
        Assert.All(second.ProgressBar.Operations.Where(o => o.Id is 1 or 2 or 3), o => Assert.Equal(1f, o.CurrentValue));
    }

    [Fact]
    public void Without_a_book_id_the_test_book_id_names_the_files_and_the_archive_address()
    {
        var id = books.AddBook(ZorbePageScanner.TestBookId);
        using var scene = NewScene(id, giveBookId: false);
        scene.StartLoading();
        scene.RunUntil(() => scene.LoadingPrepared);
        Assert.Contains((LogKind.Error, "Intent does not contain bookId!"), scene.Log.Lines);
        Assert.Contains((LogKind.Error, "Unable to get book ID!"), scene.Log.Lines);
        Assert.Contains((LogKind.Error, "No book id defined, using test book id 1466"), scene.Log.Lines);
        Assert.True(File.Exists(Path.Combine(scene.CacheDirectory, "1466.xml")));
        Assert.True(Directory.Exists(Path.Combine(scene.CacheDirectory, "1466_allPages_unzipped")));
        // The archive request shows that the fallback id also goes into the address, not only into
        // the file names.
        Assert.True(books.RequestsFor("1466", "pages_images_archive") >= 1);
    }

    [Fact]
    public void A_document_that_fails_five_times_is_retried_on_the_schedule_then_control_goes_back_to_the_host()
    {
        var id = books.AddBook("doc-404");
        books.Server.Faults.FailWithStatus("/api/books/doc-404/", 404, FaultSwitch.Forever);
        using var scene = NewScene(id);
        var requestTimes = new List<double>();
        var seen = 0;
        scene.StartLoading();
        // The waits between five requests add up to 15 to 19 virtual seconds, so 60 leaves room
        // for the last failure to reach the host.
        scene.RunUntil(() => scene.Host.CountOf("onBackPressedFromTesmo") > 0, maxVirtualSeconds: 60, eachFrame: () =>
        {
            // Runs after each frame and notes the virtual time when the count has grown. Two
            // requests within one frame would leave one time too few, which the count of
            // requestTimes below would catch.
            var count = books.RequestsFor(id, "");
            if (count > seen)
            {
                seen = count;
                requestTimes.Add(scene.Now);
            }
        }, what: "control to go back to the host");
        Assert.Equal(5, books.RequestsFor(id, ""));
        Assert.Equal(5, requestTimes.Count);
        var gaps = requestTimes.Zip(requestTimes.Skip(1), (a, b) => b - a).ToArray();
        for (var i = 0; i < gaps.Length; i++)
        {
            // Five requests give four gaps with minimums of 1, 2, 4 and 8 seconds. The extra 1.5
            // covers up to a second of jitter plus the frames in which a response arrives and is
            // noticed.
            var min = Math.Pow(2, i);
            Assert.InRange(gaps[i], min, min + 1.5);
        }
        var delays = scene.Log.Errors.Where(e => e.StartsWith("Error downloading data from url " + books.Server.DocumentUrl(id), StringComparison.Ordinal)).ToArray();
        Assert.Equal(5, delays.Length);
        Assert.Equal(UiState.ShowingBlankWhiteBackground, scene.Ui.GetUiState());
        Assert.Equal(0, scene.Host.CountOf("onTesmoInitialized"));
        Assert.False(scene.LoadingPrepared);
    }

    [Theory]
    [InlineData("this is not json")]
    [InlineData("""{"notTheBook":{"title":"x"}}""")]
    [InlineData("""{"book":{"publicId":"not a number"}}""")]
    public void An_unreadable_document_is_logged_and_fetched_again_like_a_failed_download(string badDocument)
    {
        // An id for each bad document keeps the request counts of the cases apart.
        var id = books.AddBook("bad-doc-" + Math.Abs(badDocument.GetHashCode()));
        var docPath = Path.Combine(books.BooksDir, id, BookPaths.DocumentFileName);
        var good = File.ReadAllText(docPath);
        File.WriteAllText(docPath, badDocument);
        using var scene = NewScene(id);
        scene.StartLoading();
        scene.RunUntil(() => scene.Log.Has("Exception while reading book info result JSON: "));
        Assert.Null(scene.Scanner.BookInfo);
        // No frame runs between the logged failure and this restore, so the virtual clock stands
        // still and the retry finds the good document. That makes exactly two requests.
        File.WriteAllText(docPath, good);
        scene.RunUntil(() => scene.LoadingPrepared);
        Assert.Equal(2, DocumentRequests(id));
    }

    /// <summary>
    /// Matches the whole path, so requests for files below the document's address are not counted.
    /// </summary>
    private int DocumentRequests(string id) =>
        books.Server.RequestLog.Snapshot().Count(e => e.Path == "/api/books/" + id + "/");

    [Fact]
    public void A_document_without_a_dat_address_stops_loading_before_the_host_is_told_and_before_any_file()
    {
        var id = books.AddBook("no-dat", doc => doc.Replace("\"datFile\"", "\"someOtherKey\"", StringComparison.Ordinal));
        using var scene = NewScene(id);
        scene.StartLoading();
        scene.RunUntil(() => scene.Log.Has("Malformed json? Unable to find vuforia asset urls."));
        // Longer than the first retry delay of at most two seconds, so a wrongly scheduled retry
        // would show up in the counts below.
        scene.RunFor(3);
        Assert.Equal(0, scene.Host.CountOf("onTesmoInitialized"));
        Assert.Equal(1, DocumentRequests(id));
        // The prefix also matches the document itself, so a count of one means that no file was
        // requested.
        Assert.Equal(1, books.Server.RequestLog.Snapshot().Count(e => e.Path.StartsWith("/api/books/" + id + "/", StringComparison.Ordinal)));
        Assert.False(scene.LoadingPrepared);
    }

    [Theory]
    [InlineData("dataset/book.xml")]
    [InlineData("dataset/book.dat")]
    [InlineData("cover.jpg")]
    [InlineData("pages_images_archive")]
    public void Whichever_file_finishes_last_the_gate_passes_once_after_it(string lastFile)
    {
        var id = books.AddBook("last-" + lastFile.Replace('/', '-'));
        // The archive has an address of its own; the other files are served below files/.
        var path = lastFile == "pages_images_archive" ? $"/api/books/{id}/pages_images_archive" : $"/api/books/{id}/files/{lastFile}";
        books.Server.Faults.Stall(path, TimeSpan.FromSeconds(1.5));
        using var scene = NewScene(id);
        scene.StartLoading();
        var s = scene.Scanner;
        var allButLastWhileWaiting = false;
        scene.RunUntil(() => scene.LoadingPrepared, eachFrame: () =>
        {
            // Three flags set while loading is not yet prepared is the state to catch. Without
            // seeing it the test could pass even if the stalled file had not been the last.
            var done = new[] { s.PageXmlDownloaded, s.PageDatDownloaded, s.CoverImageDownloaded, s.ZipArchiveWithAllPagesDownloaded }.Count(f => f);
            if (done == 3 && !scene.LoadingPrepared) allButLastWhileWaiting = true;
        });
        Assert.True(allButLastWhileWaiting, "the other three finished first and the gate stayed closed");
        // Gives a second passing of the gate time to happen before the log line is counted.
        scene.RunFor(1);
        Assert.Equal(1, scene.Log.Count("==== Loading prep "));
        Assert.True(s.PageXmlDownloaded && s.PageDatDownloaded && s.CoverImageDownloaded && s.ZipArchiveWithAllPagesDownloaded);
    }

    [Fact]
    public void Only_files_directly_in_the_archive_with_a_picture_ending_are_page_pictures()
    {
        var jpeg = File.ReadAllBytes(books.Sample.CoverPath);
        // Each entry tests one rule: the upper-case .PNG shows that endings are case-sensitive,
        // .gif and .txt are not accepted, and sub/x_6.jpg has a good ending but lies in a
        // subfolder.
        var id = books.AddBook("filtering", archiveEntries: new Dictionary<string, byte[]>
        {
            ["x_3.PNG"] = jpeg,
            ["x_4.gif"] = jpeg,
            ["notes.txt"] = [1, 2, 3],
            ["x_5.jpeg"] = jpeg,
            ["x_7.png"] = jpeg,
            ["x_8.jpg"] = jpeg,
            ["sub/x_6.jpg"] = jpeg,
        });
        using var scene = NewScene(id);
        scene.StartLoading();
        scene.RunUntil(() => scene.LoadingPrepared);
        Assert.Equal(["x_5.jpeg", "x_7.png", "x_8.jpg"], scene.Scanner.ListOfBookPagesPaths.Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void An_archive_with_pictures_only_in_a_subfolder_gives_no_page_pictures_and_loading_completes()
    {
        var id = books.AddBook("subfolder-only", archiveEntries: new Dictionary<string, byte[]> { ["pages/x_1.jpg"] = [1] });
        using var scene = NewScene(id);
        scene.StartLoading();
        scene.RunUntil(() => scene.LoadingPrepared);
        Assert.Empty(scene.Scanner.ListOfBookPagesPaths);
    }

    [Theory]
    [InlineData("5.000000 6.306795", "0.207 0.260")]
    [InlineData("5.000000 7.066747", "0.21 0.3")]
    [InlineData("5.000000 8.000000", "0.21 0.297")]
    [InlineData("210.000000 297.000000", "210.000000 297.000000")]
    [InlineData("0.5 0.7", "0.5 0.7")]
    public void Target_sizes_are_rewritten(string size, string expected)
    {
        // The second target sits on its own line with a size that needs no change, so it shows
        // that a rewrite leaves other lines alone.
        var xml = $"<ImageTarget name=\"p_1\" size=\"{size}\" />\n<ImageTarget name=\"p_2\" size=\"1 2\" />";
        Assert.Equal($"<ImageTarget name=\"p_1\" size=\"{expected}\" />\n<ImageTarget name=\"p_2\" size=\"1 2\" />",
            ZorbePageScanner.RewriteTargetSizes(xml));
    }

    [Fact]
    public void A_size_rewrite_reaches_to_the_last_quote_of_its_line()
    {
        // The match runs on past the size value, so other="x" is swallowed with it. In the next
        // case it stops at the line's end, and the \r\n and the second element survive.
        Assert.Equal("<A size=\"0.21 0.297\" />",
            ZorbePageScanner.RewriteTargetSizes("<A size=\"5.1 2\" other=\"x\" />"));
        Assert.Equal("<A size=\"0.21 0.297\"/>\r\n<B size=\"3 4\"/>",
            ZorbePageScanner.RewriteTargetSizes("<A size=\"5.5 9\"/>\r\n<B size=\"3 4\"/>"));
    }

    [Fact]
    public void Retry_times_follow_the_doubling_schedule_with_up_to_a_second_of_jitter()
    {
        for (var retry = 0; retry < 9; retry++)
        {
            // Retry 3 must fall between 8 and 9 seconds. From retry 6 on both bounds are 64,
            // because the cap applies after the jitter is added. The repeated draws are there
            // because the jitter is random.
            double min = Math.Min(Math.Pow(2, retry), 64), max = Math.Min(Math.Pow(2, retry) + 1, 64);
            for (var i = 0; i < 200; i++) Assert.InRange(ScannerHelpers.GetRetryTime(retry), min, max);
        }
        Assert.Equal(64f, ScannerHelpers.GetRetryTime(6));
    }
}
