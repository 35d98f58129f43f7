/*
 * Starts the built app as a child process with various arguments and judges it by its exit code,
 * its terminal output and the files it leaves. Each test makes its own DesktopRun, whose folder
 * also holds the test's files, and an XvfbServer where a display is needed; null in place of the
 * display means there is none. Start serves runs that end by themselves, with the exit code read
 * straight afterwards. Launch followed by WaitForExit serves the test that has to act while the
 * app is running.
 */
using Zorbe.Desktop.Tests.Support;
using Zorbe.Engine.Graphics;
using Zorbe.Engine.Services;

namespace Zorbe.Desktop.Tests.Cli;

/// <summary>The built desktop app, run as a process: in a virtual X display, and headless with no display.</summary>
public sealed class DesktopAppTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(400, 720)]
    public void Screenshot_is_the_window_sized_white_start_screen(int width, int height)
    {
        using var x = new XvfbServer();
        using var run = new DesktopRun();
        var shot = Path.Combine(run.Folder, "shot.png");

        // A book API that never answers keeps the app on its start screen, however fast the machine is.
        run.Start(x.Display, "--screenshot", shot, "--exit-after-frames", "60", "--window", $"{width}x{height}",
            "--book-id", "1944", "--api-url", "http://127.0.0.1:9/api/books/1944/", "--api-base", "http://127.0.0.1:9/api/books/");

        // Assert.True is used instead of Assert.Equal so that a failure carries the run's
        // description, not just two numbers.
        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.True(File.Exists(shot), run.Describe());
        using var picture = ImageDecoder.DecodeFile(shot);
        Assert.Equal((width, height), (picture.Width, picture.Height));
        // The rest is left for whatever the start screen draws: at 540x960 that is fewer than
        // 25,920 of 518,400 pixels.
        Assert.True(WhiteShare(picture) > 0.95, $"Only {WhiteShare(picture):P1} of the start screen is white.");
        Assert.Contains("after frame 60", run.Errors);
    }

    [Fact]
    public void Headless_run_needs_no_display_and_exits_0()
    {
        using var run = new DesktopRun();

        run.Start(null, "--headless", "--exit-after-frames", "60");

        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.Contains("ends after 60 frames", run.Errors);
    }

    [Fact]
    public void A_window_run_without_a_display_ends_with_a_clear_error_instead_of_a_crash()
    {
        using var run = new DesktopRun();

        run.Start(null, "--exit-after-frames", "60");

        Assert.True(run.ExitCode == Program.CrashExitCode, run.Describe());
        Assert.Contains("The window could not be opened: no X display", run.Errors);
        Assert.DoesNotContain("Native crash", run.Errors);
    }

    [Fact]
    public void A_book_the_embedded_book_api_lacks_ends_the_run_with_2_naming_the_books()
    {
        using var run = new DesktopRun();

        // The missing book has to end the run; the frame count is only an upper bound.
        run.Start(null, "--headless", "--book-id", "7", "--exit-after-frames", "600");

        Assert.True(run.ExitCode == Program.HostStartExitCode, run.Describe());
        Assert.Contains("has no book '7'; it has 1466, 1944.", run.Errors);
    }

    [Fact]
    public void A_hand_back_before_the_book_loaded_is_said_in_the_terminal_and_fails_the_run()
    {
        using var run = new DesktopRun();

        // No camera to start: the system gives the back gesture to the host before it loads anything.
        run.Start(null, "--headless", "--camera", "file:" + Path.Combine(run.Folder, "missing.mp4"), "--exit-after-frames", "3600");

        // Reaching the frame limit gives 0, as the plain headless run shows, so 1 means the hand
        // back counted as a failure.
        Assert.True(run.ExitCode == 1, run.Describe());
        Assert.Contains("[host] the system handed back before the book loaded: The tracking engine failed to initialise", run.Output);
    }

    [Fact]
    public void The_close_button_ends_the_run_with_0()
    {
        using var x = new XvfbServer();
        using var run = new DesktopRun();
        // No frame limit is passed, so the close request has to end this run.
        run.Launch(x.Display, "--window", "540x960");
        using var client = new X11Client(x.Display);

        // Wait (in generous time) for the window to be up and the scene built, then close it as a user would.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        ulong window = 0;
        // Both conditions matter: the window can exist before the scene is built, and id 0 means
        // it has not been found yet.
        while (window == 0 || !run.ErrorsSoFar.Contains("START UI MANAGER", StringComparison.Ordinal))
        {
            // Checking IsRunning fails the test at once if the app dies, instead of after the full
            // 120 seconds.
            Assert.True(run.IsRunning && watch.Elapsed < TimeSpan.FromSeconds(120), "The window never came up.\n" + run.ErrorsSoFar);
            Thread.Sleep(50);
            if (window == 0) window = client.FindWindow("Zorbe");
        }
        client.RequestClose(window);
        run.WaitForExit();

        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.Contains("with exit code 0", run.Errors);
    }

    [Fact]
    public void A_crash_is_logged_and_ends_with_a_failure_code()
    {
        using var x = new XvfbServer();
        using var run = new DesktopRun();
        // The screenshot cannot be written: a file stands where its folder should be.
        var blocker = Path.Combine(run.Folder, "not-a-folder");
        File.WriteAllText(blocker, "");

        run.Start(x.Display, "--screenshot", Path.Combine(blocker, "shot.png"), "--exit-after-frames", "5");

        Assert.True(run.ExitCode == Program.CrashExitCode, run.Describe());
        Assert.Contains("Unhandled exception", run.Errors);
    }

    /// <summary>
    /// Share of pixels, 0 to 1, whose red, green and blue are all at least 245; alpha is ignored.
    /// Pixels take four bytes each, hence the step of 4. The cast avoids integer division: 500,000
    /// white pixels of 540x960 give about 0.96, not 0.
    /// </summary>
    private static double WhiteShare(Texture2D picture)
    {
        var px = picture.Pixels!;
        var white = 0;
        for (var i = 0; i < px.Length; i += 4)
        {
            if (px[i] >= 245 && px[i + 1] >= 245 && px[i + 2] >= 245) white++;
        }
        return white / (double)(picture.Width * picture.Height);
    }
}
