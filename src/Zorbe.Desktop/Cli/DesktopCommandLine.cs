/*
 * Defines the options of the desktop executable, checks them and turns a parsed command line into
 * a DesktopOptions. Create and Parse each make a fresh instance, whose option fields serve both as
 * the definitions given to the root command and as the keys ToOptions reads the values with. Build
 * joins the two and adds the validators, which rely on ParseWindowSize and IsCameraSpec. Create
 * leads to the caller's run function, while Parse only returns the options or the error messages.
 * Warnings is a separate step on finished options, for values that are accepted but doubtful.
 */
using System.CommandLine;
using System.Globalization;
using System.Text.RegularExpressions;
using Zorbe.BookApi;
using Zorbe.Desktop.Host;

namespace Zorbe.Desktop.Cli;

/// <summary>The desktop executable's command line: every option, its checks and the mapping to <see cref="DesktopOptions"/>.</summary>
public sealed partial class DesktopCommandLine
{
    /// <summary>
    /// Applies to each side on its own and is quoted in the --window error, so the check and the
    /// message stay in step.
    /// </summary>
    public const int MaxWindowSide = 8192;

    /// <summary>The editions a host app names in "app_flavour"; anything else shows the first.</summary>
    public static readonly IReadOnlyList<string> AppFlavours = ["ZORBE", "KIVO", "DUNEK", "BRANTOLE"];

    /// <summary>
    /// Instances come only from Create and Parse, which call Build once each. A second Build on the
    /// same instance would add the validators again and repeat their errors.
    /// </summary>
    private DesktopCommandLine() { }

    private readonly Option<string?> BookId = new("--book-id")
    {
        Description = "The book to open (the host's \"bookId\"). With neither --api-url nor --api-base, the embedded book API " +
                      $"serves it from the sample books ({string.Join(", ", SampleBookGenerator.DefaultBookIds)}; default {DesktopHost.EmbeddedBookId}).",
    };

    private readonly Option<string?> ApiUrl = new("--api-url")
    {
        Description = "Address of the book's description document (the host's \"api_url\").",
    };

    /// <summary>
    /// No validator guards this option: an unknown name passes through unchanged, and Warnings
    /// reports it.
    /// </summary>
    private readonly Option<string?> AppFlavour = new("--app-flavour")
    {
        Description = $"Brand edition to show (the host's \"app_flavour\"): {string.Join(", ", AppFlavours)}.",
    };

    private readonly Option<string?> ApiBase = new("--api-base")
    {
        Description = "Base of the book API, of the form <base>/api/books/ (default: the embedded server on 127.0.0.1).",
    };

    private readonly Option<string?> Language = new("--language")
    {
        Description = "Language to use instead of the system's, e.g. fi, sv, en.",
    };

    private readonly Option<string?> CacheDir = new("--cache-dir")
    {
        Description = "Temporary cache folder (default: $XDG_CACHE_HOME/zorbe).",
    };

    private readonly Option<string?> ConfigDir = new("--config-dir")
    {
        Description = "Folder of the settings file (default: $XDG_CONFIG_HOME/zorbe).",
    };

    private readonly Option<string?> DataDir = new("--data-dir")
    {
        Description = "Folder of persistent data: bundle cache, desktop host files (default: $XDG_DATA_HOME/zorbe).",
    };

    private readonly Option<string> Camera = new("--camera")
    {
        Description = "Camera picture for page tracking: simulated | webcam:N | file:PATH (a video file or a folder of images).",
        DefaultValueFactory = _ => "simulated",
    };

    /// <summary>
    /// The same size is the fallback in ToOptions and the initial value in DesktopOptions; change
    /// all three together.
    /// </summary>
    private readonly Option<string> Window = new("--window")
    {
        Description = "Window size (or, headless, the screen size) as WIDTHxHEIGHT.",
        DefaultValueFactory = _ => "540x960",
    };

    private readonly Option<bool> Headless = new("--headless")
    {
        Description = "Run the frames with no window and no GPU (nothing is drawn).",
    };

