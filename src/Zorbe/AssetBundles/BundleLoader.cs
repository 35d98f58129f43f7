using System.Collections;
using Zorbe.Content.Runtime;
using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;
using Zorbe.Materials;
using Zorbe.UI.Shell;

namespace Zorbe.AssetBundles;

/// <summary>
/// Turns a content URL into a fresh instance of the bundle's root object, loading the book's common bundle first.
/// The chosen template is remembered per URL, so content shown once is shown again at once. A page bundle that
/// fails clears every bundle and is tried once more; a request for a URL already on its way waits for that load.
/// </summary>
public sealed partial class BundleLoader : Component
{
    public const float CommonShareStart = 0f;
    public const float CommonShareEnd = 0.8f;
    public const float PageShareStart = 0.8f;
    public const float PageShareEnd = 1.0f;
    public const string NotPreloadedMarker = "temphack";
    internal const string SkeletonShaderMarker = "Skeleton";
    private const float PollInterval = 0.1f;

    internal Dictionary<string, SceneObject?> _loadedTemplates = new(StringComparer.Ordinal);
    internal bool setRetry;

    // Loads under way, by URL: a second request for the same bundle waits for the first instead of failing on
    // the bundle's name, which would take the failure path and its full reload.
    private readonly Dictionary<string, LoadInFlight> _inFlight = new(StringComparer.Ordinal);

    private sealed class LoadInFlight
    {
        public bool Done;
    }

    /// <summary>The internal bundle name loaded from each URL; one map for every loader of the runtime.</summary>
    private Dictionary<string, string> BundleNames => BundleNameBook.Of(Runtime).Names;

    /// <summary>Starts <see cref="LoadBundles"/>; the callback gets the new instance or null, once, when it ends.</summary>
    public void LoadBundleAsync(string? commonContentUrl, string url, Action<SceneObject?> assetBundleLoadedCallback) =>
        StartRoutine(LoadBundles(commonContentUrl, url, assetBundleLoadedCallback));

    public IEnumerator LoadBundles(string? commonUrl, string url, Action<SceneObject?> assetBundleLoadedCallback)
    {
        if (_inFlight.TryGetValue(url, out var running))
        {
            while (!running.Done) yield return null;
            Deliver(assetBundleLoadedCallback, _loadedTemplates.TryGetValue(url, out var loaded) ? NewInstance(loaded) : null);
            yield break;
        }
        var flight = new LoadInFlight();
        _inFlight[url] = flight;
        try
        {
            yield return LoadBundlesOnce(commonUrl, url, assetBundleLoadedCallback);
        }
        finally
        {
            flight.Done = true;
            if (_inFlight.TryGetValue(url, out var f) && f == flight) _inFlight.Remove(url);
            AssetBundleDownloader.Instance?.ReleaseFollowUp(url);
        }
    }

