/*
 * Runs the loading scene against the shared local book server with something broken, then checks
 * the cache folder, the scanner's page list, the error log and the request counts. A test usually
 * adds its own variant of the sample book, sets the fault or prepares the cache folder, and only
 * then calls StartLoading and steps with RunUntil. The server and its request log outlive a single
 * test, so tests that set faults or count requests use a book id of their own.
 */
using Zorbe.BookApi;
using Zorbe.Tests.Harness;

namespace Zorbe.Tests.Loading;

/// <summary>What the loader does where a download, the cache folder or the book's data goes wrong.</summary>
[Collection(BookServerCollection.Name)]
public sealed class CacheSafetyTests(BookServerFixture books)
{
    /// <summary>
    /// The host's id names the cache files and goes into the archive address, while the document id
    /// picks the book whose document is served. Keeping them apart lets a strange host id run
    /// against a book that exists.
    /// </summary>
    private ZorbeHarness NewScene(string hostBookId, string documentBookId, string? cacheDir = null) =>
        LoadingHarness.Start(books, hostBookId, documentBookId, cacheDir);

    private ZorbeHarness NewScene(string bookId, string? cacheDir = null) => NewScene(bookId, bookId, cacheDir);

    [Theory]
    [InlineData("../escape")]
    [InlineData("a/b")]
    [InlineData("..")]
    [InlineData("/tmp/absolute")]
    [InlineData("back\\slash")]
    [InlineData("ctl\u0001char")]
    [InlineData(".hidden")]
    public void A_book_id_that_is_not_a_plain_name_never_puts_a_file_outside_the_cache_folder(string hostileId)
    {
        // The cache folder sits one level below a fresh parent, so an escape of one or more levels is visible.
        var parent = books.NewCacheDir();
        // This layout is what makes the check on the parent folder work: after the run it must
        // still hold the cache folder and nothing else.
        var cache = Path.Combine(parent, "cache");
        Directory.CreateDirectory(cache);
        using var scene = NewScene(hostileId, BookServerFixture.SampleId, cache);
        scene.StartLoading();
        // The archive address has the id escaped, so the server has no archive for it; the rest loads.
        scene.RunUntil(() => scene.LoadingPrepared);
        Assert.Equal([cache], Directory.GetFileSystemEntries(parent));
        var entries = Directory.GetFileSystemEntries(cache).Select(Path.GetFileName).ToArray()!;
        // The dataset's .xml and .dat must both be here. This also covers the absolute id, whose
        // file would not show up in the parent folder.
        Assert.Equal(2, entries.Length);
        // A cleaned name may not start with a dot and ends in a hyphen and 16 hex digits before
        // the extension. The pattern allows dots further in, so a double dot is ruled out
        // separately.
        Assert.All(entries, e => Assert.Matches("^[A-Za-z0-9_-][A-Za-z0-9._-]*-[0-9a-f]{16}\\.(xml|dat)$", e));
        Assert.All(entries, e => Assert.DoesNotContain("..", e, StringComparison.Ordinal));
    }

    [Fact]
    public void Two_ids_that_clean_up_to_the_same_name_do_not_share_a_cache()
    {
        var cache = books.NewCacheDir();
        foreach (var id in new[] { "x/y", "x_y" })
        {
            // The scene is disposed at the end of each pass, so the second id starts on the cache
            // folder the first one left behind.
            using var scene = NewScene(id, BookServerFixture.SampleId, cache);
            scene.StartLoading();
            scene.RunUntil(() => scene.LoadingPrepared);
        }
        // Each run leaves one .xml and one .dat, so two ids make 2 × 2 = 4 files; a shared name
        // would leave 2.
        Assert.Equal(4, Directory.GetFiles(cache, "*.xml").Length + Directory.GetFiles(cache, "*.dat").Length);
    }