    /// <summary>
    /// The frame comes from DesktopOptions.ScreenshotFrame: with --exit-after-frames 10 the picture
    /// is of frame 10.
    /// </summary>
    private readonly Option<string?> Screenshot = new("--screenshot")
    {
        Description = $"Write the window's picture as PNG to PATH after frame N of --exit-after-frames (default {DesktopOptions.DefaultScreenshotFrame}), then exit.",
        HelpName = "PATH",
    };

    /// <summary>
    /// Nullable, so that leaving it out (no frame limit) differs from any number given.
    /// </summary>
    private readonly Option<int?> ExitAfterFrames = new("--exit-after-frames")
    {
        Description = "Exit with code 0 after N frames.",
        HelpName = "N",
    };

    private readonly Option<bool> MockHost = new("--mock-host")
    {
        Description = "Answer the system's host calls with fixed values instead of the desktop host shell.",
    };

    private readonly Option<bool> OpenLinks = new("--open-links")
    {
        Description = "Open the links the system asks the host to play in the desktop's web browser.",
    };

    /// <summary>The root command; <paramref name="run"/> gets the checked options and returns the exit code.</summary>
    public static RootCommand Create(Func<DesktopOptions, int> run) => new DesktopCommandLine().Build(run);

    private RootCommand Build(Func<DesktopOptions, int> run)
    {
        var root = new RootCommand("Zorbe: the augmented-reality book companion, in a desktop window.")
        {
            BookId, ApiUrl, AppFlavour, ApiBase, Language, CacheDir, ConfigDir, DataDir, Camera, Window, Headless,
            Screenshot, ExitAfterFrames, MockHost, OpenLinks,
        };
        // Uses the same parser as ToOptions, so a size accepted here is read the same way there.
        Window.Validators.Add(r =>
        {
            var text = r.GetValueOrDefault<string>();
            if (ParseWindowSize(text) is null)
            {
                r.AddError($"--window must be WIDTHxHEIGHT with sides from 1 to {MaxWindowSide}, not '{text}'.");
            }
        });
        Camera.Validators.Add(r =>
        {
            var text = r.GetValueOrDefault<string>();
            if (!IsCameraSpec(text)) r.AddError($"--camera must be simulated, webcam:N or file:PATH, not '{text}'.");
        });
        // Looks at the raw token, so text that is not a number gets just the parser's own error
        // and not a second one from here. A value of 0 is a valid int and needs this check.
        ExitAfterFrames.Validators.Add(r =>
        {
            // A value that is not a number is refused by the parser itself.
            if (r.Tokens.Count == 1 && int.TryParse(r.Tokens[0].Value, CultureInfo.InvariantCulture, out var n) && n < 1)
            {
                r.AddError("--exit-after-frames must be at least 1.");
            }
        });
        // Set on the root command because it compares two options; their order on the command line
        // does not matter.
        root.Validators.Add(r =>
        {
            if (r.GetValue(Headless) && r.GetValue(Screenshot) is not null)
            {
                r.AddError("--screenshot needs a window; it cannot be combined with --headless.");
            }
        });
        // The number run returns becomes the result of the invoked command, and so the exit code.
        root.SetAction(parse => run(ToOptions(parse)));
        return root;
    }

    /// <summary>Parses without running: the options, or the errors the command line has.</summary>
    public static (DesktopOptions? Options, IReadOnlyList<string> Errors) Parse(params string[] args)
    {
        // The instance is kept because ToOptions must look values up with the very option objects
        // that Build put in the root command. The run function given here is a dummy, since
        // parsing does not invoke the action.
        var line = new DesktopCommandLine();
        var root = line.Build(_ => 0);
        var result = root.Parse(args);
        // Errors end the call before any value is read, so the caller gets either options or
        // messages, never both.
        if (result.Errors.Count > 0) return (null, result.Errors.Select(e => e.Message).ToArray());
        return (line.ToOptions(result), []);
    }

