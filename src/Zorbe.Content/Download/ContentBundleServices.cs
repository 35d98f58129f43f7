using Zorbe.Content.Cache;
using Zorbe.Content.Runtime;
using Zorbe.Engine.Core;
using Zorbe.Engine.Services;

namespace Zorbe.Content.Download;

/// <summary>The content-bundle runtime of an engine runtime: loaded bundles, the persistent cache and requests.</summary>
public sealed class ContentBundleServices
{
    public ContentBundleServices(HttpService http, BundleCache cache, BundleRegistry? registry = null)
    {
        Http = http;
        Cache = cache;
        Registry = registry ?? new BundleRegistry();
    }

    public HttpService Http { get; }
    public BundleCache Cache { get; }
    public BundleRegistry Registry { get; }

    /// <summary>
    /// Creates the services over the runtime's HTTP service and app paths (the cache in the XDG cache folder) and
    /// registers them, the registry and the cache in <c>runtime.Services</c>; the platform services' end waits for
    /// the cache's writes.
    /// </summary>
    public static ContentBundleServices Install(EngineRuntime runtime, long cacheSizeLimit = BundleCache.DefaultSizeLimit,
        string? cacheFolder = null)
    {
        var http = runtime.Services.Require<HttpService>();
        var folder = cacheFolder ?? BundleCache.DefaultFolder(runtime.Services.Require<AppPaths>());
        var services = new ContentBundleServices(http, new BundleCache(folder, cacheSizeLimit));
        runtime.Services.Set(services);
        runtime.Services.Set(services.Registry);
        runtime.Services.Set(services.Cache);
        // Entries still being written when the app ends are finished first, so the next start finds them.
        runtime.Services.Get<PlatformServices>()?.AddExitWork(services.Cache.WaitForWrites);
        return services;
    }

    /// <summary>A request for the bundle at <paramref name="url"/> under the cache key; nothing happens before Send.</summary>
    public BundleRequest CreateRequest(string url, BundleCacheKey key) => new(url, key, this);
}
