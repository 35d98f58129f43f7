/*
 * Checks the close request, the exit code and the written message when the system hands control
 * back before or after the book has loaded.
 */
using Zorbe.Desktop.Host;

namespace Zorbe.Desktop.Tests.Host;

public sealed class DesktopHostActivityTests
{
    [Theory]
    [InlineData(true, "The tracking engine failed", 0)]
    [InlineData(false, "The tracking engine failed", DesktopHostActivity.BookNotLoadedExitCode)]
    [InlineData(false, null, DesktopHostActivity.BookNotLoadedExitCode)]
    public void Handing_back_before_the_book_loaded_says_why_and_fails_the_run(bool loaded, string? lastError, int exitCode)
    {
        using var output = new StringWriter();
        using var activity = new DesktopHostActivity(new Dictionary<string, string>(), null, false, output, () => lastError);
        var closed = new ManualResetEventSlim();
        activity.CloseRequested += closed.Set;

        // This call alone makes the difference between exit code 0 and BookNotLoadedExitCode, even
        // though a last error is also present in the loaded case.
        if (loaded) activity.Call("onTesmoInitialized");
        activity.Call("onBackPressedFromTesmo");

        Assert.True(closed.IsSet);
        Assert.Equal((true, exitCode), (activity.IsCloseRequested, activity.ExitCode));
        var said = output.ToString();
        if (loaded)
        {
            Assert.DoesNotContain("before the book loaded", said);
            return;
        }
        // A null last error, as in the third case, is reported as "it logged no error".
        Assert.Contains("[host] the system handed back before the book loaded: " + (lastError ?? "it logged no error"), said);
    }
}
