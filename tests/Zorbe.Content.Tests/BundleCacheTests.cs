/*
 * Covers the on-disk bundle cache and the requests that fill it. The first class drives
 * BundleCache directly: it stores entries under keys, then often opens a second cache on the same
 * folder to see what a later run would find. The second class runs whole requests against a small
 * local server, through HttpService, cache and registry, and logs each target served so that a
 * cache hit shows as a missing request. Writes may still be going on after a store in the
 * background or a finished request, so WaitForWrites has to come before another instance reads the
 * folder.
 */
using System.Collections.Concurrent;
using Zorbe.Content.Cache;
using Zorbe.Content.Download;
using Zorbe.Content.Format;
using Zorbe.Content.Runtime;
using Zorbe.Engine.Core;
using Zorbe.Engine.Services;
using Zorbe.Engine.Tests.Services;
using static Zorbe.Content.Tests.TestBundles;

namespace Zorbe.Content.Tests;

public class BundleCacheTests
{
    /// <summary>
    /// The size is what counts against the cache limit, and the fill byte lets a test recognise its
    /// own content when it reads it back.
    /// </summary>
    private static byte[] Data(int size, byte fill = 1) => Enumerable.Repeat(fill, size).ToArray();

    [Fact]
    public void Entries_are_kept_per_exact_url_and_version_across_instances()
    {
        using var dir = new TempDir();
        var cache = new BundleCache(dir.Path);
        var key = BundleCacheKey.ForUrl("http://h/b/Page.bundle?v=1");
        cache.Store(key, Data(10, 7));
        // These differ from the stored url in letter case, in query, by having no query and by a
        // trailing space. All must miss, so a url may not be normalised on its way into a key.
        foreach (var other in new[] { "http://h/b/page.bundle?v=1", "http://h/b/Page.bundle?v=2", "http://h/b/Page.bundle", "http://h/b/Page.bundle?v=1 " })
            Assert.False(cache.IsCached(BundleCacheKey.ForUrl(other)), other);
        Assert.False(cache.IsCached(BundleCacheKey.ForUrl("http://h/b/Page.bundle?v=1", 5)));

        // A new instance knows nothing but the folder, so a hit here proves that the entry reached
        // the disk.
        var reopened = new BundleCache(dir.Path);
        Assert.True(reopened.IsCached(key));
        Assert.Equal(Data(10, 7), reopened.TryRead(key));
        // The version derived from a url is the same each time, which is what lets a later run
        // find the entry again.
        Assert.Equal(BundleCacheKey.ForUrl(key.Name).Version, key.Version);
    }

    [Fact]
    public void An_entry_stored_in_the_background_is_cached_at_once_and_on_disk_once_its_writes_end()
    {
        using var dir = new TempDir();
        var cache = new BundleCache(dir.Path);
        var key = BundleCacheKey.ForUrl("http://h/later.bundle");
        cache.StoreInBackground(key, Data(12, 3));
        // No wait comes before this, so the entry has to be readable whether or not its files are
        // written yet.
        Assert.True(cache.IsCached(key));
        Assert.Equal(Data(12, 3), cache.TryRead(key));

        cache.WaitForWrites();
        var reopened = new BundleCache(dir.Path);
        Assert.True(reopened.IsCached(key));
        Assert.Equal(Data(12, 3), reopened.TryRead(key));
    }

    [Fact]
    public void A_background_write_that_fails_drops_its_entry_and_says_why()
    {
        using var dir = new TempDir();
        // The cache folder cannot be made: a file stands in its place.
        var folder = Path.Combine(dir.Path, "cache");
        File.WriteAllText(folder, "not a folder");
        var warnings = new ConcurrentQueue<string>();
        void Sink(LogKind kind, string line)
        {
            // PlatformLog is shared by the whole process, so lines are filtered by this test's url
            // to keep out warnings from tests running at the same time. The queue is concurrent
            // because the warning can come from a background thread.
            if (kind == LogKind.Warning && line.Contains("http://h/nowhere.bundle", StringComparison.Ordinal)) warnings.Enqueue(line);
        }
        PlatformLog.AddSink(Sink);
        try
        {
            var cache = new BundleCache(folder);
            var key = BundleCacheKey.ForUrl("http://h/nowhere.bundle");
            cache.StoreInBackground(key, Data(4));
            // Whether the write failed is known once it has ended; before that the entry may still
            // count as cached.
            cache.WaitForWrites();
            Assert.False(cache.IsCached(key));
            Assert.Null(cache.TryRead(key));
            Assert.Contains(warnings, w => w.Contains("was not cached", StringComparison.Ordinal));
        }
        finally
        {
            // The sink is registered statically and would outlive the test if an assertion threw,
            // so it is removed in a finally block.
            PlatformLog.RemoveSink(Sink);
        }
    }

