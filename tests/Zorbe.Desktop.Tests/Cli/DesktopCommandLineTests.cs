/*
 * Checks the command line in-process: its help text, the options it produces, the values it
 * refuses and its warnings. Help runs through Create with a handler that just returns 0, and its
 * text is captured in a StringWriter. The other tests use Parse, which hands back the options
 * together with a list of errors. A refused value leaves the options null, whereas an unknown
 * flavour still parses and is reported separately by Warnings.
 */
using System.CommandLine;
using Zorbe.Desktop.Cli;

namespace Zorbe.Desktop.Tests.Cli;

public sealed class DesktopCommandLineTests
{
    [Fact]
    public void Help_lists_every_option()
    {
        using var output = new StringWriter();
        var code = DesktopCommandLine.Create(_ => 0).Parse("--help").Invoke(new InvocationConfiguration { Output = output });

        Assert.Equal(0, code);
        foreach (var option in new[]
        {
            "--book-id", "--api-url", "--app-flavour", "--api-base", "--language", "--cache-dir", "--config-dir",
            "--camera", "--window", "--headless", "--screenshot", "--exit-after-frames", "--mock-host", "--open-links",
            "--data-dir",
        })
        {
            Assert.Contains(option, output.ToString());
        }
    }

    [Fact]
    public void Help_offers_the_flavours_a_host_names()
    {
        using var output = new StringWriter();
        DesktopCommandLine.Create(_ => 0).Parse("--help").Invoke(new InvocationConfiguration { Output = output });

        Assert.Contains("ZORBE, KIVO, DUNEK, BRANTOLE", output.ToString());
        // The check above would also pass if the list ended in BRANTOLE_CAPTURE, since it matches
        // a prefix; this one rules that out.
        Assert.DoesNotContain("BRANTOLE_", output.ToString());
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("ZORBE", false)]
    [InlineData("KIVO", false)]
    [InlineData("DUNEK", false)]
    [InlineData("BRANTOLE", false)]
    [InlineData("BRANTOLE_CAPTURE", true)]
    [InlineData("kivo", true)]
    [InlineData("", true)]
    public void An_unknown_flavour_gets_one_warning_naming_the_four(string? flavour, bool warned)
    {
        // Null leaves the option out altogether, which must not warn, while an empty string is
        // passed as a value and must. Matching is case-sensitive: "KIVO" is known, "kivo" is not.
        var args = flavour is null ? Array.Empty<string>() : ["--app-flavour", flavour];
        var (options, errors) = DesktopCommandLine.Parse(args);
        Assert.Empty(errors);

        var warnings = DesktopCommandLine.Warnings(options!);

        if (!warned)
        {
            Assert.Empty(warnings);
            return;
        }
        var warning = Assert.Single(warnings);
        Assert.DoesNotContain('\n', warning);
        Assert.Contains($"'{flavour}'", warning);
        Assert.Contains("ZORBE, KIVO, DUNEK, BRANTOLE", warning);
    }

    [Fact]
    public void Values_reach_the_options()
    {
        var (options, errors) = DesktopCommandLine.Parse("--book-id", "12", "--api-url", "http://127.0.0.1:9/doc",
            "--app-flavour", "KIVO", "--api-base", "http://127.0.0.1:9/api/books/", "--language", "sv",
            "--cache-dir", "/c", "--config-dir", "/f", "--data-dir", "/d", "--camera", "webcam:1", "--window", "600x800",
            "--exit-after-frames", "5", "--mock-host", "--open-links");

        Assert.Empty(errors);
        // The whole object is compared by value, so options that were not passed, such as
        // --headless, must still hold their defaults. The single argument 600x800 has to arrive as
        // two numbers, width first.
        Assert.Equal(new DesktopOptions
        {
            BookId = "12", ApiUrl = "http://127.0.0.1:9/doc", AppFlavour = "KIVO", ApiBase = "http://127.0.0.1:9/api/books/",
            Language = "sv", CacheDir = "/c", ConfigDir = "/f", DataDir = "/d", Camera = "webcam:1", WindowWidth = 600,
            WindowHeight = 800, ExitAfterFrames = 5, MockHost = true, OpenLinks = true,
        }, options);
    }

    [Fact]
    public void Nothing_given_is_a_540_by_960_window_with_the_simulated_camera()
    {
        var (options, errors) = DesktopCommandLine.Parse();

        Assert.Empty(errors);
        // Null means no frame limit; the cast is there because a bare null gives the tuple element
        // no type.
        Assert.Equal((540, 960, "simulated", false, (int?)null), (options!.WindowWidth, options.WindowHeight, options.Camera, options.Headless, options.ExitAfterFrames));
        Assert.Equal(DesktopOptions.DefaultScreenshotFrame, options.ScreenshotFrame);
    }

    /// <summary>
    /// The window cases cover a missing height, a zero, a negative and an oversized side, and plain
    /// text. The camera cases cover an unknown kind and a known prefix with nothing after it. A
    /// frame limit has to be a number of at least 1.
    /// </summary>
    [Theory]
    [InlineData("--window", "540")]
    [InlineData("--window", "0x960")]
    [InlineData("--window", "540x-1")]
    [InlineData("--window", "9000x960")]
    [InlineData("--window", "wide")]
    [InlineData("--camera", "webcam:")]
    [InlineData("--camera", "phone")]
    [InlineData("--camera", "file:")]
    [InlineData("--exit-after-frames", "0")]
    [InlineData("--exit-after-frames", "many")]
    public void Bad_values_are_refused(string option, string value)
    {
        var (options, errors) = DesktopCommandLine.Parse(option, value);

        // One bad value discards the whole result, so callers must look at the errors before using
        // the options.
        Assert.Null(options);
        Assert.NotEmpty(errors);
    }

    [Fact]
    public void A_screenshot_needs_a_window()
    {
        // Each option is valid alone; the combination is refused, and the message must name
        // --screenshot.
        var (_, errors) = DesktopCommandLine.Parse("--headless", "--screenshot", "x.png");

        Assert.Contains(errors, e => e.Contains("--screenshot", StringComparison.Ordinal));
    }
}
