using System.Diagnostics;
using System.Runtime.InteropServices;
using Zorbe.Animations;
using Zorbe.BookApi;
using Zorbe.Desktop.CameraFeed;
using Zorbe.Desktop.Host;
using Zorbe.Desktop.Tests.Navigation;
using Zorbe.Desktop.Tests.Support;
using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;
using Zorbe.Engine.Raylib;
using Zorbe.Engine.Services;
using Zorbe.Model;
using Zorbe.PageTracking;
using Zorbe.Scene;
using Zorbe.Tracking;
using Zorbe.Tracking.Cameras;
using Zorbe.UI.Shell;

namespace Zorbe.Desktop.Tests.Content;

/// <summary>
/// The whole app in a window on the sample book, served by a book API of its own, with the simulated desk camera
/// looking at the printed page of an "ar" link: the content stands on the page in the camera picture.
/// </summary>
public sealed partial class TrackedPageScreenshotTests
{
    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    // Undone: content is drawn on the page, but at its own scale (the sample island is 2.4 units across), so on a
    // 0.21 m page it fills the whole view. How page content is sized to its printed page is not settled yet.
    [Fact(Skip = "content on the page is not yet sized to the printed page")]
    public async Task Content_stands_on_the_tracked_page_in_the_camera_picture()
    {
        var folder = Path.Combine(Path.GetTempPath(), "zorbe-tracked-window-" + Guid.NewGuid().ToString("N"));
        var sample = SampleBookGenerator.Generate(Path.Combine(folder, "books"), SampleBookGenerator.DefaultPageCount, "1944");
        await using var server = await BookApiServer.StartAsync(Path.Combine(folder, "books"));
        using var x = new XvfbServer();
        SetEnv("DISPLAY", x.Display, 1);
        using var window = new RaylibWindow(540, 960);
        var clock = new ManualClock();
        var runtime = new EngineRuntime(clock);
        window.UpdateScreen(runtime.Screen);
        using var renderer = new RaylibRenderer();
        runtime.Renderer = renderer;
        using var services = PlatformServices.Install(runtime, new PlatformServiceOptions
        {
            Paths = AppPathOptions.Under(folder),
            LogToFile = false,
        });
        await using var host = await DesktopHost.StartAsync(new DesktopHostOptions
        {
            BookId = "1944",
            ApiUrl = server.DocumentUrl("1944"),
            ApiBase = server.BooksApiBase,
            DataDirectory = Path.Combine(folder, "host"),
            Output = TextWriter.Null,
        }, services.Activity);
        var camera = new SimulatedDeskCamera(640, 480, seed: 3);
        using var engine = TrackingApplication.Create(runtime, () => camera, processOnMainThread: true);
        var scene = ZorbeApp.Load(runtime, host.StartOptions, alongside: _ =>
            runtime.Scene.CreateObject("Camera picture").AddComponent<CameraFeedBackground>());

        void Frame()
        {
            clock.Advance(1.0 / 30);
            window.UpdateScreen(runtime.Screen);
            window.BeginFrame();
            runtime.Frame();
            window.EndFrame();
        }
        void Until(Func<bool> done, string what)
        {
            var watch = Stopwatch.StartNew();
            while (!done())
            {
                Assert.True(watch.Elapsed < TimeSpan.FromSeconds(120), "Timed out waiting for " + what);
                Frame();
                Thread.Sleep(2);
            }
        }

        try
        {
            var ui = scene.UiManager!;
            Until(() => ui.GetUiState() == UiState.ShowingBookPageNavigator, "the navigator");
            var book = scene.PageScanner!.BookInfo!;
            var page = book.allPagesAsList.First(p => p.links?.Any(l => l.iconType == "ar") == true);
            ui.pageNumberToShowOrToJumpTo = PageNumberHelperUi.ParsePageNumberFromPageId(page.id)!.Value;
            ui.SetUiState(UiState.ShowingBookPageNavigator);
            Frame();
            scene.Navigator!.CurrentLinkRecords.listOfLinksWithActions.First(l => l.linkInfo.iconType == "ar").callback!();
            camera.SetPagePicture(Path.Combine(sample.PagesDirectory, page.id + ".jpg"));
            var handler = scene.DynamicObjectRoot!.GetComponentsInChildren<ZorbeTrackedPageHandler>().Single(h => h.PageInfo!.id == page.id);
            Until(() => handler.State == ContentVisibilityState.ContentVisible, "the content on the page");
            for (var i = 0; i < 60; i++) Frame();

            clock.Advance(1.0 / 30);
            window.UpdateScreen(runtime.Screen);
            window.BeginFrame();
            runtime.Frame();
            var pixels = renderer.CaptureFrame(out var w, out var h);
            window.EndFrame();
            var shot = new Texture2D(w, h, pixels, "tracked");
            Directory.CreateDirectory(NavigationWindow.ShotFolder);
            File.WriteAllBytes(Path.Combine(NavigationWindow.ShotFolder, "tracked-page-content.png"), ImageEncoder.EncodePng(shot));

            Assert.NotNull(runtime.Scene.FindObjectOfType<SceneMasterPelmiko>());
            // The character's orange and the island's green over the page in the camera picture.
            var orange = NavigationWindow.CountNear(shot, 0, 100, w, h, (240, 150, 50), 60);
            var green = NavigationWindow.CountNear(shot, 0, 100, w, h, (110, 210, 90), 60);
            Assert.True(orange > 2000, $"only {orange} orange pixels of the character");
            Assert.True(green > 2000, $"only {green} green pixels of the island");
        }
        finally
        {
            runtime.Scene.Clear();
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
