/*
 * Loads a sample 3D content bundle into the viewer of a real window and judges the resulting
 * screenshot by its pixel colours. The window owns the sample files, a file server turns their
 * paths into URLs, and the UI state is set before the viewer is asked to load. Frames are then
 * drawn until an object has spawned, and the picture is checked at its corners and in its middle.
 */
using System.Diagnostics;
using Zorbe.BookApi;
using Zorbe.Desktop.Preview;
using Zorbe.Desktop.Tests.Navigation;
using Zorbe.UI.Shell;

namespace Zorbe.Desktop.Tests.Content;

public sealed class ViewerScreenshotTests
{
    private static readonly (int R, int G, int B) Backdrop = (153, 153, 153);

    [Fact]
    public void The_viewer_shows_the_character_on_its_island_in_front_of_the_grey_backdrop()
    {
        using var w = new NavigationWindow();
        using var files = new PreviewFileServer();
        var bundles = Path.Combine(w.Sample.Directory, "bundles", "android");
        var common = files.UrlFor(Path.Combine(w.Sample.Directory, SampleBookGenerator.CommonBundleAndroid));
        // Directory.GetFiles promises no order, so the ordinal sort makes each run pick the same
        // bundle.
        var page = files.UrlFor(Directory.GetFiles(bundles, "*_animation.bundle").Order(StringComparer.Ordinal).First());

        UiManager.Instance!.SetUiState(UiState.Showing3DContentAnimationWithoutTracker);
        var viewer = w.Scene.Viewer!;
        viewer.Load3DContent(common, page);
        // Loading runs in the background: frames go on (in virtual time) until the content is there.
        var watch = Stopwatch.StartNew();
        while (viewer.currentSpawnedObject is null)
        {
            // The limit counts real time, since the loading is not driven by the window's manual
            // clock. Leaving the viewer state ends the wait early.
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(120) && UiManager.Instance.GetUiState() == UiState.Showing3DContentAnimationWithoutTracker,
                "The content did not arrive in the viewer.");
            w.Frame();
            Thread.Sleep(5);
        }
        // At 1/60 second a frame this is two virtual seconds.
        w.Frames(120);
        var shot = w.Shot("viewer-content");

        var (W, H) = (w.Width, w.Height);
        // The backdrop fills the corners below the title bar.
        foreach (var (x, y) in new[] { (10, 150), (W - 10, 150), (10, H - 10), (W - 10, H - 10) })
        {
            Assert.True(NavigationWindow.IsNear(shot, x, y, Backdrop, 8), $"({x}, {y}) is {NavigationWindow.At(shot, x, y)}, not the backdrop");
        }
        // The middle of the screen is the content: the orange character above its green island.
        var orange = NavigationWindow.CountNear(shot, W / 4, H / 4, 3 * W / 4, 3 * H / 5, (240, 150, 50), 60);
        // In a 540 by 960 window this covers the full width from y 480 up to 768.
        var green = NavigationWindow.CountNear(shot, 0, H / 2, W, 4 * H / 5, (110, 210, 90), 60);
        Assert.True(orange > 5000, $"only {orange} orange pixels of the character");
        Assert.True(green > 10000, $"only {green} green pixels of the island");
    }
}
