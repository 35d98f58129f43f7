using Zorbe.Desktop.Host;
using Zorbe.Engine.Services;

namespace Zorbe.Desktop.Tests.Host;

public sealed class DesktopHostTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("zorbe-desktop-host-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Fact]
    public async Task The_session_is_the_installed_bridges_activity_while_it_lives_and_brings_the_whole_start_options()
    {
        var bridge = new ActivityBridge();
        var session = await DesktopHost.StartAsync(new DesktopHostOptions
        {
            BookId = "1466",
            ApiUrl = "http://127.0.0.1:9/api/books/1466/",
            ApiBase = "http://127.0.0.1:9/api/books/",
            AppFlavour = "KIVO",
            MockHost = true,
            Language = "sv",
            DataDirectory = _data,
            Output = TextWriter.Null,
        }, bridge);

        Assert.Same(session.Activity, bridge.CurrentActivity);
        Assert.Equal("1466", bridge.CurrentActivity!.GetIntentStringExtra("bookId"));
        Assert.Equal(("http://127.0.0.1:9/api/books/", true, "sv"),
            (session.StartOptions.ApiBase, session.StartOptions.MockHost, session.StartOptions.Language));
        Assert.Null(session.Server);

        await session.DisposeAsync();
        Assert.Null(bridge.CurrentActivity);
    }
}
