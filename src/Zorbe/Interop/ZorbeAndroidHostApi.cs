using Zorbe.Engine.Core;
using Zorbe.Engine.Services;
using Zorbe.Model;

namespace Zorbe.Interop;

/// <summary>The host bridge over the platform's activity bridge: intent extras in, activity methods by name out.</summary>
public sealed class ZorbeAndroidHostApi : IZorbeHostApi
{
    private readonly Func<IActivityBridge?> _bridge;

    public ZorbeAndroidHostApi(Func<IActivityBridge?> bridge) => _bridge = bridge;

    /// <summary>The activity showing the system now; asked for afresh on every call, never cached.</summary>
    public IHostActivity GetCurrentActivity() =>
        _bridge()?.CurrentActivity ?? throw new InvalidOperationException("There is no current host activity.");

    public string? GetExtraDataAsStringFromIntent(string extraDataKey) =>
        GetCurrentActivity().GetIntentStringExtra(extraDataKey);

    public string? GetBookId()
    {
        var bookId = GetExtraDataAsStringFromIntent("bookId");
        if (bookId is null) DebugLogWrapper.DebugErrorMessage("Intent does not contain bookId!");
        return bookId;
    }

    public string GetAppFlavour() => GetExtraDataAsStringFromIntent("app_flavour") ?? "";

    public string? GetApiUrl()
    {
        var apiUrl = GetExtraDataAsStringFromIntent("api_url");
        if (apiUrl is null) DebugLogWrapper.DebugErrorMessage("No API url in the intent!");
        return apiUrl;
    }

    public void PlayContent(LinkInfo linkInfo, PageInfo pageInfo) =>
        GetCurrentActivity().Call("playContent", BookJson.Write(linkInfo), BookJson.Write(pageInfo));

    public void SendPiwikEvent(PiwikEvent piwikEvent) =>
        GetCurrentActivity().Call("sendPiwikEvent", BookJson.Write(piwikEvent));

    public void ImageCaptured(string imagePath) => GetCurrentActivity().Call("onImageCaptured", imagePath);

    public void ZorbeInitialized() => GetCurrentActivity().Call("onTesmoInitialized");

    public void BackButtonPressed() => GetCurrentActivity().RunOnUiThread(CallOnBackPressed);

    // Runs on the host's UI thread; nothing may reach back into the engine from here.
    private void CallOnBackPressed()
    {
        try
        {
            GetCurrentActivity().Call("onBackPressedFromTesmo");
        }
        catch (Exception ex)
        {
            PlatformLog.Error("Exception while calling onBackPressedFromTesmo on the host: " + ex);
        }
    }
}
