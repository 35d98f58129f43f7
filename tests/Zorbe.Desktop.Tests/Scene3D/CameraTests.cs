/*
 * Checks the camera's conversions between world, viewport and screen, its projection matrices and
 * the list of cameras kept for a runtime. Scene supplies a runtime with one camera in it; the
 * tests then set a pose, lens or projection and compare the results with values worked out
 * separately. The camera looks along negative Z, so points in front of it have a negative z in its
 * space, while the depth in converted points is a positive distance.
 */
using System.Numerics;
using Zorbe.Engine.Core;
using Zorbe.Engine.Scene3D;

namespace Zorbe.Desktop.Tests.Scene3D;

public sealed class CameraTests
{
    /// <summary>
    /// The camera keeps its default pose at the origin, so camera space equals world space until a
    /// test moves it. The screen size supplies the aspect ratio that the viewport tests rely on.
    /// </summary>
    private static (EngineRuntime Runtime, Camera Camera) Scene(int width, int height)
    {
        var runtime = new EngineRuntime(new ManualClock());
        runtime.Screen.Width = width;
        runtime.Screen.Height = height;
        var obj = new SceneObject("Camera");
        var camera = obj.AddComponent<Camera>();
        runtime.Scene.Add(obj);
        return (runtime, camera);
    }

    // A point seen by a pinhole camera lands on the screen where the camera picture shows it when that picture
    // fills the screen with its aspect kept (cropped at the sides or at the top and bottom).
    [Theory]
    [InlineData(540, 960, 0.3f, 0.2f)]
    [InlineData(540, 960, -0.4f, -0.5f)]
    [InlineData(1280, 480, 0.5f, -0.3f)]
    [InlineData(640, 480, -0.2f, 0.25f)]
    public void Intrinsics_projection_matches_the_aspect_filled_camera_picture(int screenW, int screenH, float x, float y)
    {
        const int imageW = 640, imageH = 480;
        // The focal lengths differ and the centre lies off the picture's middle (320, 240), so
        // swapped axes or a wrong sign of the offset change the result.
        const float fx = 500, fy = 520, cx = 330, cy = 235;
        var (_, camera) = Scene(screenW, screenH);
        camera.ProjectionMatrix = Camera.ProjectionFromIntrinsics(fx, fy, cx, cy, imageW, imageH, screenW, screenH, 0.05f, 100f);
        var point = new Vector3(x, y, -2f);

        // Pixel in the picture (rows from the top), then where the aspect-filled picture puts that pixel.
        var u = fx * point.X / -point.Z + cx;
        // Y is negated because picture rows count downwards: y = 0.2 at distance 2 gives 520 *
        // -0.1 + 235 = 183, above the centre row.
        var v = fy * -point.Y / -point.Z + cy;
        // The larger ratio makes the picture cover the screen. For 540 x 960 it is max(0.84, 2) =
        // 2, so the picture becomes 1280 x 960 and loses 370 pixels at each side and none at the
        // top.
        var s = MathF.Max(screenW / (float)imageW, screenH / (float)imageH);
        var left = (imageW * s - screenW) / 2;
        var top = (imageH * s - screenH) / 2;
        // Screen y counts from the bottom, hence the flip. The first case has u = 405 and v = 183,
        // which lands at (810 - 370, 960 - 366) = (440, 594).
        var expected = new Vector2(u * s - left, screenH - (v * s - top));

        var screen = camera.WorldToScreenPoint(point);
        Assert.Equal(expected.X, screen.X, 0.05f);
        Assert.Equal(expected.Y, screen.Y, 0.05f);
        // The z of a screen point is the distance in front of the camera in world units, not a
        // normalised depth.
        Assert.Equal(2f, screen.Z, 1e-4f);
    }

    [Fact]
    public void Viewport_and_world_points_convert_both_ways_for_a_turned_camera()
    {
        var (_, camera) = Scene(540, 960);
        camera.FieldOfView = 50;
        camera.Transform.LocalPosition = new Vector3(1, 2, 3);
        camera.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.7f, -0.3f, 0.1f);

