using System.Collections;
using System.Globalization;
using Zorbe.Common;
using Zorbe.Content.Cache;
using Zorbe.Content.Download;
using Zorbe.Engine.Core;
using Zorbe.UI.Shell;

namespace Zorbe.AssetBundles;

/// <summary>
/// Fetches content bundles through the runtime's bundle cache: a URL fetched once is served from the device from
/// then on. Reports progress on the shared bar and keeps the app from closing while a request is open.
/// </summary>
public sealed class AssetBundleDownloader : Component
{
    private const float PollInterval = 0.1f;

    private static readonly SceneSingleton<AssetBundleDownloader> _instance = new(foundInScene: true);

    public static AssetBundleDownloader? Instance => _instance.Instance;

    private readonly BundleFollowUps _followUps = new();

    protected override void Awake() => _instance.Set(this, "Multiple AssetBundleDownloaders in scene.");

    protected override void OnDestroy() => _instance.Clear(this);

    /// <summary>The cache key of a bundle: the URL as given, versioned by a hash of the same text.</summary>
    public static BundleCacheKey GetCacheParameters(string bundleUrl) => BundleCacheKey.ForUrl(bundleUrl);

    public static BundleCacheKey GetCacheParameters(string bundleUrl, UInt128 hash) => BundleCacheKey.ForUrl(bundleUrl, hash);

    /// <summary>
    /// A routine whose last value is the loaded bundle, or null when it could not be had. The bar fills from
    /// <paramref name="progressStart"/> to <paramref name="progressEnd"/>; the request is released however the routine ends.
    /// </summary>
    public IEnumerator Download(string bundleUrl, float progressStart, float progressEnd)
    {
        var ui = UiManager.Instance;
        var bar = ui?.ProgressBarUi;
        bar?.SetLoadProgress(0, progressStart, progressEnd);

        var services = Runtime.Services.Get<ContentBundleServices>();
        if (services is null)
        {
            DebugLogWrapper.DebugErrorMessage("No content bundle services in this runtime: cannot download " + bundleUrl);
            yield return null;
            yield break;
        }

        var key = GetCacheParameters(bundleUrl);
        var followUp = _followUps.Take(bundleUrl);
        DebugLogWrapper.DebugMessage(string.Format(CultureInfo.InvariantCulture, "Downloading bundle {0}, in cache: {1}",
            bundleUrl, followUp?.WasCached ?? services.Cache.IsCached(key)));
        var request = followUp?.Request ?? services.CreateRequest(bundleUrl, key);
        var handedOver = false;
        try
        {
            ui?.safeChangeTheCloseGentlyFlag(false);
            request.Send();
            _followUps.Follow(bundleUrl, request);
            yield return RequestPolling.Until(Time, () => request.IsDone,
                () => bar?.SetLoadProgress(request.DownloadProgress, progressStart, progressEnd), PollInterval);
            bar?.SetLoadProgress(1, progressStart, progressEnd);
            ui?.safeChangeTheCloseGentlyFlag(true);

            if (request.IsNetworkError || request.IsHttpError)
            {
                DebugLogWrapper.DebugErrorMessage(request.Error ?? "The bundle request failed: " + bundleUrl);
                yield return null;
            }
            else
            {
                handedOver = true;
                yield return request.Bundle;
            }
        }
        finally
        {
            // Stopped before the end: the request no longer holds the app open, and a bundle it loaded that nobody
            // received is unloaded, or its name would refuse the next load of the same bundle.
            if (!request.IsDone) ui?.safeChangeTheCloseGentlyFlag(true);
            if (handedOver) request.Dispose();
            else request.Abandon();
        }
    }

    /// <summary>
    /// Lets the request for <paramref name="url"/> go out the moment the download of <paramref name="afterUrl"/> has
    /// loaded its bundle; the next <see cref="Download"/> of <paramref name="url"/> takes it over. Whoever prepares
    /// it calls <see cref="ReleaseFollowUp"/> when done.
    /// </summary>
    internal void PrepareFollowUp(string afterUrl, string url)
    {
        if (Runtime.Services.Get<ContentBundleServices>() is { } services) _followUps.Prepare(afterUrl, url, services);
    }

    /// <summary>Releases a prepared request for <paramref name="url"/> that no download took.</summary>
    internal void ReleaseFollowUp(string url) => _followUps.Release(url);
}