    [Fact]
    public void The_integer_version_form_is_its_own_entry()
    {
        using var dir = new TempDir();
        var cache = new BundleCache(dir.Path);
        cache.Store(BundleCacheKey.ForVersion("http://h/old.bundle", 3), Data(5));
        Assert.True(cache.IsCached("http://h/old.bundle", 3));
        Assert.False(cache.IsCached("http://h/old.bundle", 4));
        // A url stored with an integer version is not found under the version derived from the url
        // alone.
        Assert.False(cache.IsCached(BundleCacheKey.ForUrl("http://h/old.bundle")));
    }

    [Fact]
    public void Leftovers_of_unfinished_writes_are_not_entries_and_are_cleared()
    {
        using var dir = new TempDir();
        var cache = new BundleCache(dir.Path);
        var whole = BundleCacheKey.ForUrl("http://h/whole.bundle");
        cache.Store(whole, Data(8));
        var files = Directory.GetFiles(dir.Path).Select(Path.GetFileName).ToArray();
        // One entry is two files, its data and its record.
        Assert.Equal(2, files.Length);
        Assert.DoesNotContain(files, f => f!.Contains(".partial-"));

        // A write that died before its rename, a data file without its record, and a record whose data is short.
        File.WriteAllBytes(Path.Combine(dir.Path, "x.bundle.partial-123"), Data(3));
        File.WriteAllBytes(Path.Combine(dir.Path, "orphan.bundle"), Data(3));
        var cut = BundleCacheKey.ForUrl("http://h/cut.bundle");
        cache.Store(cut, Data(8));
        // Finds the data file of the cut entry. Size is not enough, because the whole entry also
        // has 8 bytes, so the name must start with the hash of the cut url, written as 32
        // lowercase hex digits.
        var cutData = Directory.GetFiles(dir.Path, "*.bundle").Single(f => !f.EndsWith("orphan.bundle", StringComparison.Ordinal) && File.ReadAllBytes(f).Length == 8 &&
                                                                           Path.GetFileName(f).StartsWith(BundleCacheKey.Hash(cut.Name).ToString("x32", System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
        File.WriteAllBytes(cutData, Data(4));

        var reopened = new BundleCache(dir.Path);
        Assert.True(reopened.IsCached(whole));
        Assert.False(reopened.IsCached(cut));
        Assert.Equal(1, reopened.Count);
        // Six files lay here before reopening: two for the whole entry, two for the cut one, the
        // partial file and the orphan. Opening the cache removes four and keeps the pair of the
        // whole entry.
        Assert.Equal(2, Directory.GetFiles(dir.Path).Length);
    }

    [Fact]
    public void Above_the_size_limit_the_least_recently_used_entries_go_but_never_one_in_use()
    {
        using var dir = new TempDir();
        var cache = new BundleCache(dir.Path, sizeLimit: 30);
        var keys = Enumerable.Range(0, 4).Select(i => BundleCacheKey.ForUrl($"http://h/{i}.bundle")).ToArray();
        cache.Store(keys[0], Data(10));
        cache.Store(keys[1], Data(10));
        cache.Store(keys[2], Data(10));
        Assert.NotNull(cache.TryRead(keys[0]));  // 1 is now the oldest use
        cache.AcquireUse(keys[1]);
        // The three entries fill the limit of 30, and this one makes 40, so 10 must go. The order
        // of use is 1, 2, 0, 3; entry 1 is held, so 2 is dropped and the total is 30 again.
        cache.Store(keys[3], Data(10));
        // 1 is in use, so 2 (the next oldest) went.
        Assert.Equal([true, true, false, true], keys.Select(cache.IsCached));
        Assert.Equal(30, cache.TotalSize);

        // Lowering the limit evicts at once, without waiting for a store. Entries 0 and 3 go, and
        // the held entry 1 fits the new limit of 10 exactly.
        cache.SizeLimit = 10;
        Assert.Equal([false, true, false, false], keys.Select(cache.IsCached));
        // Without this release, entry 1 would stay even with a limit of 0.
        cache.ReleaseUse(keys[1]);
        cache.SizeLimit = 0;
        Assert.Equal(0, cache.Count);
    }

    [Fact]
    public void The_last_use_survives_into_the_next_run()
    {
        using var dir = new TempDir();
        var keys = Enumerable.Range(0, 3).Select(i => BundleCacheKey.ForUrl($"http://h/{i}.bundle")).ToArray();
        var cache = new BundleCache(dir.Path);
        foreach (var k in keys) cache.Store(k, Data(10));
        Assert.NotNull(cache.TryRead(keys[0]));

        // The initializer sets the limit after the constructor has read the folder, so eviction
        // works with the times of use left by the earlier instance. Entry 0 was stored first but
        // read last; by order of storing, entry 2 would have stayed.
        var next = new BundleCache(dir.Path) { SizeLimit = 10 };
        Assert.Equal([true, false, false], keys.Select(next.IsCached));
    }

    [Fact]
    public void The_services_install_into_a_runtime_with_the_cache_in_the_app_cache_folder()
    {
        using var dir = new TempDir();
        var runtime = new Zorbe.Engine.Core.EngineRuntime(new Zorbe.Engine.Core.ManualClock());
        using var http = new HttpService();
        runtime.Services.Set(http);
        // The paths and the HTTP service are registered before Install, and the cache folder
        // checked below is derived from this temporary path.
        runtime.Services.Set(new AppPaths(new AppPathOptions { TemporaryCachePath = dir.Path }));
        var services = ContentBundleServices.Install(runtime, cacheSizeLimit: 1234);
        Assert.Same(services, runtime.Services.Get<ContentBundleServices>());
        Assert.Same(services.Registry, runtime.Services.Get<BundleRegistry>());
        Assert.Same(services.Cache, runtime.Services.Get<BundleCache>());
        Assert.Equal(Path.Combine(dir.Path, "bundles"), services.Cache.Folder);
        Assert.Equal(1234, services.Cache.SizeLimit);
    }

    [Fact]
    public void The_default_folder_is_below_the_xdg_cache_folder()
    {
        // Both variables are set to show which one wins: the result lies below XDG_CACHE_HOME, not
        // below HOME.
        var paths = new AppPaths(new AppPathOptions { Environment = new Dictionary<string, string?> { ["XDG_CACHE_HOME"] = "/x/cache", ["HOME"] = "/x/home" } });
        Assert.Equal("/x/cache/zorbe/bundles", BundleCache.DefaultFolder(paths));
    }
}

/// <summary>
/// Each test gets a new instance from xUnit, and with it an empty folder, its own server and an
/// empty request log.
/// </summary>
public sealed class BundleRequestTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly TinyHttpServer _server = new();
    private readonly HttpService _http = new();
    private readonly ConcurrentQueue<string> _requests = new();

    /// <summary>Serves a body at an exact request target (path and query) and notes every request for it.</summary>
    private void Serve(string target, byte[] body) => _server.Route(target, async s =>
    {
        // Noted before the answer is sent, so the log holds the target by the time a request that
        // got this answer has completed.
        _requests.Enqueue(target);
        await TinyHttpServer.WriteHead(s, 200, "OK", $"Content-Type: application/octet-stream\r\nContent-Length: {body.Length}");
        await s.WriteAsync(body);
    });

    public void Dispose()
    {
        // Client and server are closed before the folder that the cache writes to is deleted.
        _http.Dispose();
        _server.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Calling this twice in a test stands for two runs of an app: the folder is shared, but the
    /// registry is new, so a bundle loaded in the first run can be loaded again.
    /// </summary>
    private ContentBundleServices Services() => new(_http, new BundleCache(_dir.Path), new BundleRegistry());

    private static byte[] Named(string name) => Bundle(Manifest(name, new AssetEntry { Type = "material", Name = "Red", Shader = "Standard" }));

    private static async Task<BundleRequest> Run(ContentBundleServices services, string url, BundleCacheKey? key = null)
    {
        var request = services.CreateRequest(url, key ?? BundleCacheKey.ForUrl(url));
        request.Send();
        // Completion ends normally for a failed request too, and the failure is read from the
        // request's properties afterwards. The time limit turns a hang into a test failure. The
        // caller disposes the request returned.
        await request.Completion.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.True(request.IsDone);
        return request;
    }

    [Fact]
    public async Task A_downloaded_url_comes_from_the_cache_with_no_request_even_after_the_server_changed()
    {
        Serve("/b/page.bundle", Named("page-v1"));
        var url = _server.Url("/b/page.bundle");
        var services = Services();
        using (var first = await Run(services, url))
        {
            Assert.False(first.FromCache);
            Assert.Equal(1f, first.DownloadProgress);
            Assert.Equal("page-v1", first.Bundle!.Name);
            first.Bundle.Unload(false);
        }
        // The new body is a trap: if the second run asked the server, the bundle's name would be
        // page-v2.
        Serve("/b/page.bundle", Named("page-v2"));
        // The next run starts after this one ended, and an app finishes its cache writes when it ends.
        services.Cache.WaitForWrites();

        var later = Services();
        Assert.True(later.Cache.IsCached(BundleCacheKey.ForUrl(url)));
        using var second = await Run(later, url);
        Assert.True(second.FromCache);
        Assert.Equal("page-v1", second.Bundle!.Name);
        Assert.Equal(["/b/page.bundle"], _requests);
    }

    [Fact]
    public async Task Urls_that_differ_in_case_or_query_are_fetched_and_stored_each()
    {
        string[] targets = ["/b/page.bundle", "/b/Page.bundle", "/b/page.bundle?x=1"];
        for (var i = 0; i < targets.Length; i++) Serve(targets[i], Named("n" + i));
        var services = Services();
        foreach (var t in targets)
        {
            using var r = await Run(services, _server.Url(t));
            Assert.False(r.FromCache);
        }
        Assert.Equal(targets, _requests);
        Assert.Equal(3, services.Cache.Count);
    }

    [Fact]
    public async Task Http_and_network_errors_set_their_flag_and_text_and_cache_nothing()
    {
        var services = Services();
        using (var missing = await Run(services, _server.Url("/b/missing.bundle")))
        {
            Assert.Equal((true, false), (missing.IsHttpError, missing.IsNetworkError));
            Assert.Contains("404", missing.Error);
            Assert.Null(missing.Bundle);
        }
        // The port is a free one with no server started on it, so the connection fails before
        // there is any HTTP status. That sets the network flag, where the 404 above set the HTTP
        // flag.
        using (var refused = await Run(services, $"http://127.0.0.1:{TinyHttpServer.FreePort()}/b.bundle"))
        {
            Assert.Equal((false, true), (refused.IsHttpError, refused.IsNetworkError));
            Assert.False(string.IsNullOrEmpty(refused.Error));
            Assert.Null(refused.Bundle);
        }
        Assert.Equal(0, services.Cache.Count);
    }

    [Fact]
    public async Task Data_that_is_no_loadable_bundle_gives_no_bundle_and_no_cache_entry()
    {
        Serve("/b/junk.bundle", "hello"u8.ToArray());
        Serve("/b/same.bundle", Named("same"));
        Serve("/b/same-again.bundle", Named("same"));
        var services = Services();
        using (var junk = await Run(services, _server.Url("/b/junk.bundle")))
        {
            // The download itself worked, so both flags stay false and the error text alone tells
            // of the bad data.
            Assert.Equal((false, false), (junk.IsHttpError, junk.IsNetworkError));
            Assert.Null(junk.Bundle);
            Assert.Contains("not a bundle", junk.Error);
        }
        Assert.False(services.Cache.IsCached(BundleCacheKey.ForUrl(_server.Url("/b/junk.bundle"))));

        using var first = await Run(services, _server.Url("/b/same.bundle"));
        // The url is different but the bundle inside has the same name, and the first one is still
        // loaded, so the registry refuses the second.
        using var second = await Run(services, _server.Url("/b/same-again.bundle"));
        Assert.NotNull(first.Bundle);
        Assert.Null(second.Bundle);
        Assert.Contains("loaded already", second.Error);
    }

    [Fact]
    public async Task A_request_released_before_it_is_done_loads_nothing()
    {
        var body = Named("late");
        _server.Route("/b/late.bundle", async s =>
        {
            // The delay keeps the answer outstanding while the request is sent and disposed below.
            // Completion must still end, with nothing left in the registry.
            await Task.Delay(200);
            await TinyHttpServer.WriteHead(s, 200, "OK", $"Content-Length: {body.Length}");
            await s.WriteAsync(body);
        });
        var services = Services();
        var request = services.CreateRequest(_server.Url("/b/late.bundle"), BundleCacheKey.ForUrl(_server.Url("/b/late.bundle")));
        request.Send();
        request.Dispose();
        await request.Completion.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.True(request.IsDone);
        Assert.Null(request.Bundle);
        Assert.Empty(services.Registry.AllLoaded);
    }

    [Fact]
    public async Task A_loaded_bundle_holds_its_cache_entry_against_eviction_until_unloaded()
    {
        Serve("/b/a.bundle", Named("a"));
        Serve("/b/b.bundle", Named("b"));
        var services = Services();
        using var a = await Run(services, _server.Url("/b/a.bundle"));
        services.Cache.SizeLimit = 0;
        Assert.True(services.Cache.IsCached(a.Key));
        // With the limit already at 0, the loaded bundle was all that kept the entry. Unloading
        // gives up that hold and the entry goes at once, with no further call on the cache.
        a.Bundle!.Unload(false);
        Assert.False(services.Cache.IsCached(a.Key));
    }
}
