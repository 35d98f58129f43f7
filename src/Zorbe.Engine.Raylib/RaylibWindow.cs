using System.Runtime.InteropServices;
using Raylib_cs;
using Zorbe.Engine.Core;
using RL = Raylib_cs.Raylib;

namespace Zorbe.Engine.Raylib;

/// <summary>
/// The native window: resizable, portrait by default, vsync with a 60 fps cap. Escape does not close it (it is the
/// device back key); the close button does, through <see cref="ShouldClose"/>. One window per process.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    public const int FramesPerSecond = 60;

    private bool _inFrame;
    private double _frameStartedAt;
    private bool _disposed;

    public RaylibWindow(int width = DefaultWidth, int height = DefaultHeight, string title = "Zorbe")
    {
        RaylibLog.Install();
        using (new DisplayProbe())
        {
            RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
            RL.InitWindow(width, height, title);
        }
        if (!RL.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is there a display?).");
        RL.SetWindowMinSize(160, 240);
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetTargetFPS(FramesPerSecond);
    }

    /// <summary>
    /// Raylib does not survive a windowing system that fails to start (it goes on into a missing GL context and
    /// crashes), so on Linux the X display is opened here first. The connection stays open until the window has its
    /// own: an X server with no clients left resets, and refuses connections while it does.
    /// </summary>
    private sealed unsafe class DisplayProbe : IDisposable
    {
        private readonly delegate* unmanaged<nint, int> _close;
        private nint _display;

        public DisplayProbe()
        {
            if (!OperatingSystem.IsLinux()) return;
            if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            {
                throw new InvalidOperationException("The window could not be opened: libX11.so.6 is missing (install libx11-6).");
            }
            var open = (delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            _close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            _display = open(0);
            if (_display == 0)
            {
                throw new InvalidOperationException("The window could not be opened: no X display could be reached (is DISPLAY set to a running X server?).");
            }
        }

        public void Dispose()
        {
            if (_display == 0) return;
            _ = _close(_display);
            _display = 0;
        }
    }

    public int Width => RL.GetScreenWidth();
    public int Height => RL.GetScreenHeight();

    /// <summary>Asks for a new client size; it takes effect once the window system has answered (a frame or so).</summary>
    public void SetSize(int width, int height) => RL.SetWindowSize(width, height);

    /// <summary>The close button was pressed (or the window manager asked the window to close).</summary>
    public bool ShouldClose => RL.WindowShouldClose();

    /// <summary>Copies the window size into the runtime's screen; the whole window is the safe area.</summary>
    public void UpdateScreen(ScreenInfo screen)
    {
        screen.Width = Math.Max(1, Width);
        screen.Height = Math.Max(1, Height);
        screen.SafeArea = new Rect(0, 0, screen.Width, screen.Height);
    }

    /// <summary>Starts drawing a frame (before the runtime's frame, which draws through the renderer).</summary>
    public void BeginFrame()
    {
        _frameStartedAt = RL.GetTime();
        RL.BeginDrawing();
        _inFrame = true;
    }

    /// <summary>Shows the frame, waits for the frame time and polls the window's events for the next frame.</summary>
    public void EndFrame()
    {
        if (!_inFrame) return;
        _inFrame = false;
        RL.EndDrawing();
    }

    /// <summary>
    /// Ends a frame that drew nothing: the window keeps showing the last picture, the rest of the frame's time is
    /// slept (not spun) and the window's events are polled for the next frame.
    /// </summary>
    public void EndFrameWithoutDrawing()
    {
        if (!_inFrame) return;
        _inFrame = false;
        var rest = 1.0 / FramesPerSecond - (RL.GetTime() - _frameStartedAt);
        if (rest > 0) Thread.Sleep(TimeSpan.FromSeconds(rest));
        RL.PollInputEvents();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        RL.CloseWindow();
    }
}

/// <summary>Routes raylib's own log lines into the platform log, warnings and errors only.</summary>
internal static unsafe class RaylibLog
{
    private static bool _installed;
    private static int _quiet;

    /// <summary>Drops raylib's lines until disposed (for probes whose outcome is logged by us).</summary>
    public static IDisposable Quiet()
    {
        Interlocked.Increment(ref _quiet);
        return new QuietScope();
    }

    private sealed class QuietScope : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            Interlocked.Decrement(ref _quiet);
        }
    }

    public static void Install()
    {
        if (_installed) return;
        _installed = true;
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetTraceLogCallback(&OnLog);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void OnLog(int level, sbyte* text, sbyte* args)
    {
        if (Volatile.Read(ref _quiet) > 0) return;
        try
        {
            var message = Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
            var kind = level >= (int)TraceLogLevel.Error ? LogKind.Error : level >= (int)TraceLogLevel.Warning ? LogKind.Warning : LogKind.Info;
            PlatformLog.Write(kind, "raylib: " + message);
        }
        catch
        {
            // A log line must never take the process down from native code.
        }
    }
}