    [Fact]
    public void Archive_entries_that_would_land_outside_the_folder_are_skipped_and_logged()
    {
        var jpeg = File.ReadAllBytes(books.Sample.CoverPath);
        // Entries are judged by where their path ends up, not by whether it contains "..":
        // inner/../p_5.jpg resolves to p_5.jpg inside the folder and is kept. The other three with
        // a parent step or a root resolve outside it, hence three logged skips.
        var id = books.AddBook("zip-slip", archiveEntries: new Dictionary<string, byte[]>
        {
            ["p_1.jpg"] = jpeg,
            ["../outside_2.jpg"] = jpeg,
            ["deep/../../../outside_3.jpg"] = jpeg,
            ["/tmp/zorbe-absolute_4.jpg"] = jpeg,
            ["inner/../p_5.jpg"] = jpeg,
        });
        var cache = books.NewCacheDir();
        using var scene = NewScene(id, cache);
        scene.StartLoading();
        scene.RunUntil(() => scene.LoadingPrepared);
        Assert.Equal(["p_1.jpg", "p_5.jpg"], scene.Scanner.ListOfBookPagesPaths.Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(3, scene.Log.Errors.Count(e => e.StartsWith("Skipped a page archive entry outside its folder: ", StringComparison.Ordinal)));
        // The extraction folder sits directly in the cache folder, so one step up lands in the
        // cache itself. In deep/../../../ the first step up only cancels "deep", and the other two
        // reach the cache's parent.
        Assert.False(File.Exists(Path.Combine(cache, "outside_2.jpg")));
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(cache)!, "outside_3.jpg")));
        Assert.False(File.Exists("/tmp/zorbe-absolute_4.jpg"));
    }

    [Fact]
    public void An_archive_cut_short_is_not_taken_for_a_cache_and_the_next_run_fetches_it_again()
    {
        var id = books.AddBook("zip-cut");
        var cache = books.NewCacheDir();
        books.Server.Faults.CutBody($"/api/books/{id}/pages_images_archive", afterBytes: 10_000);
        // The block disposes the first scene before the second one opens the same cache folder.
        using (var first = NewScene(id, cache))
        {
            first.StartLoading();
            first.RunUntil(() => first.LoadingPrepared);
            Assert.Contains(first.Log.Errors, e => e.StartsWith("===== ERROR Download zip images failed: ", StringComparison.Ordinal));
            Assert.Empty(first.Scanner.ListOfBookPagesPaths);
        }
        // The folder must not exist under its final name after a failed run, or the next run could
        // take it for a finished cache.
        Assert.False(Directory.Exists(Path.Combine(cache, id + "_allPages_unzipped")));

        using var second = NewScene(id, cache);
        second.StartLoading();
        second.RunUntil(() => second.LoadingPrepared);
        // Two requests mean one per run: the first run did not ask again after the cut, and the
        // second did not settle for what was left.
        Assert.Equal(2, books.RequestsFor(id, "pages_images_archive"));
        Assert.Equal(BookServerFixture.SamplePages, second.Scanner.ListOfBookPagesPaths.Count);
    }

    [Fact]
    public void A_damaged_archive_leaves_no_folder_behind_and_what_a_dead_run_left_is_removed()
    {
        var id = books.AddBook("zip-damaged");
        // The file is replaced on the server, so the download itself succeeds and the failure
        // comes only when the archive is read.
        File.WriteAllBytes(Path.Combine(books.BooksDir, id, BookPaths.ArchiveFileName), [0x50, 0x4B, 0x03, 0x04, 1, 2, 3, 4, 5]);
        var cache = books.NewCacheDir();
        // A run that died while extracting left a half folder under its temporary name.
        var dead = Path.Combine(cache, id + "_allPages_unzipped.unfinished-0123");
        Directory.CreateDirectory(dead);
        File.WriteAllBytes(Path.Combine(dead, "p_1.jpg"), [1]);

        using var scene = NewScene(id, cache);
        scene.StartLoading();
        scene.RunUntil(() => scene.LoadingPrepared);
        Assert.Contains(scene.Log.Errors, e => e.StartsWith("===== ERROR Download zip images failed: the archive is damaged", StringComparison.Ordinal));
        Assert.Empty(scene.Scanner.ListOfBookPagesPaths);
        // An empty list covers both folders: the one left by the dead run and any that this run
        // began.
        Assert.Equal([], Directory.GetDirectories(cache));
    }

    [Fact]
    public void The_cover_is_retried_five_times_and_then_loading_completes_without_it()
    {
        var id = books.AddBook("cover-404");
        books.Server.Faults.FailWithStatus($"/api/books/{id}/files/cover.jpg", 404, FaultSwitch.Forever);
        using var scene = NewScene(id);
        scene.StartLoading();
        scene.RunUntil(() => scene.LoadingPrepared);
        Assert.Equal(5, books.RequestsFor(id, "cover.jpg"));
        Assert.Null(scene.Scanner.BookInfoMetadataCoverImageTexture);
        Assert.False(scene.Scanner.CoverImageDownloaded);
        Assert.Contains(scene.Log.Errors, e => e.Contains("could not be loaded after 5 attempts", StringComparison.Ordinal));
        // Every failed attempt logs its own status line, in addition to the closing message about
        // the 5 attempts.
        Assert.Equal(5, scene.Log.Errors.Count(e => e == "HTTP/1.1 404 Not Found"));
    }

    [Fact]
    public void A_cover_that_fails_twice_is_loaded_on_the_third_attempt()
    {
        var id = books.AddBook("cover-flaky");
        books.Server.Faults.FailWithStatus($"/api/books/{id}/files/cover.jpg", 503, times: 2);
        using var scene = NewScene(id);
        scene.StartLoading();
        scene.RunUntil(() => scene.LoadingPrepared);
        // Two attempts get the 503 and the third gets the image, so 2 + 1 = 3 requests.
        Assert.Equal(3, books.RequestsFor(id, "cover.jpg"));
        Assert.True(scene.Scanner.CoverImageDownloaded);
        Assert.Equal(620, scene.Scanner.BookInfoMetadataCoverImageTexture!.Width);
        Assert.True(scene.Log.Has("====== Texture downloaded cover 620 877"));
    }

    [Fact]
    public void A_dataset_file_that_cannot_be_written_is_written_again_without_a_new_download()
    {
        var id = books.AddBook("unwritable-xml");
        var cache = books.NewCacheDir();
        // A folder where the file should go: no file can be written under that name.
        var blocked = Path.Combine(cache, id + ".xml");
        Directory.CreateDirectory(blocked);
        using var scene = NewScene(id, cache);
        scene.StartLoading();
        // Waiting for the second write error shows that the write is being repeated before the
        // obstacle is taken away.
        scene.RunUntil(() => scene.Log.Errors.Count(e => e.StartsWith("Cannot write " + blocked, StringComparison.Ordinal)) >= 2);
        Assert.False(scene.LoadingPrepared);
        // This overload deletes only an empty folder, so it would throw if the loader had put
        // anything inside.
        Directory.Delete(blocked);
        scene.RunUntil(() => scene.LoadingPrepared);
        Assert.True(File.Exists(blocked));
        // The single request shows that the downloaded bytes are kept between write attempts.
        Assert.Equal(1, books.RequestsFor(id, "book.xml"));
    }

    [Fact]
    public void An_archive_that_cannot_be_written_ends_like_a_failed_download_with_a_clear_error()
    {
        var id = books.AddBook("unwritable-zip");
        var cache = books.NewCacheDir();
        // A folder blocks the archive's file name as in the dataset test, but here loading does
        // not wait for it to go away: it completes with no pages.
        Directory.CreateDirectory(Path.Combine(cache, id + "_allPages.zip"));
        using var scene = NewScene(id, cache);
        scene.StartLoading();
        scene.RunUntil(() => scene.LoadingPrepared);
        Assert.Contains(scene.Log.Errors,
            e => e.StartsWith("===== ERROR Download zip images failed: it cannot be written to the cache folder", StringComparison.Ordinal));
        Assert.Empty(scene.Scanner.ListOfBookPagesPaths);
    }

    [Fact]
    public void A_dataset_file_that_fails_is_retried_and_its_progress_ends_at_one()
    {
        var id = books.AddBook("dat-flaky");
        books.Server.Faults.FailWithStatus($"/api/books/{id}/files/dataset/book.dat", 500, times: 2);
        using var scene = NewScene(id);
        scene.StartLoading();
        scene.RunUntil(() => scene.LoadingPrepared);
        Assert.Equal(3, books.RequestsFor(id, "book.dat"));
        Assert.Equal(2, scene.Log.Errors.Count(e => e.StartsWith("Error downloading data from url " + books.Server.FileUrl(id, "dataset/book.dat"), StringComparison.Ordinal)));
        // Single also requires that the three attempts share one progress entry; a new entry per
        // attempt would make it throw.
        Assert.Equal(1f, scene.ProgressBar.Operations.Single(o => o.Id == 2).CurrentValue);
    }
}