    private IEnumerator LoadBundlesOnce(string? commonUrl, string url, Action<SceneObject?> callback)
    {
        if (_loadedTemplates.TryGetValue(url, out var known))
        {
            Deliver(callback, NewInstance(known));
            yield break;
        }

        var ui = UiManager.Instance;
        var bar = ui?.ProgressBarUi;
        bar?.SetLoadingBarVisible(true);
        var registry = Runtime.Services.Get<BundleRegistry>();
        var loadedNow = registry?.AllLoaded ?? [];

        if (!string.IsNullOrEmpty(commonUrl))
        {
            // A common bundle another request is loading right now is waited for, not loaded a second time.
            if (_inFlight.TryGetValue(commonUrl, out var commonRunning))
            {
                while (!commonRunning.Done) yield return null;
                loadedNow = registry?.AllLoaded ?? [];
            }
            var commonName = GetAssetBundleNameFromUrl(commonUrl);
            if (!loadedNow.Any(b => b.Name == commonName))
            {
                // The page's request goes out the moment the common bundle is loaded, not on the frame that is seen;
                // unless a bundle of the page's name is loaded, which must be unloaded first.
                var pageLoaded = GetAssetBundleNameFromUrl(url) is { } loadedPage && loadedNow.Any(b => b.Name == loadedPage);
                if (!pageLoaded) AssetBundleDownloader.Instance?.PrepareFollowUp(commonUrl, url);
                var commonFlight = new LoadInFlight();
                _inFlight[commonUrl] = commonFlight;
                var common = new RoutineWithData(this, LoadBundle(commonUrl, CommonShareStart, CommonShareEnd, false));
                try
                {
                    yield return common.routine;
                }
                finally
                {
                    commonFlight.Done = true;
                    _inFlight.Remove(commonUrl);
                }
                if (common.result is null)
                {
                    bar?.SetLoadingBarVisible(false);
                    Deliver(callback, null);
                    yield break;
                }
            }
        }

        var pageName = GetAssetBundleNameFromUrl(url);
        loadedNow.FirstOrDefault(b => b.Name == pageName)?.Unload(false);

        var page = new RoutineWithData(this, LoadBundle(url, PageShareStart, PageShareEnd, true));
        yield return page.routine;

        if (page.result is AssetLoadRequest assets)
        {
            var root = GetBestRootObject(assets.AllAssets);
            _loadedTemplates[url] = root;
            var instance = NewInstance(root);
            bar?.SetLoadingBarVisible(false);
            setRetry = false;
            Deliver(callback, instance);
            yield break;
        }

        if (setRetry)
        {
            bar?.SetLoadingBarVisible(false);
            Deliver(callback, null);
            yield break;
        }
        setRetry = true;
        _loadedTemplates = new Dictionary<string, SceneObject?>(StringComparer.Ordinal);
        BundleNameBook.Of(Runtime).Clear();
        registry?.UnloadAll(true);
        yield return StartRoutine(LoadBundlesOnce(commonUrl, url, callback));
    }

    /// <summary>A routine whose last value is the finished asset load, <see cref="NotPreloadedMarker"/>, or null.</summary>
    public IEnumerator LoadBundle(string url, float progressStart, float progressEnd, bool preloadAllAssets)
    {
        var midPoint = progressStart + (progressEnd - progressStart) * 0.5f;
        var downloader = AssetBundleDownloader.Instance;
        ContentBundle? bundle = null;
        if (downloader is not null)
        {
            var download = new RoutineWithData(this, downloader.Download(url, progressStart, midPoint));
            yield return download.routine;
            bundle = download.result as ContentBundle;
        }
        if (bundle is null)
        {
            DebugLogWrapper.DebugErrorMessage("Failed to download asset bundle at url " + url + ".");
            yield return null;
            yield break;
        }

        BundleNames[url] = bundle.Name;
        if (!preloadAllAssets)
        {
            yield return NotPreloadedMarker;
            yield break;
        }

        var load = bundle.LoadAllAssetsAsync();
        // The shared materials are fixed before any instance exists, so every copy draws with them.
        foreach (var material in bundle.LoadAllAssets<Material>())
        {
            if (material.ShaderName.Contains(SkeletonShaderMarker, StringComparison.Ordinal))
            {
                AssetBundleEditorUtil.ReplaceShaderForEditor(material, ExtraParamsShaderEnum.CUTOUT_WITH_ALPHA_LOWER);
            }
        }
        var ui = UiManager.Instance;
        ui?.safeChangeTheCloseGentlyFlag(false);
        try
        {
            yield return RequestPolling.Until(Time, () => load.IsDone,
                () => ui?.ProgressBarUi?.SetLoadProgress(load.Progress, midPoint, progressEnd), PollInterval);
        }
        finally
        {
            // Also when stopped halfway: nothing is left holding the app open.
            ui?.safeChangeTheCloseGentlyFlag(true);
        }
        if (load.Error is not null)
        {
            DebugLogWrapper.DebugErrorMessage("Failed to download asset bundle at url " + url + ".");
            yield return null;
            yield break;
        }
        yield return load;
    }

    public string? GetAssetBundleNameFromUrl(string? url) =>
        url is not null && BundleNames.TryGetValue(url, out var name) ? name : null;

    // Content that cannot be had is noticed on screen as well as in the log.
    private static void Deliver(Action<SceneObject?> callback, SceneObject? instance)
    {
        if (instance is null) ContentLoadNotice.Instance?.Show();
        callback(instance);
    }

    private SceneObject? NewInstance(SceneObject? template) =>
        template is null ? null : Templates.Instantiate(template, SceneObject.Scene!);
}
