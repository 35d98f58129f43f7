using Zorbe.BookApi;
using Zorbe.Desktop.Tests.Support;
using Zorbe.Engine.Graphics;
using Zorbe.Engine.Services;

namespace Zorbe.Desktop.Tests.Shell;

/// <summary>The shell as drawn in a window: the loading screen and the navigator's title bar per app flavour.</summary>
public sealed class ShellScreenshotTests
{
    private const int Width = 540, Height = 960;

    [Fact]
    public async Task The_loading_screen_shows_the_progress_bar_filled_to_the_downloads_done()
    {
        var books = Path.Combine(Path.GetTempPath(), "zorbe-shell-books-" + Guid.NewGuid().ToString("N"));
        SampleBookGenerator.GenerateDefaults(books);
        try
        {
            await using var server = await BookApiServer.StartAsync(books);
            // Everything but the page archive arrives; the archive stalls before its body, so the bar stays at 75 %.
            // The shot is taken late (8 s of frames) so that a busy machine still has the other three files in.
            server.Faults.Stall(BookApiServer.ArchivePath("1944"), TimeSpan.FromSeconds(90), FaultSwitch.Forever);
            using var x = new XvfbServer();
            using var run = new DesktopRun();
            var shot = Path.Combine(run.Folder, "loading.png");

            run.Start(x.Display, "--book-id", "1944", "--api-url", server.DocumentUrl("1944"), "--api-base", server.BooksApiBase,
                "--app-flavour", "DUNEK", "--window", $"{Width}x{Height}", "--screenshot", shot, "--exit-after-frames", "480");

            Assert.True(run.ExitCode == 0 && File.Exists(shot), run.Describe());
            Keep(shot);
            using var picture = ImageDecoder.DecodeFile(shot);
            var accent = (r: 203, g: 0, b: 127);

            // The bar sits at 38 % of the height from the bottom, 720 of 1080 units wide, centred.
            var row = Height - (int)(Height * 0.38f);
            int left = Width / 2 - Width / 3, right = Width / 2 + Width / 3;
            var filled = Enumerable.Range(left, right - left).Count(px => IsNear(picture, px, row, accent, 40));
            var share = filled / (double)(right - left);
            Assert.True(share is > 0.65 and < 0.85, $"The fill covers {share:P0} of the bar.");
            Assert.True(IsNear(picture, right - 6, row, (228, 228, 236), 20), "the unfilled track shows at the right end");

            // Brand mark and percentage are drawn; the rest of the start screen is white.
            Assert.True(CountNear(picture, 0, Height / 3, Width, Height / 2, accent, 40) > 2000, "the flavour's brand mark shows");
            Assert.True(CountDark(picture, Width / 2 - 60, row + 8, Width / 2 + 60, row + 40) > 100, "the percentage is written under the bar");
        }
        finally
        {
            Directory.Delete(books, recursive: true);
        }
    }

    [Theory]
    [InlineData("ZORBE", 3, 0, 164)]
    [InlineData("KIVO", 3, 0, 164)]
    [InlineData("DUNEK", 203, 0, 127)]
    [InlineData("BRANTOLE", 181, 31, 141)]
    public void The_navigator_title_bar_takes_the_flavour_accent(string flavour, int r, int g, int b)
    {
        using var x = new XvfbServer();
        using var run = new DesktopRun();
        var shot = Path.Combine(run.Folder, $"navigator-{flavour}.png");

        run.Start(x.Display, "--app-flavour", flavour, "--window", $"{Width}x{Height}", "--screenshot", shot, "--exit-after-frames", "720");

        Assert.True(run.ExitCode == 0 && File.Exists(shot), run.Describe());
        Assert.Contains("==== Loading has finished", run.Errors + run.Output);
        Keep(shot);
        using var picture = ImageDecoder.DecodeFile(shot);

        // The bar is 160 of 1920 units: the top 80 pixels. Mostly accent, with white icons and title on it.
        const int barPixels = Width * 76;
        var accent = CountNear(picture, 0, 0, Width, 76, (r, g, b), 12);
        Assert.True(accent > barPixels * 0.75, $"{accent} of {barPixels} title bar pixels have the {flavour} accent.");
        var white = CountNear(picture, 0, 0, Width, 76, (255, 255, 255), 30);
        Assert.True(white > 600, $"only {white} white pixels of icons and title");
        // Back arrow at the left, camera at the right: white strokes in both corners of the bar.
        Assert.True(CountNear(picture, 0, 0, 70, 76, (255, 255, 255), 60) > 40, "the back button's arrow");
        Assert.True(CountNear(picture, Width - 70, 0, Width, 76, (255, 255, 255), 60) > 40, "the camera button");
        // Below the bar the accent stops.
        Assert.True(CountNear(picture, 0, 90, Width, 100, (r, g, b), 12) < Width, "the bar ends at its height");
    }

    /// <summary>Copies a screenshot to the folder named by ZORBE_KEEP_SCREENSHOTS, for a person to look at.</summary>
    private static void Keep(string shot)
    {
        var folder = Environment.GetEnvironmentVariable("ZORBE_KEEP_SCREENSHOTS");
        if (string.IsNullOrEmpty(folder)) return;
        Directory.CreateDirectory(folder);
        File.Copy(shot, Path.Combine(folder, Path.GetFileName(shot)), overwrite: true);
    }

    private static (byte R, byte G, byte B) At(Texture2D p, int x, int y)
    {
        var i = (y * p.Width + x) * 4;
        var px = p.Pixels!;
        return (px[i], px[i + 1], px[i + 2]);
    }

    private static bool IsNear(Texture2D p, int x, int y, (int r, int g, int b) c, int tolerance)
    {
        var (pr, pg, pb) = At(p, x, y);
        return Math.Abs(pr - c.r) <= tolerance && Math.Abs(pg - c.g) <= tolerance && Math.Abs(pb - c.b) <= tolerance;
    }

    private static int CountNear(Texture2D p, int x0, int y0, int x1, int y1, (int r, int g, int b) c, int tolerance)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        for (var x = x0; x < x1; x++)
            if (IsNear(p, x, y, c, tolerance)) n++;
        return n;
    }

    private static int CountDark(Texture2D p, int x0, int y0, int x1, int y1)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        for (var x = x0; x < x1; x++)
        {
            var (r, g, b) = At(p, x, y);
            if (r < 120 && g < 120 && b < 120) n++;
        }
        return n;
    }
}
