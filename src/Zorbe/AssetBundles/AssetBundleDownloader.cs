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
        DebugLogWrapper.DebugMessage(string.Format(CultureInfo.InvariantCulture, "Downloading bundle {0}, in cache: {1}",
            bundleUrl, services.Cache.IsCached(key)));
        var request = services.CreateRequest(bundleUrl, key);
        try
        {
            ui?.safeChangeTheCloseGentlyFlag(false);
            request.Send();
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
                yield return request.Bundle;
            }
        }
        finally
        {
            // Stopped before the end: the request no longer holds the app open.
            if (!request.IsDone) ui?.safeChangeTheCloseGentlyFlag(true);
            request.Dispose();
        }
    }
}
