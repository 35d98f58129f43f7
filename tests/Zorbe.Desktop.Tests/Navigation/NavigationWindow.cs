/*
 * Builds the whole application on a virtual display and lets tests drive it frame by frame. The
 * constructor brings up the display, window, runtime, renderer, services and scene in that order,
 * then hands over the book and draws frames until the navigator can be used. After that a test
 * changes the scene, calls Frames to let the change take effect and calls Shot for a picture. Time
 * passes only through the clock steps taken for each frame. The static helpers read colours from
 * such a picture, and PixelRect tells where to look.
 */
using System.Runtime.InteropServices;
using Zorbe.BookApi;
using Zorbe.Desktop.Tests.Support;
using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;
using Zorbe.Engine.Raylib;
using Zorbe.Engine.Services;
using Zorbe.Model;
using Zorbe.Scene;
using Zorbe.UI.Navigation;
using Zorbe.UI.Shell;

namespace Zorbe.Desktop.Tests.Navigation;

/// <summary>
/// The real scene in a window of a virtual display, opened on the sample book's files (the book comes from disk, not
/// from a download), on a manual clock. Screenshots are written to <see cref="ShotFolder"/> for people to look at.
/// </summary>
internal sealed partial class NavigationWindow : IDisposable
{
    public int Width { get; }
    public int Height { get; }

    public static readonly string ShotFolder = Path.Combine(Path.GetTempPath(), "zorbe-navigation-shots");

    private readonly XvfbServer _x;
    private readonly RaylibWindow _window;
    private readonly RaylibRenderer _renderer;
    private readonly PlatformServices _services;
    private readonly string _folder;

    /// <summary>
    /// Calls libc directly because Environment.SetEnvironmentVariable on Unix does not change the
    /// environment that native code reads, and the window is opened by native code.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    public NavigationWindow(string flavour = "ZORBE", bool realInput = false, int width = 540, int height = 960)
    {
        Width = width;
        Height = height;
        // The random name keeps windows of different tests from sharing books or application data.
        _folder = Path.Combine(Path.GetTempPath(), "zorbe-nav-window-" + Guid.NewGuid().ToString("N"));
        var sample = SampleBookGenerator.Generate(Path.Combine(_folder, "books"), SampleBookGenerator.DefaultPageCount, "1944");
        Sample = sample;
        var book = BookJson.ReadContainer(File.ReadAllText(sample.DocumentPath))!.book!;
        book.ConstructAllPagesList();

        _x = new XvfbServer();
        // Must come before the window is created, which looks up its display in this variable.
        SetEnv("DISPLAY", _x.Display, 1);
        _window = new RaylibWindow(Width, Height);
        // Clock is already set here, as property initialisers run before the constructor's body.
        Runtime = new EngineRuntime(Clock);
        _window.UpdateScreen(Runtime.Screen);
        _renderer = new RaylibRenderer();
        Runtime.Renderer = _renderer;
        if (realInput) Runtime.InputSource = new RaylibInput();
        _services = PlatformServices.Install(Runtime, new PlatformServiceOptions
        {
            Paths = AppPathOptions.Under(_folder),
            LogToFile = false,
        });
        Scene = ZorbeApp.Build(Runtime, new ZorbeStartOptions { ApiBase = "http://127.0.0.1:9/api/books/", MockHost = true });
        if (Scene.ScannerInitializer is not null) Scene.ScannerInitializer.Enabled = false;
        // The book and its page pictures are put in place before DownloadBookCompleted is called
        // below, which then continues as if a download had delivered them.
        Scene.PageScanner!.BookInfo = book;
        Scene.PageScanner.ListOfBookPagesPaths = Directory.GetFiles(sample.PagesDirectory, "*.jpg").ToList();
        Frame();
        UiManager.Instance!.SetAppFlavour(flavour);
        UiManager.Instance.DownloadBookCompleted();
        Frames(20);
    }

    public ManualClock Clock { get; } = new();
    public string Display => _x.Display;

    /// <summary>The sample book's files on disk (its content bundles too).</summary>
    public SampleBook Sample { get; }

    /// <summary>Where the window's top left corner is on the display.</summary>
    public (int X, int Y) WindowPosition
    {
        get
        {
            var p = Raylib_cs.Raylib.GetWindowPosition();
            return ((int)p.X, (int)p.Y);
        }
    }
    public EngineRuntime Runtime { get; }
    public SceneContext Scene { get; }
    public NavigateBookPagesUi Navigator => Scene.Navigator!;

