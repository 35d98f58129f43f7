using System.Numerics;
using Zorbe.Engine.Graphics;
using Zorbe.Engine.Scene3D;

namespace Zorbe.Desktop.Tests.Scene3D;

/// <summary>Mipmapped pictures far away in a real window: the smaller levels are there and follow new pixels.</summary>
public sealed class MipmapDrawingTests
{
    [Fact]
    public void A_far_checkerboard_shows_its_average_and_new_pixels_reach_every_level()
    {
        // One-pixel black and white squares, sampled without filtering: at a quarter of its size the picture comes out
        // grey only from a smaller level, black and white dots without one.
        var picture = SceneWindow.Picture(64, 64, (x, y) => (x + y) % 2 == 0 ? ((byte)255, (byte)255, (byte)255, (byte)255) : ((byte)0, (byte)0, (byte)0, (byte)255));
        picture.GenerateMipmaps = true;

        using var w = new SceneWindow();
        var quad = w.Runtime.Scene.CreateObject("Far");
        quad.AddComponent<MeshFilter>().SharedMesh = Mesh.CreateQuad(0.1f, 0.1f);
        quad.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.UnlitTextureName) { MainTexture = picture };
        quad.Transform.LocalPosition = new Vector3(0, 0, -5);

        w.Frame();
        w.Save("mipmap-checkerboard");
        for (var dy = -3; dy <= 3; dy++)
        {
            for (var dx = -3; dx <= 3; dx++)
            {
                var (r, g, b) = w.At(SceneWindow.Width / 2 + dx, SceneWindow.Height / 2 + dy);
                Assert.InRange(r, 90, 165);
                Assert.Equal((r, r), (g, b));
            }
        }

        var red = new byte[64 * 64 * 4];
        for (var i = 0; i < red.Length; i += 4) (red[i], red[i + 3]) = (255, 255);
        picture.SetPixels(red);
        w.Frame();
        Assert.Equal((255, 0, 0), w.At(SceneWindow.Width / 2, SceneWindow.Height / 2));
    }
}
