/*
 * Runs the bundle loader in a full scene against a test book server and checks what is downloaded,
 * cached, delivered and reported. A request names a common bundle and a page bundle, and its
 * result arrives in a list that fills only while frames run. The tests read three witnesses: the
 * delivered objects, the loader's log lines and the server's request log. A log line without a
 * matching server request means the bundle came from the cache. Each test adds a book under its
 * own name, which keeps its request counts apart on the shared server.
 */
using Zorbe.Animations;
using Zorbe.Content.Runtime;
using Zorbe.Engine.Core;
using Zorbe.Tests.Harness;
using Zorbe.Tests.Loading;
using Zorbe.UI.Shell;

namespace Zorbe.Tests.Content;

/// <summary>The bundle loader and downloader on the real scene against the book API.</summary>
[Collection(ContentServerCollection.Name)]
public sealed class BundleLoaderTests(BookServerFixture books)
{
    /// <summary>
    /// Tests append the URL and a full stop, so a count matches failures of that one bundle only.
    /// </summary>
    private const string Failed = "Failed to download asset bundle at url ";

    private static BundleRegistry Registry(ZorbeHarness h) => h.Runtime.Services.Get<BundleRegistry>()!;

    [Fact]
    public void A_first_load_fetches_common_and_page_under_the_bar_and_a_repeat_is_one_new_instance_without_network()
    {
        var id = books.AddBook("load-first");
        using var h = ContentBooks.Scene(books, id);
        var common = ContentBooks.Common(books, id);
        var page = ContentBooks.PageUrl(books, id);
        var bar = h.Scene.ProgressBar!;

        // Request only starts the load; the list stays empty until frames have run.
        var delivered = h.Request(common, page);
        h.Step();
        Assert.True(bar._progressBar!.ActiveSelf);
        h.RunUntil(() => delivered.Count > 0);
        var first = Assert.Single(delivered);
        Assert.NotNull(first);
        Assert.NotNull(first.GetComponentInChildren<SceneMasterPelmiko>());
        // The new object comes without a parent, so placing it is up to the receiver.
        Assert.Null(first.Parent);
        Assert.True(h.Log.Has($"Downloading bundle {common}, in cache: False"));
        Assert.True(h.Log.Has($"Downloading bundle {page}, in cache: False"));
        Assert.False(bar._progressBar!.ActiveSelf);
        Assert.True(h.Ui.isOKToCloseFlag);
        Assert.Equal(1, ContentBooks.Requests(books, id, ContentBooks.CommonFile));

        // Shown once, shown again at once: a new copy of the remembered template, no bar, no request.
        var again = h.Request(common, page);
        // Checked before any frame and again after the delivery's single frame below, so a repeat
        // must be ready within one step.
        Assert.False(bar._progressBar!.ActiveSelf);
        h.Step();
        var second = Assert.Single(again);
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.Equal(first.Name, second.Name);
        Assert.Equal(1, h.Log.Count($"Downloading bundle {page}"));
        Assert.Equal(1, ContentBooks.Requests(books, id, ContentBooks.PageFiles(books)[0]));

        // Another page of the book finds the common bundle loaded under its remembered name.
        Assert.NotNull(h.Load(common, ContentBooks.PageUrl(books, id, 1)));
        Assert.Equal(1, ContentBooks.Requests(books, id, ContentBooks.CommonFile));
        Assert.Equal(1, h.Log.Count($"Downloading bundle {common}"));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 1)]
    public void Two_requests_in_the_same_frame_both_deliver_their_own_instance_without_a_second_download(int firstPage, int secondPage)
    {
        // The case (0, 0) asks for the same page twice, (0, 1) for two pages sharing only the
        // common bundle. The numbers in the name give each case a fresh book.
        var id = books.AddBook($"load-together-{firstPage}-{secondPage}");
        using var h = ContentBooks.Scene(books, id);
        var common = ContentBooks.Common(books, id);
        var a = h.Request(common, ContentBooks.PageUrl(books, id, firstPage));
        var b = h.Request(common, ContentBooks.PageUrl(books, id, secondPage));
        h.RunUntil(() => a.Count > 0 && b.Count > 0);
        // Extra time lets a late second delivery or error show up before the single-item checks.
        h.RunFor(0.3);

        Assert.NotNull(Assert.Single(a));
        Assert.NotNull(Assert.Single(b));
        Assert.NotSame(a[0], b[0]);
        // The second request must not tear down what the first one delivered.
        Assert.False(a[0]!.IsDestroyed);
        Assert.DoesNotContain(h.Log.Errors, e => e.StartsWith(Failed, StringComparison.Ordinal));
        Assert.False(h.Loader.setRetry);
        Assert.Equal(1, ContentBooks.Requests(books, id, ContentBooks.CommonFile));
        // For (0, 0) this means one download served both requests.
        Assert.Equal(1, ContentBooks.Requests(books, id, ContentBooks.PageFiles(books)[firstPage]));
        Assert.False(h.Scene.ContentLoadNotice!.IsShowing);
    }

    // A first load, with no frame run after it: only the end of the common request can have sent the page's.
    private async Task<(ZorbeHarness H, string Common, string Page, List<SceneObject?> Delivered)> PageRequestedWithoutAFrame(string bookName)
    {
        var id = books.AddBook(bookName);
        var h = ContentBooks.Scene(books, id);
        var common = ContentBooks.Common(books, id);
        var page = ContentBooks.PageUrl(books, id);
        var delivered = h.Request(common, page);
        // Waits in real time on the server's log while the scene stands still, so no frame can
        // have helped the page request along.
        await h.Server.RequestLog.WaitForAsync(e => e.Path == new Uri(page).AbsolutePath, TimeSpan.FromSeconds(60));
        // The loader writes this line when its routine reaches the page, so its absence shows that
        // the request went out ahead of the routine.
        Assert.False(h.Log.Has($"Downloading bundle {page}"));
        // The harness is handed over undisposed, and the caller must take ownership of it.
        return (h, common, page, delivered);
    }

    [Fact]
    public async Task The_page_request_goes_out_once_the_common_bundle_is_loaded_without_waiting_for_a_frame()
    {
        var (h, _, page, delivered) = await PageRequestedWithoutAFrame("load-follow");
        // The harness came out of a tuple, so this second name is what gets it disposed at the end
        // of the test.
        using var owned = h;
        h.RunUntil(() => delivered.Count > 0);
        Assert.NotNull(delivered.Single());
        // Downloaded, not served from the cache, though the entry was stored before the download routine looked.
        Assert.True(h.Log.Has($"Downloading bundle {page}, in cache: False"));
        // The early request must be the only one: the routine picks up its result instead of
        // asking again.
        Assert.Equal(1, h.Server.RequestLog.Count(e => e.Path == new Uri(page).AbsolutePath));
    }

    [Fact]
    public async Task A_load_stopped_after_its_page_request_went_out_early_leaves_the_page_free_to_load_again()
    {
        var (h, common, page, delivered) = await PageRequestedWithoutAFrame("load-follow-stopped");
        using var owned = h;
        // Stops the load between the early page request and the routine that would have taken its
        // bundle.
        h.Loader.StopAllRoutines();
        h.Step();
        Assert.Empty(delivered);

        // The bundles nobody took are not left loaded under their names, so the next load needs no full reload.
        Assert.NotNull(h.Load(common, page));
        Assert.DoesNotContain(h.Log.Errors, e => e.StartsWith(Failed, StringComparison.Ordinal));
        Assert.False(h.Loader.setRetry);
    }

    [Fact]
    public void A_cached_url_is_loaded_from_the_cache_even_after_the_server_file_changed()
    {
        var id = books.AddBook("load-cached");
        // Both harnesses share this directory, so the second scene starts with nothing loaded but
        // with the first one's files on disk.
        var cache = books.NewCacheDir();
        var page = ContentBooks.PageUrl(books, id);
        string firstRoot;
        using (var h = ContentBooks.Scene(books, id, cache))
        {
            // Only the name is kept, because the object belongs to a harness that is disposed
            // here.
            firstRoot = h.Load(ContentBooks.Common(books, id), page)!.Name;
        }

        // The same URL now serves another page's bundle: the cache keeps answering with the old one.
        var served = Path.Combine(books.BooksDir, id, ContentBooks.PageFiles(books)[0]);
        File.Copy(Path.Combine(books.BooksDir, id, ContentBooks.PageFiles(books)[1]), served, overwrite: true);
        // Taken after the first load, so any later rise would be a download by the second scene.
        var requests = ContentBooks.Requests(books, id, ContentBooks.PageFiles(books)[0]);
        using (var h = ContentBooks.Scene(books, id, cache))
        {
            var root = h.Load(ContentBooks.Common(books, id), page);
            Assert.True(h.Log.Has($"Downloading bundle {page}, in cache: True"));
            Assert.Equal(firstRoot, root!.Name);
        }
        Assert.Equal(requests, ContentBooks.Requests(books, id, ContentBooks.PageFiles(books)[0]));
    }

    [Fact]
    public void A_failing_page_bundle_reloads_everything_once_then_delivers_nothing_until_a_load_succeeds()
    {
        var id = books.AddBook("load-failing");
        using var h = ContentBooks.Scene(books, id);
        var common = ContentBooks.Common(books, id);
        var good = ContentBooks.PageUrl(books, id, 1);
        var bad = ContentBooks.PageUrl(books, id, 0);
        var badPath = new Uri(bad).AbsolutePath;
        var shown = h.Load(common, good)!;

        // Two failures are needed: one for the first attempt and one for the attempt after the
        // full reload. With only one, the reload would succeed.
        h.Server.Faults.FailWithStatus(badPath, 404, times: 2);
        Assert.Null(h.Load(common, bad));
        Assert.Equal(2, h.Log.Count(Failed + bad + "."));
        // The full reload took every bundle and what was taken from them, the content on screen too.
        Assert.True(shown.IsDestroyed);
        // One line from the first load and one from the reload.
        Assert.Equal(2, h.Log.Count($"Downloading bundle {common}, in cache: "));
        // The flag stays set after the failed reload and is what keeps the next failure from
        // starting another.
        Assert.True(h.Loader.setRetry);
        Assert.True(h.Scene.ContentLoadNotice!.IsShowing);

        // Failing again before any success: nothing, without another reload.
        h.Server.Faults.FailWithStatus(badPath, 404);
        Assert.Null(h.Load(common, bad));
        Assert.Equal(3, h.Log.Count(Failed + bad + "."));
        Assert.Equal(2, h.Log.Count($"Downloading bundle {common}, in cache: "));

        // A success clears the retry; the next failure reloads once more.
        Assert.NotNull(h.Load(common, good));
        Assert.False(h.Loader.setRetry);
        h.Server.Faults.FailWithStatus(badPath, 404);
        // The single queued failure is used up by the first attempt, so the attempt after the
        // reload gets the page and delivers it.
        Assert.NotNull(h.Load(common, bad));
        Assert.Equal(3, h.Log.Count($"Downloading bundle {common}, in cache: "));
        // The common bundle was loaded three times but requested once: both reloads took it from
        // the cache.
        Assert.Equal(1, ContentBooks.Requests(books, id, ContentBooks.CommonFile));
    }

    [Theory]
    [InlineData("en", "The 3D content could not be loaded.")]
    [InlineData("fi", "3D-sisältöä ei voitu ladata.")]
    [InlineData("sv", "3D-innehållet kunde inte laddas.")]
    public void A_failing_common_bundle_stops_before_the_page_and_the_notice_says_so(string language, string notice)
    {
        var id = books.AddBook("load-common-fails-" + language);
        using var h = ContentBooks.Scene(books, id, language: language);
        var common = ContentBooks.Common(books, id);
        h.Server.Faults.FailWithStatus(new Uri(common).AbsolutePath, 500);

        Assert.Null(h.Load(common, ContentBooks.PageUrl(books, id)));
        Assert.Equal(0, ContentBooks.Requests(books, id, ContentBooks.PageFiles(books)[0]));
        Assert.Equal(1, h.Log.Count(Failed + common + "."));
        // A failing common bundle ends the load at once, without the full reload that a failing
        // page sets off.
        Assert.False(h.Loader.setRetry);
        Assert.False(h.Scene.ProgressBar!._progressBar!.ActiveSelf);
        Assert.True(h.Scene.ContentLoadNotice!.IsShowing);
        Assert.Equal(notice, h.Scene.ContentLoadNotice.ShownText);
        // Half a second past the display time, so the notice must have gone by itself.
        h.RunFor(ContentLoadNotice.ShownSeconds + 0.5);
        Assert.False(h.Scene.ContentLoadNotice.IsShowing);
    }

    [Fact]
    public void Without_a_common_url_only_the_page_bundle_loads_on_the_last_fifth_of_the_bar()
    {
        var id = books.AddBook("load-no-common");
        using var h = ContentBooks.Scene(books, id);
        // The page bundles draw on the common one, which an earlier load left loaded.
        Assert.NotNull(h.Load(ContentBooks.Common(books, id), ContentBooks.PageUrl(books, id)));
        var page = ContentBooks.PageUrl(books, id, 1);
        var fills = new List<float>();
        // An empty common URL skips that stage altogether.
        var delivered = h.Request("", page);
        h.RunUntil(() => delivered.Count > 0, eachFrame: () => fills.Add(h.Scene.ProgressBar!.FillAmount));
        Assert.NotNull(delivered.Single());
        Assert.Equal(1, h.Log.Count("Downloading bundle " + ContentBooks.Common(books, id)));
        // Frames with an empty bar are left out, as they lie outside the download.
        var during = fills.Where(f => f > 0).ToArray();
        Assert.NotEmpty(during);
        // The page stage fills only 0.8 to 1 even when no common stage came before it.
        Assert.All(during, f => Assert.InRange(f, 0.8f, 1f));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(1000)]
    public async Task A_download_stopped_before_or_during_its_body_closes_its_connection_and_the_close_flag_comes_back(long stallAfterBytes)
    {
        var id = books.AddBook("load-stopped-" + stallAfterBytes);
        using var h = ContentBooks.Scene(books, id);
        var common = ContentBooks.Common(books, id);
        // Leaves the common bundle loaded, so the next request has only the page to download and
        // the stall hits that.
        Assert.NotNull(h.Load(common, ContentBooks.PageUrl(books, id, 1)));

        var page = ContentBooks.PageUrl(books, id);
        var path = new Uri(page).AbsolutePath;
        // With -1 the server stalls before the body, with 1000 after that many bytes of it. Five
        // minutes is far longer than the test waits.
        var stall = h.Server.Faults.Stall(path, TimeSpan.FromMinutes(5), afterBytes: stallAfterBytes);
        var delivered = h.Request(common, page);
        h.RunUntil(() => h.Log.Has($"Downloading bundle {page}, in cache: False"));
        // The server holds the request (its headers, or its first bytes, are out) before the stop.
        h.RunUntil(() => stall.HitCount == 1, what: "the stalled request at the server");
        Assert.False(h.Ui.isOKToCloseFlag);

        h.Loader.StopAllRoutines();
        // Checked without running a frame: stopping the routines must itself give the flag back.
        Assert.True(h.Ui.isOKToCloseFlag);
        // What the server sees: the client went away, long before the stall would have ended.
        var seen = await h.Server.RequestLog.WaitForAsync(e => e.Path == path, TimeSpan.FromSeconds(60));
        Assert.True(seen.Aborted, seen.ToString());
        // The stall lasts five minutes, so a request that ended within one was ended by the
        // client.
        Assert.True(seen.Duration < TimeSpan.FromMinutes(1), seen.ToString());
        // Running on shows that nothing is delivered late by the stopped load.
        h.RunFor(0.5);
        Assert.Empty(delivered);
    }

    [Fact]
    public void Starting_a_book_unloads_the_bundles_left_loaded_and_keeps_what_was_taken_from_them()
    {
        var id = books.AddBook("load-restart");
        using var h = ContentBooks.Scene(books, id);
        var common = ContentBooks.Common(books, id);
        var other = ContentBooks.PageUrl(books, id, 1);
        var shown = h.Load(common, ContentBooks.PageUrl(books, id))!;
        Assert.NotEmpty(Registry(h).AllLoaded);

        // Starting a book releases the bundles but spares the objects made from them, unlike the
        // full reload after a failed page, which destroys those too.
        h.Scanner.Initialize(null);
        Assert.Empty(Registry(h).AllLoaded);
        Assert.False(shown.IsDestroyed);
        // The loader's names are still known, but nothing by them is loaded: the common bundle comes again.
        Assert.NotNull(h.Load(common, other));
        // The bundle was unloaded from memory only, so it is read from the cache.
        Assert.True(h.Log.Has($"Downloading bundle {common}, in cache: True"));
    }
}
