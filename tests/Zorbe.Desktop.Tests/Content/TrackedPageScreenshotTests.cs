using System.Diagnostics;
using System.Numerics;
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
using Zorbe.Engine.Scene3D;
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
/// looking at the printed page of an "ar" link: the content stands on the page in the camera picture, stays on it
/// when the camera moves, and goes to the screen's corner when the page leaves the view after the assignment.
/// </summary>
public sealed partial class TrackedPageScreenshotTests
{
    // Summed over red, green and blue: the camera picture's noise stays well below it, content drawn over it not.
    private const int ContentDifference = 90;

    // The title bar is drawn over the picture; content is looked for below it.
    private const int BelowTitleBar = 100;

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [Fact]
    public async Task Content_stands_on_the_tracked_page_in_the_camera_picture()
    {
        var folder = Path.Combine(Path.GetTempPath(), "zorbe-tracked-window-" + Guid.NewGuid().ToString("N"));
        var sample = SampleBookGenerator.Generate(Path.Combine(folder, "books"), SampleBookGenerator.DefaultPageCount, "1944");
        await using var server = await BookApiServer.StartAsync(Path.Combine(folder, "books"));
        var hostLines = new StringWriter();
        var hostOutput = TextWriter.Synchronized(hostLines);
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
        // As the desktop app does: photos capture the window as drawn so far in the frame.
        services.Screenshots.Capture = () => new Texture2D(window.Width, window.Height, renderer.CaptureFrame(out _, out _), "Photo");
        await using var host = await DesktopHost.StartAsync(new DesktopHostOptions
        {
            BookId = "1944",
            ApiUrl = server.DocumentUrl("1944"),
            ApiBase = server.BooksApiBase,
            DataDirectory = Path.Combine(folder, "host"),
            Output = hostOutput,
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
        Texture2D Capture(string name)
        {
            clock.Advance(1.0 / 30);
            window.UpdateScreen(runtime.Screen);
            window.BeginFrame();
            runtime.Frame();
            var pixels = renderer.CaptureFrame(out var w, out var h);
            window.EndFrame();
            var shot = new Texture2D(w, h, pixels, name);
            Directory.CreateDirectory(NavigationWindow.ShotFolder);
            File.WriteAllBytes(Path.Combine(NavigationWindow.ShotFolder, name + ".png"), ImageEncoder.EncodePng(shot));
            return shot;
        }
        // Where the content is drawn: the pixels that change when its renderers are off for one frame.
        bool[] ContentPixels(SceneObject content, string name)
        {
            var with = Capture(name);
            var renderers = content.GetComponentsInChildren<Renderer>().Where(r => r.Enabled).ToList();
            foreach (var r in renderers) r.Enabled = false;
            var without = Capture(name + "-without");
            foreach (var r in renderers) r.Enabled = true;
            return Differs(with, without);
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
            // High enough above the desk that the whole page shows in the portrait window.
            camera.Lift(0.25);
            camera.SetPagePicture(Path.Combine(sample.PagesDirectory, page.id + ".jpg"));
            var handler = scene.DynamicObjectRoot!.GetComponentsInChildren<ZorbeTrackedPageHandler>().Single(h => h.PageInfo!.id == page.id);
            Until(() => handler.State == ContentVisibilityState.ContentVisible, "the content on the page");
            var master = runtime.Scene.FindObjectOfType<SceneMasterPelmiko>();
            Assert.NotNull(master);
            for (var i = 0; i < 20; i++) Frame();

            var (W, H) = (window.Width, window.Height);
            var onPage = ContentPixels(master.SceneObject, "tracked-page-content");
            AssertOnPage(onPage, PageQuad(camera, W, H), W, H, "seen from above");

            // The camera moves, turns and tilts: the content goes with the page.
            camera.Move(0.03, -0.02);
            camera.Rotate(25);
            camera.TurnTiltDirection(60);
            camera.Tilt(25);
            for (var i = 0; i < 10; i++) Frame();
            Assert.Equal(ContentVisibilityState.ContentVisible, handler.State);
            var moved = ContentPixels(master.SceneObject, "tracked-page-content-moved");
            AssertOnPage(moved, PageQuad(camera, W, H), W, H, "seen from the side");

            // Once the content has given its assignment, the page leaving the view sends it to the screen's corner.
            Until(() => master.AssignmentGiven, "the assignment");
            camera.ClearPage();
            Until(() => handler.State == ContentVisibilityState.ContentVisibleInScreenSpace, "the content on the screen");
            for (var i = 0; i < 10; i++) Frame();
            var screenPart = master.ObjectToEnable!;
            var star = Box(ContentPixels(screenPart, "tracked-page-content-on-screen"), W, H);
            Assert.True(star.Count > 2000, $"the screen part covers only {star.Count} pixels");
            Assert.True(star.X0 > W / 2 && star.Y0 > H / 2, $"the screen part reaches ({star.X0}, {star.Y0}), out of the bottom right quarter");
            Assert.InRange(star.X1 - star.X0, W / 10, W / 2);

            // The content's photo button: the saved picture is the camera picture with the content on it, while the
            // flash that answers the press shows on screen only.
            var before = Capture("tracked-page-before-photo");
            string? saved = null;
            services.Screenshots.ScreenshotSaved += path => saved = path;
            master.photoTaken();
            Until(() => saved is not null, "the photo");
            // The flash lights the frame after the photo, for a fifth of a second.
            var flashed = Capture("tracked-page-flash");
            Assert.True(Brightness(flashed) > 0.9, $"no flash on screen after the photo (brightness {Brightness(flashed):F2})");
            Assert.Equal(Path.Combine(services.Paths.PhotoGalleryPath, "Zorben kuvat"), Path.GetDirectoryName(saved));
            bool HostPrinted(string line)
            {
                // The synchronised writer locks on itself while the host writes.
                lock (hostOutput) return hostLines.ToString().Contains(line, StringComparison.Ordinal);
            }
            Until(() => HostPrinted("onImageCaptured " + saved), "the host's onImageCaptured");
            var photo = ImageDecoder.DecodeFile(saved!);
            Assert.Equal((W, H), (photo.Width, photo.Height));
            AssertPhotoShowsTheScreen(photo, before, star);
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

    // Below the title bar and left of the screen part, the photo is the camera picture the screen showed before
    // (up to the picture's noise and the file's compression); the screen part is in it too.
    private static void AssertPhotoShowsTheScreen(Texture2D photo, Texture2D before, (int Count, int X0, int Y0, int X1, int Y1) star)
    {
        Assert.True(Brightness(photo) < 0.8, $"the photo is washed out (brightness {Brightness(photo):F2})");
        var p = photo.Pixels!;
        var b = before.Pixels!;
        long difference = 0, compared = 0;
        for (var y = BelowTitleBar * 2; y < photo.Height; y++)
        {
            for (var x = 0; x < star.X0; x++)
            {
                var i = (y * photo.Width + x) * 4;
                difference += Math.Abs(p[i] - b[i]) + Math.Abs(p[i + 1] - b[i + 1]) + Math.Abs(p[i + 2] - b[i + 2]);
                compared++;
            }
        }
        var mean = (double)difference / compared;
        Assert.True(mean < 30, $"the photo differs from the camera picture by {mean:F1} per pixel");
        long starDifference = 0;
        for (var y = star.Y0; y < star.Y1; y++)
        {
            for (var x = star.X0; x < star.X1; x++)
            {
                var i = (y * photo.Width + x) * 4;
                // The star is yellow: much more red and green than blue, unlike the brown desk around it.
                if (p[i] > 170 && p[i + 1] > 140 && p[i + 2] < 110) starDifference++;
            }
        }
        Assert.True(starDifference > star.Count / 4, $"the screen part shows on {starDifference} pixels of the photo, {star.Count} on screen");
    }

    // Mean of red, green and blue, 0 to 1.
    private static double Brightness(Texture2D shot)
    {
        var p = shot.Pixels!;
        long sum = 0;
        for (var i = 0; i < p.Length; i += 4) sum += p[i] + p[i + 1] + p[i + 2];
        return sum / (p.Length / 4 * 3 * 255.0);
    }

    // Much content on the page, hardly any off it (content filling the view would be everywhere), and the page's
    // corners free of it.
    private static void AssertOnPage(bool[] content, Vector2[] quad, int w, int h, string view)
    {
        var centre = (quad[0] + quad[1] + quad[2] + quad[3]) / 4;
        var grown = quad.Select(c => centre + (c - centre) * 1.06f).ToArray();
        int inside = 0, outside = 0, area = 0;
        for (var y = BelowTitleBar; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var p = new Vector2(x, y);
                var onPage = Inside(quad, p);
                if (onPage) area++;
                if (!content[y * w + x]) continue;
                if (onPage) inside++;
                else if (!Inside(grown, p)) outside++;
            }
        }
        Assert.True(area > w * h / 8, $"{view}: the page covers only {area} pixels of the window");
        Assert.True(inside > area / 5, $"{view}: content covers {inside} of the page's {area} pixels");
        Assert.True(outside < inside / 20, $"{view}: {outside} content pixels off the page, {inside} on it");
        foreach (var corner in quad)
        {
            var at = corner + (centre - corner) * 0.1f;
            var covered = 0;
            for (var y = (int)at.Y - 8; y <= (int)at.Y + 8; y++)
            {
                for (var x = (int)at.X - 8; x <= (int)at.X + 8; x++)
                {
                    if (x >= 0 && y >= BelowTitleBar && x < w && y < h && content[y * w + x]) covered++;
                }
            }
            Assert.True(covered < 15, $"{view}: content covers the page's corner at {corner}");
        }
    }

    // The page's corners from the simulated camera's own truth, in window pixels: the picture fills the window with
    // its aspect kept, cropped in the middle.
    private static Vector2[] PageQuad(SimulatedDeskCamera camera, int w, int h)
    {
        var corners = camera.LastFrameTruth?.PageCorners;
        Assert.NotNull(corners);
        var s = MathF.Max((float)w / camera.Width, (float)h / camera.Height);
        return corners.Select(c => new Vector2(w / 2f + ((float)c.X - camera.Width / 2f) * s, h / 2f + ((float)c.Y - camera.Height / 2f) * s)).ToArray();
    }

    private static bool Inside(Vector2[] quad, Vector2 p)
    {
        var sign = 0;
        for (var i = 0; i < quad.Length; i++)
        {
            var a = quad[i];
            var b = quad[(i + 1) % quad.Length];
            var cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            var s = Math.Sign(cross);
            if (s == 0) continue;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        return true;
    }

    private static bool[] Differs(Texture2D a, Texture2D b)
    {
        var pa = a.Pixels!;
        var pb = b.Pixels!;
        var result = new bool[a.Width * a.Height];
        for (var i = 0; i < result.Length; i++)
        {
            var d = Math.Abs(pa[i * 4] - pb[i * 4]) + Math.Abs(pa[i * 4 + 1] - pb[i * 4 + 1]) + Math.Abs(pa[i * 4 + 2] - pb[i * 4 + 2]);
            result[i] = d > ContentDifference;
        }
        return result;
    }

    private static (int Count, int X0, int Y0, int X1, int Y1) Box(bool[] content, int w, int h)
    {
        int count = 0, x0 = w, y0 = h, x1 = 0, y1 = 0;
        for (var y = BelowTitleBar; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                if (!content[y * w + x]) continue;
                count++;
                x0 = Math.Min(x0, x);
                y0 = Math.Min(y0, y);
                x1 = Math.Max(x1, x + 1);
                y1 = Math.Max(y1, y + 1);
            }
        }
        return (count, x0, y0, x1, y1);
    }
}
