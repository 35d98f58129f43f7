/*
 * Sends playContent calls to a desktop host activity and checks what follows: the notice drawn
 * over the scene and the request to open a browser. The first test runs an engine on a manual
 * clock, so the notice appears and fades only as the test advances time and draws frames. The
 * second needs no engine; it replaces the browser with a list and reads the published
 * ContentRequest.
 */
using Zorbe.Desktop.Host;
using Zorbe.Engine.Core;
using Zorbe.Engine.Services;

namespace Zorbe.Desktop.Tests.Host;

public sealed class HostNoticeTests
{
    private const string Page = """{"id":"page_1","links":[]}""";

    /// <summary>
    /// Three dollar signs make three braces the mark of an inserted value, so the single and double
    /// braces of the JSON stay literal. The values are inserted unescaped and must not contain
    /// quotes or backslashes.
    /// </summary>
    private static string Link(string contentType, string title, string description, string url) =>
        $$$"""{"contentType":"{{{contentType}}}","iconType":"{{{contentType}}}","title":"{{{title}}}","description":"{{{description}}}","locationX":1,"locationY":1,"url":"{{{url}}}","content":{"android":"","ios":""}}""";

    /// <summary>
    /// The label is the title, or the description if the title is empty, or is left out with its
    /// colon if both are. German expects the English wording, so it falls back to English.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.English, "video", "Katso video", "", "Opening video: Katso video")]
    [InlineData(SystemLanguage.English, "audio", "", "Sanat ja selitykset", "Playing audio: Sanat ja selitykset")]
    [InlineData(SystemLanguage.German, "other", "", "", "Opening content")]
    [InlineData(SystemLanguage.Finnish, "web", "Lisätietoa verkossa", "", "Avataan verkkosivu: Lisätietoa verkossa")]
    [InlineData(SystemLanguage.Swedish, "interactive", "Harjoittele", "", "Öppnar övning: Harjoittele")]
    public void A_played_link_shows_what_the_host_was_asked_to_do_until_it_fades(
        SystemLanguage language, string contentType, string title, string description, string expected)
    {
        var clock = new ManualClock();
        var runtime = new EngineRuntime(clock);
        runtime.Services.Set(new PlatformLanguage(language));
        using var activity = new DesktopHostActivity(new Dictionary<string, string>(), null, false, TextWriter.Null);
        var overlay = HostOverlay.CreateCanvas();
        var notice = HostNotice.Create(overlay, activity);
        runtime.Scene.Add(overlay);
        runtime.Frame();
        Assert.Null(notice.ShownText);

        activity.Call("playContent", Link(contentType, title, description, "https://media.example.org/v.mp4"), Page);
        // A short step, so that the frame is drawn while the notice is still within its shown
        // time.
        clock.Advance(0.1);
        runtime.Frame();

        Assert.Equal(expected + "\n<size=26>https://media.example.org/v.mp4</size>", notice.ShownText);
        // Just past ShownSeconds, after which one frame must be enough to clear the text.
        clock.Advance(HostNotice.ShownSeconds + 0.1);
        runtime.Frame();
        Assert.Null(notice.ShownText);
    }

    [Theory]
    [InlineData(true, "https://www.example.org/a", true)]
    [InlineData(true, "http://www.example.org/a", true)]
    [InlineData(true, "file:///etc/passwd", false)]
    [InlineData(true, "", false)]
    [InlineData(false, "https://www.example.org/a", false)]
    public void Only_http_links_open_in_the_browser_and_only_when_asked(bool openLinks, string url, bool opened)
    {
        using var activity = new DesktopHostActivity(new Dictionary<string, string>(), null, openLinks, TextWriter.Null);
        var browser = new List<string>();
        // Stands in for the real browser. Returning true reports success, which the request
        // carries as OpenedInBrowser.
        activity.OpenUrl = u =>
        {
            browser.Add(u);
            return true;
        };
        ContentRequest? request = null;
        activity.ContentRequested += r => request = r;

        activity.Call("playContent", Link("web", "Lisätietoa verkossa", "", url), Page);

        Assert.Equal(opened ? [url] : Array.Empty<string>(), browser);
        // The request is published in each case, also when the link is not opened; only the flag
        // differs.
        Assert.Equal(new ContentRequest("web", "Lisätietoa verkossa", url) { OpenedInBrowser = opened }, request);
        Assert.Equal(opened, HostNotice.Describe(request!, HostTexts.English).Contains("opened in the browser", StringComparison.Ordinal));
    }
}
