/*
 * Passes calls on to the host implementation currently set, by default the Android one over the
 * activity bridge. Notices to the host run through Guarded, which logs an exception and returns.
 * Of the queries, GetBookId turns an exception into null, while GetAppFlavour and GetApiUrl let it
 * reach the caller. From Awake to OnDestroy, pictures reported as saved by the screenshot service
 * are forwarded to the host as well.
 */
using System.Globalization;
using Zorbe.Common;
using Zorbe.Engine.Core;
using Zorbe.Engine.Services;
using Zorbe.Model;

namespace Zorbe.Interop;

/// <summary>
/// The one way the system reaches the host app. Host calls are guarded so that a failing host never breaks the
/// action that called it; the two start-up queries that loading depends on are not.
/// </summary>
public sealed class ZorbeHostApiManager : Component, IZorbeHostApi
{
    private static readonly SceneSingleton<ZorbeHostApiManager> _instance = new();

    public static ZorbeHostApiManager? Instance => _instance.Instance;

    internal IZorbeHostApi _hostApi;

    public ZorbeHostApiManager()
    {
        // The lookup is handed over as a method and not run here, so the bridge is searched for on
        // each host call, when the component can already belong to a scene. If none is found, the
        // Android implementation throws.
        _hostApi = new ZorbeAndroidHostApi(FindActivityBridge);
    }

    /// <summary>The implementation calls go to (the mock when the build runs without a host app).</summary>
    public IZorbeHostApi HostApi
    {
        get => _hostApi;
        set => _hostApi = value;
    }

    private IActivityBridge? FindActivityBridge() => SceneObject?.Scene?.Runtime.Services.Get<IActivityBridge>();

    protected override void Awake()
    {
        _instance.Set(this, "Multiple HostAppCommunicator in scene.");
        SubscribeToSavedImages();
    }

    protected override void OnDestroy()
    {
        UnsubscribeFromSavedImages();
        _instance.Clear(this);
    }

    public string? GetBookId()
    {
        string? bookId = null;
        try
        {
            bookId = _hostApi.GetBookId();
        }
        catch (Exception ex)
        {
            DebugLogWrapper.DebugErrorMessage($"Exception while getting book ID from host: {ex}");
            // Gives the caller one case to handle: a failing host looks the same as one without an
            // id, and the page scanner then falls back to its test id.
            return null;
        }
        if (bookId is null) DebugLogWrapper.DebugErrorMessage("Unable to get book ID!");
        return bookId;
    }

    public string GetAppFlavour() => _hostApi.GetAppFlavour();

    public string? GetApiUrl() => _hostApi.GetApiUrl();

    public void PlayContent(LinkInfo linkInfo, PageInfo pageInfo) =>
        Guarded(() => _hostApi.PlayContent(linkInfo, pageInfo), "Exception while sending playContent to host: {0}");

    public void BackButtonPressed() =>
        Guarded(_hostApi.BackButtonPressed, "Exception while sending BackButtonPressed to host: {0}");

    public void ImageCaptured(string imagePath) =>
        Guarded(() => _hostApi.ImageCaptured(imagePath), "Exception while sending ImageCaptured to host: {0}");

    public void ZorbeInitialized() =>
        Guarded(_hostApi.ZorbeInitialized, "Exception while sending ZorbeInitialized to host: {0}");

    public void SendPiwikEvent(PiwikEvent piwikEvent) =>
        Guarded(() => _hostApi.SendPiwikEvent(piwikEvent), "Exception while SendPiwikEvent: {0}");

    /// <summary>
    /// Catches only what is thrown before the call returns. Work the host posts to another thread
    /// must catch its own exceptions, as the Android back call does. The format's {0} receives the
    /// whole exception.
    /// </summary>
    private static void Guarded(Action call, string errorFormat)
    {
        try
        {
            call();
        }
        catch (Exception ex)
        {
            DebugLogWrapper.DebugErrorMessage(string.Format(CultureInfo.InvariantCulture, errorFormat, ex));
        }
    }

    /// <summary>
    /// The service subscribed to, kept so that the handlers come off the same object; null means
    /// there is nothing to undo.
    /// </summary>
    private IScreenshotService? _screenshots;

    // Photos that content saves to the gallery go on to the host.
    private void SubscribeToSavedImages()
    {
        _screenshots = SceneObject.Scene?.Runtime.Services.Get<IScreenshotService>();
        if (_screenshots is null) return;
        _screenshots.ScreenshotSaved += ImageCaptured;
        _screenshots.ImageSaved += ImageCaptured;
    }

    private void UnsubscribeFromSavedImages()
    {
        if (_screenshots is null) return;
        _screenshots.ScreenshotSaved -= ImageCaptured;
        _screenshots.ImageSaved -= ImageCaptured;
        _screenshots = null;
    }
}
