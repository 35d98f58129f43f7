/*
 * Answers the host queries from constants and the given API base and writes each notice to the
 * debug log, so the system can run without an activity bridge.
 */
using Zorbe.Model;

namespace Zorbe.Interop;

/// <summary>Fixed answers for running without a host app; every call is only logged.</summary>
public sealed class ZorbeMockHostApi : IZorbeHostApi
{
    /// <summary>
    /// Used for both the book id and the API address, so the two agree. As it is never null, the
    /// page scanner does not fall back to its own test id.
    /// </summary>
    public const string MockBookId = "1944";

    private readonly string _apiBase;

    /// <param name="apiBase">The production book API base, of the form &lt;base&gt;/api/books/.</param>
    public ZorbeMockHostApi(string apiBase) => _apiBase = apiBase;

    public string? GetBookId() => MockBookId;

    public string GetAppFlavour() => "ZORBE";

    public void PlayContent(LinkInfo linkInfo, PageInfo pageInfo)
    {
        DebugLogWrapper.DebugMessage("Should play content: " + BookJson.Write(linkInfo));
        DebugLogWrapper.DebugMessage("Should play content with PageInfo: " + BookJson.Write(pageInfo));
    }

    public void BackButtonPressed() => DebugLogWrapper.DebugMessage("Back button pressed");

    public void ImageCaptured(string imagePath) => DebugLogWrapper.DebugMessage("Image captured to " + imagePath + ".");

    public void ZorbeInitialized() => DebugLogWrapper.DebugMessage("Tesmo Zorbe initialized.");

    public void SendPiwikEvent(PiwikEvent piwikEvent) =>
        DebugLogWrapper.DebugMessage("==PIWIK EVENT " + BookJson.Write(piwikEvent));

    public string? GetApiUrl()
    {
        DebugLogWrapper.DebugMessage("Using production Vilmeen Pelmiko as the api url");
        // The base must already end in a slash, since only the id and a closing slash are added:
        // <base>/api/books/ becomes <base>/api/books/1944/.
        return _apiBase + MockBookId + "/";
    }
}
