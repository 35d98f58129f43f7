using System.Numerics;
using System.Runtime.InteropServices;
using Zorbe.Desktop.Tests.Support;
using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;
using Zorbe.Engine.Raylib;
using Zorbe.Engine.Ui;

namespace Zorbe.Desktop.Tests.Raylib;

/// <summary>
/// The renderer hands raylib pointers for the length of a frame's drawing; the garbage collector may move managed
/// objects at any time in between (from another thread, while this one is in native code). Drawing must survive it.
/// </summary>
public sealed partial class RendererCollectorTests
{
    private const int W = 360, H = 640;

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [Fact]
    public void Ui_drawing_survives_compacting_collections_during_the_frame()
    {
        using var x = new XvfbServer();
        SetEnv("DISPLAY", x.Display, 1);
        using var window = new RaylibWindow(W, H);
        var runtime = new EngineRuntime(new ManualClock());
        UiSystem.Install(runtime);

        // Rows of small pictures of two textures, each row in a clipping box of its own: every other quad switches
        // the texture and every row restarts the batch, so a frame makes thousands of calls into raylib.
        var red = Solid(255, 0, 0);
        var blue = Solid(0, 0, 255);
        var canvas = runtime.Scene.CreateObject("Canvas", isUi: true);
        canvas.AddComponent<Canvas>();
        for (var row = 0; row < Rows; row++)
        {
            var box = Rect(canvas, new Vector2(0, row / (float)Rows), new Vector2(1, (row + 1) / (float)Rows));
            box.AddComponent<RectMask2D>();
            for (var column = 0; column < Columns; column++)
            {
                var picture = Rect(box, new Vector2(column / (float)Columns, 0), new Vector2((column + 1) / (float)Columns, 1));
                picture.AddComponent<Image>().Sprite = Sprite.Create(IsRed(column, row) ? red : blue);
            }
        }

        // Objects made just before the renderer lie below it on the heap: freeing them bit by bit lets each
        // compacting collection slide the renderer to a new address.
        var ballast = new object?[40_000];
        for (var i = 0; i < ballast.Length; i++) ballast[i] = new byte[48];
        using var renderer = new RaylibRenderer();
        runtime.Renderer = renderer;
        GC.Collect(2, GCCollectionMode.Forced, true, true);

        using var stop = new CancellationTokenSource();
        var collections = 0;
        var collector = new Thread(() =>
        {
            var next = 0;
            while (!stop.IsCancellationRequested)
            {
                for (var k = 0; k < 200 && next < ballast.Length; k++) ballast[next++] = null;
                // Fresh garbage overwrites the places objects moved away from.
                for (var k = 0; k < 2000; k++) _ = new byte[48];
                GC.Collect(2, GCCollectionMode.Forced, true, true);
                collections++;
                if (next == ballast.Length)
                {
                    for (var i = 0; i < ballast.Length; i++) ballast[i] = new byte[48];
                    next = 0;
                }
            }
        }) { IsBackground = true };
        collector.Start();

        byte[] pixels;
        int w, h;
        try
        {
            for (var frame = 0; frame < 150; frame++)
            {
                window.UpdateScreen(runtime.Screen);
                window.BeginFrame();
                runtime.Frame();
                window.EndFrame();
            }
            window.UpdateScreen(runtime.Screen);
            window.BeginFrame();
            runtime.Frame();
            pixels = renderer.CaptureFrame(out w, out h);
            window.EndFrame();
        }
        finally
        {
            stop.Cancel();
            collector.Join();
        }

        Assert.True(collections > 10, $"only {collections} collections ran during the frames");
        for (var row = 0; row < Rows; row++)
        {
            for (var column = 0; column < Columns; column++)
            {
                var i = ((h - 1 - (int)((row + 0.5f) * H / Rows)) * w + (int)((column + 0.5f) * W / Columns)) * 4;
                var expected = IsRed(column, row) ? (255, 0, 0) : (0, 0, 255);
                Assert.Equal(expected, (pixels[i], pixels[i + 1], pixels[i + 2]));
            }
        }
    }

    private const int Rows = 20, Columns = 30;

    private static bool IsRed(int column, int row) => (column + row) % 4 < 2;

    private static Texture2D Solid(byte r, byte g, byte b)
    {
        var px = new byte[4 * 4 * 4];
        for (var i = 0; i < px.Length; i += 4) (px[i], px[i + 1], px[i + 2], px[i + 3]) = (r, g, b, 255);
        return new Texture2D(4, 4, px) { Filter = TextureFilter.Point };
    }

    private static SceneObject Rect(SceneObject parent, Vector2 min, Vector2 max)
    {
        var o = new SceneObject("Rect", isUi: true);
        o.SetParent(parent, false);
        o.RectTransform.AnchorMin = min;
        o.RectTransform.AnchorMax = max;
        o.RectTransform.SizeDelta = Vector2.Zero;
        return o;
    }
}