    public void Frame(double seconds = 1.0 / 60)
    {
        // The clock moves first, so the frame sees the new time. The scene's drawing has to lie
        // between BeginFrame and EndFrame.
        Clock.Advance(seconds);
        _window.UpdateScreen(Runtime.Screen);
        _window.BeginFrame();
        Runtime.Frame();
        _window.EndFrame();
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Frame();
    }

    /// <summary>Draws one more frame and keeps it as a PNG named <paramref name="name"/>; returns the picture.</summary>
    public Texture2D Shot(string name)
    {
        Clock.Advance(1.0 / 60);
        _window.UpdateScreen(Runtime.Screen);
        _window.BeginFrame();
        Runtime.Frame();
        // The steps of Frame are repeated here because the pixels must be captured after drawing
        // and before EndFrame. A later shot of the same name overwrites the file.
        var pixels = _renderer.CaptureFrame(out var w, out var h);
        _window.EndFrame();
        var shot = new Texture2D(w, h, pixels, name);
        Directory.CreateDirectory(ShotFolder);
        File.WriteAllBytes(Path.Combine(ShotFolder, name + ".png"), ImageEncoder.EncodePng(shot));
        return shot;
    }

    public void Dispose()
    {
        // Taken down in reverse of the setup: the scene goes while its services and renderer still
        // exist, and the display goes last because the window lives on it.
        Runtime.Scene.Clear();
        _services.Dispose();
        _renderer.Dispose();
        _window.Dispose();
        _x.Dispose();
        try
        {
            // An IOException here leaves the folder behind in the temp directory and does not fail
            // the test.
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    // ---- Pixel checks ---------------------------------------------------------------------------------------------

    public static (int R, int G, int B) At(Texture2D picture, int x, int y)
    {
        // Rows run from the top with four bytes a pixel, the fourth being left out of the result.
        // In a picture 540 wide, (10, 150) starts at (150 * 540 + 10) * 4 = 324040. The point must
        // lie inside the picture.
        var i = (y * picture.Width + x) * 4;
        var p = picture.Pixels!;
        return (p[i], p[i + 1], p[i + 2]);
    }

    public static bool IsNear(Texture2D picture, int x, int y, (int R, int G, int B) colour, int tolerance)
    {
        // Each channel is compared by itself and the limit is included: 153 with a tolerance of 8
        // accepts 145 to 161.
        var c = At(picture, x, y);
        return Math.Abs(c.R - colour.R) <= tolerance && Math.Abs(c.G - colour.G) <= tolerance && Math.Abs(c.B - colour.B) <= tolerance;
    }

    /// <summary>Pixels near a colour in the rectangle [x0, x1) x [y0, y1), y from the top.</summary>
    public static int CountNear(Texture2D picture, int x0, int y0, int x1, int y1, (int R, int G, int B) colour, int tolerance)
    {
        // The loops clip the rectangle to the picture, so parts outside count nothing and an empty
        // rectangle gives 0.
        var n = 0;
        for (var y = Math.Max(0, y0); y < Math.Min(picture.Height, y1); y++)
        {
            for (var x = Math.Max(0, x0); x < Math.Min(picture.Width, x1); x++)
            {
                if (IsNear(picture, x, y, colour, tolerance)) n++;
            }
        }
        return n;
    }

    /// <summary>Where an object is drawn, in pixels of the window with y from the top.</summary>
    public (int X0, int Y0, int X1, int Y1) PixelRect(SceneObject obj)
    {
        // Brings the layout up to date, so that changes made since the last frame are in the
        // rectangle.
        Runtime.ForceLayout();
        var r = obj.RectTransform.CanvasRect;
        var scale = Scene.UiRoot.GetComponent<Canvas>()!.ScaleFactor;
        // Canvas units have y from the bottom, so the vertical edges are flipped and change
        // places. With height 960, scale 0.5, r.Y 100 and r.Height 200, Y0 is 960 - 150 = 810 and
        // Y1 is 960 - 50 = 910.
        return ((int)(r.X * scale), (int)(Height - (r.Y + r.Height) * scale), (int)((r.X + r.Width) * scale), (int)(Height - r.Y * scale));
    }
}
