using Zorbe.Content.Download;

namespace Zorbe.AssetBundles;

/// <summary>
/// Requests for bundles that are to be loaded right after another one: each goes out from the background the moment
/// the earlier bundle is loaded, instead of on the frame its end is seen, and never when it fails. The download of
/// its URL takes the request over; one nobody took is released, and a bundle it loaded is unloaded, so the bundle's
/// name stays free. Main thread only.
/// </summary>
internal sealed class BundleFollowUps
{
    private readonly Dictionary<string, FollowUp> _byUrl = new(StringComparer.Ordinal);

    /// <param name="WasCached">Whether the cache held the bundle when the request was made, before it could store it.</param>
    public sealed record FollowUp(string AfterUrl, BundleRequest Request, bool WasCached);

    public void Prepare(string afterUrl, string url, ContentBundleServices services)
    {
        if (_byUrl.ContainsKey(url)) return;
        var key = AssetBundleDownloader.GetCacheParameters(url);
        _byUrl[url] = new FollowUp(afterUrl, services.CreateRequest(url, key), services.Cache.IsCached(key));
    }

    /// <summary>The request for <paramref name="afterUrl"/> is on its way: the requests waiting for it follow it.</summary>
    public void Follow(string afterUrl, BundleRequest request)
    {
        foreach (var followUp in _byUrl.Values)
        {
            if (followUp.AfterUrl == afterUrl) request.SendWhenLoaded(followUp.Request);
        }
    }

    public FollowUp? Take(string url) => _byUrl.Remove(url, out var followUp) ? followUp : null;

    public void Release(string url) => Take(url)?.Request.Abandon();
}
