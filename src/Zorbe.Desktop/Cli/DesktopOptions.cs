namespace Zorbe.Desktop.Cli;

/// <summary>What the command line asked for.</summary>
public sealed record DesktopOptions
{
    /// <summary>The host's start-up values; with none given the embedded book API serves the sample book.</summary>
    public string? BookId { get; init; }
    public string? ApiUrl { get; init; }
    public string? AppFlavour { get; init; }

    /// <summary>The book API base, of the form &lt;base&gt;/api/books/; null = the embedded server's.</summary>
    public string? ApiBase { get; init; }

    public string? Language { get; init; }
    public string? CacheDir { get; init; }
    public string? ConfigDir { get; init; }

    /// <summary>The folder of the desktop host's own files (analytics log, embedded book API's books).</summary>
    public string? DataDir { get; init; }

    /// <summary>"simulated", "webcam:N" or "file:PATH".</summary>
    public string Camera { get; init; } = "simulated";

    public int WindowWidth { get; init; } = 540;
    public int WindowHeight { get; init; } = 960;

    /// <summary>No window and no GPU: the same frames, nothing drawn.</summary>
    public bool Headless { get; init; }

    /// <summary>Where to write the window's picture as PNG after frame <see cref="ScreenshotFrame"/>.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Stop after this many frames (exit code 0); null = run until the window closes.</summary>
    public int? ExitAfterFrames { get; init; }

    /// <summary>Answer the host calls with fixed values instead of the desktop host.</summary>
    public bool MockHost { get; init; }

    /// <summary>Open links the host is asked to play in the desktop's browser.</summary>
    public bool OpenLinks { get; init; }

    /// <summary>A content bundle (URL or file) to open in the viewer without tracking instead of a book.</summary>
    public string? PreviewContent { get; init; }

    /// <summary>The common bundle (URL or file) the previewed content depends on.</summary>
    public string? CommonContent { get; init; }

    /// <summary>The frame after which the screenshot is taken: the last frame when a frame count is given, else 60.</summary>
    public int ScreenshotFrame => ExitAfterFrames ?? DefaultScreenshotFrame;

    public const int DefaultScreenshotFrame = 60;
}