    /// <summary>
    /// PreviewContent and CommonContent have no option here and stay null.
    /// </summary>
    private DesktopOptions ToOptions(ParseResult parse)
    {
        // The validator has already refused an unreadable size; the fallback mainly turns the
        // nullable result into a plain one.
        var size = ParseWindowSize(parse.GetValue(Window)) ?? (540, 960);
        return new DesktopOptions
        {
            BookId = parse.GetValue(BookId),
            ApiUrl = parse.GetValue(ApiUrl),
            AppFlavour = parse.GetValue(AppFlavour),
            ApiBase = parse.GetValue(ApiBase),
            Language = parse.GetValue(Language),
            CacheDir = parse.GetValue(CacheDir),
            ConfigDir = parse.GetValue(ConfigDir),
            DataDir = parse.GetValue(DataDir),
            Camera = parse.GetValue(Camera) ?? "simulated",
            WindowWidth = size.Width,
            WindowHeight = size.Height,
            Headless = parse.GetValue(Headless),
            ScreenshotPath = parse.GetValue(Screenshot),
            ExitAfterFrames = parse.GetValue(ExitAfterFrames),
            MockHost = parse.GetValue(MockHost),
            OpenLinks = parse.GetValue(OpenLinks),
        };
    }

    /// <summary>
    /// What the user may not mean, in one line each. The host hands the flavour over as given (a real host may too),
    /// so an unknown one is only warned about.
    /// </summary>
    public static IReadOnlyList<string> Warnings(DesktopOptions options)
    {
        var flavour = options.AppFlavour;
        // The comparison is exact, including case: "KIVO" passes silently and "kivo" gets a
        // warning. No flavour at all is fine.
        if (flavour is null || AppFlavours.Contains(flavour)) return [];
        return [$"Unknown app flavour '{flavour}': the app shows {AppFlavours[0]}; the flavours are {string.Join(", ", AppFlavours)}."];
    }

    /// <summary>"540x960" to (540, 960); null when it is not a size.</summary>
    public static (int Width, int Height)? ParseWindowSize(string? text)
    {
        if (text is null) return null;
        // Outer spaces are dropped and either x is accepted, so " 800X600 " gives (800, 600), but
        // "800 x 600" does not match.
        var m = WindowSizePattern().Match(text.Trim());
        if (!m.Success) return null;
        // This can fail even after a match: \d also accepts digits of other scripts, which
        // int.TryParse refuses.
        if (!int.TryParse(m.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var w)) return null;
        if (!int.TryParse(m.Groups[2].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var h)) return null;
        // The pattern lets through 0 to 99999, so the range is checked here: "0x600" and
        // "8193x600" both give null.
        if (w < 1 || h < 1 || w > MaxWindowSide || h > MaxWindowSide) return null;
        return (w, h);
    }

    /// <summary>
    /// Checks only the form of the text; whether the webcam or the path exists is not looked at.
    /// Prefixes are case-sensitive.
    /// </summary>
    public static bool IsCameraSpec(string? text)
    {
        if (text is null) return false;
        if (text == "simulated") return true;
        if (text.StartsWith("webcam:", StringComparison.Ordinal))
        {
            // NumberStyles.None allows digits only, so "webcam:0" passes while "webcam:",
            // "webcam:-1" and "webcam: 1" fail.
            return int.TryParse(text["webcam:".Length..], NumberStyles.None, CultureInfo.InvariantCulture, out _);
        }
        // At least one character must follow the prefix, so a bare "file:" is refused.
        return text.StartsWith("file:", StringComparison.Ordinal) && text.Length > "file:".Length;
    }

    /// <summary>
    /// The anchors refuse text around the size, and five digits per side leave room for
    /// MaxWindowSide while keeping the numbers well within an int.
    /// </summary>
    [GeneratedRegex(@"^(\d{1,5})[xX](\d{1,5})$")]
    private static partial Regex WindowSizePattern();
}