        var world = camera.ViewportToWorldPoint(new Vector3(0.25f, 0.8f, 4f));
        var back = camera.WorldToViewportPoint(world);

        Assert.Equal(0.25f, back.X, 1e-4f);
        Assert.Equal(0.8f, back.Y, 1e-4f);
        Assert.Equal(4f, back.Z, 1e-4f);
        // The viewport centre is straight ahead.
        var ahead = camera.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, 3f));
        // The round trip alone would also pass if both conversions shared the same mistake; this
        // ties the result to the camera's own position and direction.
        Assert.True(Vector3.Distance(ahead, camera.Transform.Position + camera.Forward * 3f) < 1e-4f);
    }

    [Theory]
    [InlineData(0f, 0f, -1, -1)] // bottom left
    [InlineData(1f, 0f, 1, -1)] // bottom right
    [InlineData(0f, 1f, -1, 1)] // top left
    [InlineData(1f, 1f, 1, 1)]
    [InlineData(0.5f, 0.5f, 0, 0)]
    public void Viewport_corners_lie_on_the_edges_of_the_view_at_the_given_distance(float x, float y, int sideX, int sideY)
    {
        var (_, camera) = Scene(540, 960);
        const float distance = 3;
        // The field of view is vertical, so half of it gives the half height: 3 * tan 30° = 1.732.
        // The width follows from the aspect ratio, 1.732 * 0.5625 = 0.974.
        var halfHeight = distance * MathF.Tan(30 * MathF.PI / 180); // default 60 degree field of view
        var halfWidth = halfHeight * 540 / 960f;

        var world = camera.ViewportToWorldPoint(new Vector3(x, y, distance));
        var expected = new Vector3(sideX * halfWidth, sideY * halfHeight, -distance);
        Assert.True(Vector3.Distance(expected, world) < 1e-4f, $"({x}, {y}) went to {world}, expected {expected}");
    }

    [Fact]
    public void The_perspective_puts_the_near_and_far_planes_at_minus_one_and_one()
    {
        var p = Camera.Perspective(60, 0.5f, 0.3f, 100f);
        static float Depth(Matrix4x4 m, float z)
        {
            // Vector4.Transform treats the point as a row vector, and the division by W turns clip
            // space into the -1 to 1 range.
            var c = Vector4.Transform(new Vector4(0, 0, z, 1), m);
            return c.Z / c.W;
        }

        Assert.Equal(-1f, Depth(p, -0.3f), 1e-4f);
        Assert.Equal(1f, Depth(p, -100f), 1e-3f);
        // The top of the field of view reaches the top of the clip space.
        var top = Vector4.Transform(new Vector4(0, MathF.Tan(MathF.PI / 6) * 10, -10, 1), p);
        // At distance 10 the upper edge of a 60 degree view is tan 30° * 10 = 5.77 above the axis,
        // whatever the aspect ratio.
        Assert.Equal(1f, top.Y / top.W, 1e-4f);
    }

    [Fact]
    public void Cameras_draw_in_depth_order_and_the_main_one_is_found_per_runtime()
    {
        var (runtime, first) = Scene(540, 960);
        var secondObj = new SceneObject("Overlay");
        var second = secondObj.AddComponent<Camera>();
        second.Depth = -1;
        second.IsMain = true;
        runtime.Scene.Add(secondObj);
        var graphics = SceneGraphics.For(runtime);

        // The lower depth comes first although that camera was added last.
        Assert.Equal([second, first], graphics.Cameras);
        second.Depth = 5;
        // A changed depth reorders the list without the camera being added again.
        Assert.Equal([first, second], graphics.Cameras);
        Assert.Same(second, runtime.MainCamera());

        secondObj.SetActive(false);
        Assert.Equal([first], graphics.Cameras);
        // The remaining camera is not marked as main, and it is not used as a fallback.
        Assert.Null(runtime.MainCamera());
        Assert.Empty(SceneGraphics.For(new EngineRuntime(new ManualClock())).Cameras);
    }
}
