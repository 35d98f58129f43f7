using Zorbe.Desktop.Preview;
using Zorbe.Desktop.Tests.Support;

namespace Zorbe.Desktop.Tests.Content;

/// <summary>The publisher's preview of one bundle, run as the built app: it has no book to go back to.</summary>
public sealed class ContentPreviewTests
{
    [Fact]
    public void A_bundle_that_cannot_be_shown_ends_the_preview_with_1_and_the_cause()
    {
        using var run = new DesktopRun();
        var notABundle = Path.Combine(run.Folder, "page.bundle");
        File.WriteAllText(notABundle, "not a bundle");

        // Far more frames than the load takes: the preview ends on its own when the viewer gives up.
        run.Start(null, "--headless", "--preview-content", notABundle, "--exit-after-frames", "36000");

        Assert.True(run.ExitCode == ContentPreview.NotShownExitCode, run.Describe());
        Assert.Contains("not a bundle", run.Errors);
        Assert.Contains("The previewed content could not be shown", run.Errors);
    }
}
