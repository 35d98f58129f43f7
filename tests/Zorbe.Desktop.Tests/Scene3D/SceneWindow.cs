using System.Runtime.InteropServices;
using Zorbe.Desktop.Tests.Support;
using Zorbe.Engine.Raylib;
using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;
using Zorbe.Engine.Services;
using Zorbe.Engine.Scene3D;

namespace Zorbe.Desktop.Tests.Scene3D;

/// <summary>
/// A code-built 3D scene in a window of a virtual display, on a manual clock: a camera at the origin looking down
/// −Z and frames that can be read back. Shots are written to <see cref="ShotFolder"/> for people to look at.
/// </summary>
internal sealed partial class SceneWindow : IDisposable
{
    public const int Width = 540, Height = 960;

    public static readonly string ShotFolder = Path.Combine(Path.GetTempPath(), "zorbe-scene3d-shots");

    private readonly XvfbServer _x;
    private readonly RaylibWindow _window;
    private readonly RaylibRenderer _renderer;
    private byte[] _pixels = [];

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    public SceneWindow()
    {
        _x = new XvfbServer();
        // The native windowing library reads the process environment, not .NET's copy of it.
        SetEnv("DISPLAY", _x.Display, 1);
        _window = new RaylibWindow(Width, Height);
        Runtime = new EngineRuntime(Clock);
        _window.UpdateScreen(Runtime.Screen);
        _renderer = new RaylibRenderer();
        Runtime.Renderer = _renderer;
        Camera = Runtime.Scene.CreateObject("Main Camera").AddComponent<Camera>();
        Camera.IsMain = true;
        Camera.BackgroundColor = Background;
    }

    public static readonly Color Background = new(0, 0, 0);

    public ManualClock Clock { get; } = new();
    public EngineRuntime Runtime { get; }
    public Camera Camera { get; }

    /// <summary>Moves the clock, runs one frame and keeps what it drew.</summary>
    public void Frame(double seconds = 0)
    {
        Clock.Advance(seconds);
        _window.UpdateScreen(Runtime.Screen);
        _window.BeginFrame();
        Runtime.Frame();
        _pixels = _renderer.CaptureFrame(out var w, out var h);
        _window.EndFrame();
        Assert.Equal((Width, Height), (w, h));
    }

    /// <summary>What drawing the last frame took.</summary>
    public RenderStats LastFrame => _renderer.LastFrame;

    /// <summary>A pixel of the last frame, counted from the lower left as the engine does.</summary>
    public (int R, int G, int B) At(int x, int y)
    {
        var i = ((Height - 1 - y) * Width + x) * 4;
        return (_pixels[i], _pixels[i + 1], _pixels[i + 2]);
    }

    /// <summary>The last frame as it was drawn, rows from the top.</summary>
    public byte[] Pixels => (byte[])_pixels.Clone();

    /// <summary>Writes the last frame as a PNG picture for people to look at.</summary>
    public void Save(string name)
    {
        Directory.CreateDirectory(ShotFolder);
        File.WriteAllBytes(Path.Combine(ShotFolder, name + ".png"), ImageEncoder.EncodePng(new Texture2D(Width, Height, Pixels)));
    }

    public static Texture2D Picture(int w, int h, Func<int, int, (byte R, byte G, byte B, byte A)> colour)
    {
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var (r, g, b, a) = colour(x, y);
                var i = (y * w + x) * 4;
                (px[i], px[i + 1], px[i + 2], px[i + 3]) = (r, g, b, a);
            }
        }
        return new Texture2D(w, h, px) { Filter = TextureFilter.Point };
    }

    public void Dispose()
    {
        _renderer.Dispose();
        _window.Dispose();
        _x.Dispose();
    }
}
