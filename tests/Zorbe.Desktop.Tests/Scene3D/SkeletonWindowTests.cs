/*
 * Draws the sample skeleton in a SceneWindow once per material kind and checks it by counting
 * pixels. Each run keeps a still frame, starts the Wave animation and plays nine more frames, so
 * the two pictures can be compared. In between, the mesh's renderer handle and the build counts
 * show that the animation reuses the first frame's buffers. The still picture also yields the
 * figure's top and bottom rows, from which the feet are located.
 */
using System.Numerics;
using Zorbe.BookApi.Sample.Content;
using Zorbe.Engine.Graphics;
using Zorbe.Engine.Scene3D;
using Zorbe.Engine.Services;
using Zorbe.Engine.Skeletal2D;

namespace Zorbe.Desktop.Tests.Scene3D;

/// <summary>The sample 2D bunny drawn in a real window, with its skeleton material and as the cut-out fix-up draws it.</summary>
public sealed class SkeletonWindowTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_bunny_is_drawn_whole_in_its_colours_and_waves(bool cutout)
    {
        var files = HopperSkeleton.Files();
        var data = SkeletonJson.Read(files[HopperSkeleton.DataFile], HopperSkeleton.Name);
        Assert.True(ImageDecoder.TryDecode(files[HopperSkeleton.AtlasFile], out var atlas, out var error, "atlas"), error);
        var material = new Material(cutout ? Shader.StandardName : Shader.SkeletonName) { MainTexture = atlas };
        if (cutout)
        {
            material.SetFloat("_Mode", 1);
            material.SetFloat("_Cutoff", 0.5f);
            material.EnableKeyword("_ALPHATEST_ON");
            // Set explicitly because the alpha test keyword alone leaves a Standard material in
            // queue 2000, as SurfaceSettingsTests shows.
            material.RenderQueue = 2450;
        }
        data.Material = material;

        using var w = new SceneWindow();
        var sun = w.Runtime.Scene.CreateObject("Sun");
        sun.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0, -0.3f, 0);
        sun.AddComponent<Light>().Intensity = 0.6f;
        SceneGraphics.For(w.Runtime).AmbientLight = new Color(0.3f, 0.3f, 0.3f);
        var bunny = w.Runtime.Scene.CreateObject("Hopper").AddComponent<SkeletonAnimation>();
        bunny.Transform.LocalPosition = new Vector3(0, -0.3f, -1.2f);
        bunny.SkeletonData = data;
        bunny.Scale = HopperSkeleton.Scale;

        w.Frame(1 / 30.0);
        w.Save(cutout ? "bunny-cutout" : "bunny");
        var still = w.Pixels;
        var gpuMesh = bunny.Mesh!.RendererHandle;
        Assert.NotNull(gpuMesh);
        bunny.AnimationState!.SetAnimation(0, "Wave", false);
        var builds = 0;
        for (var i = 0; i < 9; i++)
        {
            w.Frame(1 / 30.0);
            // LastFrame describes one frame only, so the builds are added up after each.
            builds += w.LastFrame.MeshBuilds;
        }
        w.Save(cutout ? "bunny-cutout-wave" : "bunny-wave");
        var waving = w.Pixels;
        // The blush fading in and the paw moving rewrite the buffers the bunny was first drawn with.
        Assert.Same(gpuMesh, bunny.Mesh.RendererHandle);
        Assert.Equal(0, builds);

        // Top starts at the height and bottom at zero so that the first drawn pixel replaces the
        // top and later ones can only widen the range.
        int drawn = 0, pink = 0, pinkWaving = 0, changed = 0, top = SceneWindow.Height, bottom = 0;
        for (var i = 0; i < still.Length; i += 4)
        {
            int r = still[i], g = still[i + 1], b = still[i + 2];
            // Both counts come before the background skip below, since the moving paw can cover
            // pixels that were black in the still frame.
            if (Math.Abs(r - waving[i]) + Math.Abs(g - waving[i + 1]) + Math.Abs(b - waving[i + 2]) > 60) changed++;
            if (IsPink(waving[i], waving[i + 1], waving[i + 2])) pinkWaving++;
            if (r + g + b < 30) continue;
            drawn++;
            // Four bytes a pixel, 540 pixels a row, rows from the top: i = 4320 is pixel 1080, row
            // 2.
            var row = i / 4 / SceneWindow.Width;
            (top, bottom) = (Math.Min(top, row), Math.Max(bottom, row));
            if (IsPink(r, g, b)) pink++; // inner ears, nose
        }
        Assert.True(drawn > 20_000, $"the bunny covers {drawn} pixels only");
        Assert.True(pink > 300, $"its pink covers {pink} pixels only");
        Assert.True(changed > 500, $"only {changed} pixels changed as it waved");
        Assert.True(pinkWaving > pink + 200, $"the blush did not show: {pink} pink pixels before the wave, {pinkWaving} in it");

        // The feet, the lowest tenth of the figure, are a mirrored pair about the middle of the window: a mirrored
        // part that turned its back to the viewer would be missing.
        int left = 0, right = 0;
        // With top 300 and bottom 700 this scans rows 660 to 700.
        for (var row = bottom - (bottom - top) / 10; row <= bottom; row++)
        {
            for (var x = 0; x < SceneWindow.Width; x++)
            {
                var i = (row * SceneWindow.Width + x) * 4;
                if (still[i] + still[i + 1] + still[i + 2] < 30) continue;
                if (x < SceneWindow.Width / 2) left++;
                else right++;
            }
        }
        // The sides may differ by less than a fifth: 1000 pixels on the left allow 801 to 1199 on
        // the right.
        Assert.True(left > 200 && Math.Abs(left - right) < left / 5, $"the feet cover {left} pixels on the left and {right} on the right");
    }

    /// <summary>
    /// Blue above green separates pink from orange: (230, 150, 170) passes, (230, 150, 120) does
    /// not.
    /// </summary>
    private static bool IsPink(int r, int g, int b) => r > 150 && r > g + 30 && b > g;
}
