using System.Numerics;
using System.Runtime.InteropServices;
using Zorbe.Desktop.Tests.Support;
using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;
using Zorbe.Engine.Raylib;
using Zorbe.Engine.Scene3D;
using Zorbe.Engine.Ui;

namespace Zorbe.Desktop.Tests.Raylib;

/// <summary>The renderer in a real window of a virtual display: what lands on which pixel.</summary>
public sealed partial class RaylibRendererTests
{
    private const int W = 540, H = 960;

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    private static Texture2D Picture(int w, int h, Func<int, int, (byte R, byte G, byte B)> colour)
    {
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var (r, g, b) = colour(x, y);
                var i = (y * w + x) * 4;
                (px[i], px[i + 1], px[i + 2], px[i + 3]) = (r, g, b, 255);
            }
        }
        return new Texture2D(w, h, px) { Filter = TextureFilter.Point };
    }

    private static SceneObject UiRect(SceneObject parent, Vector2 min, Vector2 max)
    {
        var o = new SceneObject("Rect", isUi: true);
        o.SetParent(parent, false);
        o.RectTransform.AnchorMin = min;
        o.RectTransform.AnchorMax = max;
        o.RectTransform.SizeDelta = Vector2.Zero;
        return o;
    }

    [Fact]
    public void Background_meshes_and_clipped_ui_land_where_they_belong()
    {
        using var x = new XvfbServer();
        // The native windowing library reads the process environment, not .NET's copy of it.
        SetEnv("DISPLAY", x.Display, 1);
        using var window = new RaylibWindow(W, H);
        var runtime = new EngineRuntime(new ManualClock());
        using var renderer = new RaylibRenderer();
        runtime.Renderer = renderer;
        UiSystem.Install(runtime);

        // A landscape camera picture, left half red and right half blue, behind an unlit green cube.
        var cameraObj = runtime.Scene.CreateObject("Camera");
        var camera = cameraObj.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.Background;
        camera.BackgroundTexture = Picture(200, 100, (px, _) => px < 100 ? ((byte)255, (byte)0, (byte)0) : ((byte)0, (byte)0, (byte)255));
        // Half-transparent red in front of the cube; made first, so only the renderer's ordering draws it last.
        var glass = runtime.Scene.CreateObject("Glass");
        glass.AddComponent<MeshFilter>().SharedMesh = Mesh.CreateQuad(0.4f, 0.4f);
        glass.AddComponent<MeshRenderer>().SharedMaterial = new Material("Unlit/Color") { Color = new Color(1, 0, 0, 0.5f) };
        glass.Transform.LocalPosition = new Vector3(0.25f, 0, -4);
        var cube = runtime.Scene.CreateObject("Cube");
        cube.AddComponent<MeshFilter>().SharedMesh = Mesh.CreateBox(Vector3.One);
        cube.AddComponent<MeshRenderer>().SharedMaterial = new Material("Unlit/Color") { Color = new Color(0, 1, 0) };
        cube.Transform.LocalPosition = new Vector3(0, 0, -5);
        var hidden = runtime.Scene.CreateObject("Hidden");
        hidden.Layer = 9;
        hidden.AddComponent<MeshFilter>().SharedMesh = Mesh.CreateBox(Vector3.One);
        hidden.AddComponent<MeshRenderer>().SharedMaterial = new Material("Unlit/Color") { Color = Color.White };
        hidden.Transform.LocalPosition = new Vector3(0, -1.5f, -5);
        camera.CullingMask = ~(1 << 9);

        // UI: a 2 x 2 picture over the upper left corner, and a yellow bar wider than the box that clips it.
        var canvas = runtime.Scene.CreateObject("Canvas", isUi: true);
        canvas.AddComponent<Canvas>();
        UiRect(canvas, new Vector2(0, 0.75f), new Vector2(0.5f, 1)).AddComponent<Image>().Sprite = Sprite.Create(
            Picture(2, 2, (px, py) => (px, py) switch
            {
                (0, 0) => (255, 0, 0), (1, 0) => (0, 255, 0), (0, 1) => (0, 0, 255), _ => (255, 255, 255),
            }));
        var box = UiRect(canvas, new Vector2(0.25f, 0.05f), new Vector2(0.75f, 0.15f));
        box.AddComponent<RectMask2D>();
        UiRect(box, new Vector2(-1, 0), new Vector2(2, 1)).AddComponent<Image>().Color = new Color(1, 1, 0);

        window.UpdateScreen(runtime.Screen);
        window.BeginFrame();
        runtime.Frame();
        var pixels = renderer.CaptureFrame(out var w, out var h);
        window.EndFrame();
        Assert.Equal((W, H), (w, h));

        // Screen pixels with the origin at the lower left, as the engine counts them.
        (int R, int G, int B) At(int px, int py)
        {
            var i = ((h - 1 - py) * w + px) * 4;
            return (pixels[i], pixels[i + 1], pixels[i + 2]);
        }

        Assert.Equal((0, 255, 0), At(W / 2, H / 2)); // the cube in the middle
        var seen = At(310, H / 2); // the cube through the red glass
        Assert.True(Math.Abs(seen.R - 128) <= 2 && Math.Abs(seen.G - 127) <= 2 && seen.B == 0, $"glass over the cube is {seen}");
        Assert.Equal((255, 0, 0), At(60, 300)); // picture, cropped to the middle of its width
        Assert.Equal((0, 0, 255), At(480, 300));
        Assert.Equal((0, 0, 255), At(480, H / 2 - 144)); // the hidden layer's cube is not drawn
        Assert.Equal((255, 0, 0), At(60, 900)); // UI picture: its top row at the top
        Assert.Equal((0, 255, 0), At(200, 900));
        Assert.Equal((0, 0, 255), At(60, 780));
        Assert.Equal((255, 255, 0), At(270, 96)); // the bar inside its box
        Assert.Equal((255, 255, 0), At(140, 96));
        Assert.Equal((255, 0, 0), At(130, 96)); // and clipped outside it
        Assert.Equal((0, 0, 255), At(410, 96));

        // A resized window resizes the screen, and the canvas scales with it.
        window.SetSize(360, 640);
        for (var frame = 0; frame < 120 && runtime.Screen.Width != 360; frame++)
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
        Assert.Equal((360, 640), (w, h));
        Assert.Equal((360, 640), (runtime.Screen.Width, runtime.Screen.Height));
        Assert.Equal((0, 255, 0), At(180, 320));
        Assert.Equal((255, 0, 0), At(40, 600));
        Assert.Equal((255, 255, 0), At(180, 64));
    }
}
