using System.Diagnostics;
using Zorbe.Desktop.Cli;
using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;
using Zorbe.Engine.Raylib;
using Zorbe.Engine.Scene3D;
using Zorbe.Engine.Services;

namespace Zorbe.Desktop.FrameLoop;

/// <summary>
/// The desktop frame loop: per frame, the window's size goes to the screen, the runtime runs its frame (input, updates,
/// layout, drawing through the renderer, end-of-frame work) and the window shows it and polls its events. A frame
/// whose picture would be the one on screen is not drawn: the loop sleeps out its time instead, so a still screen
/// costs little more than its frames' updates.
/// Headless, the same frames run with no window and no GPU (not one raylib call): the clock is a fixed 1/60 s step
/// per frame, paced to real time so that work on other threads (downloads) keeps the pace it has with a window.
/// </summary>
public sealed class DesktopLoop : IDisposable
{
    public const double HeadlessFrameSeconds = 1.0 / 60.0;

    private readonly DesktopOptions _options;
    private readonly ManualClock? _headlessClock;
    private RaylibWindow? _window;
    private RaylibRenderer? _renderer;
    private RaylibAudio? _audio;

    public DesktopLoop(DesktopOptions options)
    {
        _options = options;
        _headlessClock = options.Headless ? new ManualClock() : null;
        Runtime = new EngineRuntime(_headlessClock ?? (IRealClock)new StopwatchClock());
        Runtime.Screen.Width = options.WindowWidth;
        Runtime.Screen.Height = options.WindowHeight;
    }

    public EngineRuntime Runtime { get; }

    public long FramesRun { get; private set; }

    /// <summary>Audio output; null headless.</summary>
    public RaylibAudio? Audio => _audio;

    /// <summary>Opens the window with its input, renderer and audio (nothing headless).</summary>
    public void Start()
    {
        if (_options.Headless || _window is not null) return;
        _window = new RaylibWindow(_options.WindowWidth, _options.WindowHeight);
        _window.UpdateScreen(Runtime.Screen);
        Runtime.InputSource = new RaylibInput();
        _renderer = new RaylibRenderer();
        Runtime.Renderer = _renderer;
        _audio = RaylibAudio.Open();
        Runtime.Services.Set<IAudioOutput>(_audio);
    }

    /// <summary>The picture drawn so far in this frame; null headless.</summary>
    public Texture2D? CaptureFrame()
    {
        if (_renderer is null) return null;
        var pixels = _renderer.CaptureFrame(out var w, out var h);
        return new Texture2D(w, h, pixels, "Screenshot");
    }

    /// <summary>
    /// Runs frames until the window closes (0), the frame count or the screenshot is done (0), or
    /// <paramref name="stopRequested"/> gives an exit code.
    /// </summary>
    public int Run(Func<int?>? stopRequested = null)
    {
        Start();
        var pace = Stopwatch.StartNew();
        var screenshotFrame = _options.ScreenshotPath is null ? (int?)null : _options.ScreenshotFrame;
        while (true)
        {
            if (_window is not null && _window.ShouldClose) return 0;
            if (stopRequested?.Invoke() is { } code) return code;

            if (_window is not null)
            {
                _window.UpdateScreen(Runtime.Screen);
                _window.BeginFrame();
            }
            else
            {
                _headlessClock!.Advance(HeadlessFrameSeconds);
            }

            Runtime.Frame();
            FramesRun++;

            if (screenshotFrame == FramesRun) WriteScreenshot(_options.ScreenshotPath!);
            if (_renderer is { DrewThisFrame: false }) _window?.EndFrameWithoutDrawing();
            else _window?.EndFrame();

            if (_options.ExitAfterFrames is { } n && FramesRun >= n) return 0;
            if (screenshotFrame is { } s && FramesRun >= s) return 0;

            if (_headlessClock is not null)
            {
                var due = TimeSpan.FromSeconds(FramesRun * HeadlessFrameSeconds) - pace.Elapsed;
                if (due > TimeSpan.Zero) Thread.Sleep(due);
            }
        }
    }

    private void WriteScreenshot(string path)
    {
        using var shot = CaptureFrame() ?? throw new InvalidOperationException("There is no window to take a screenshot of.");
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(full, ImageEncoder.EncodePng(shot));
        PlatformLog.Info($"Screenshot written to {full} ({shot.Width} x {shot.Height}) after frame {FramesRun}.");
    }

    public void Dispose()
    {
        _audio?.Dispose();
        _audio = null;
        _renderer?.Dispose();
        _renderer = null;
        _window?.Dispose();
        _window = null;
    }
}
