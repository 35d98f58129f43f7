/*
 * Drives a simulated camera through an engine on a manual clock and checks which 3D camera
 * receives the camera picture, and that this camera gets its plain background back once tracking
 * is disabled. The theory covers both targets: a camera component on the AR object itself, and the
 * main camera when the AR object has none. Waiting goes through FramesUntil, because the picture
 * arrives while frames are being run.
 */
using System.Diagnostics;
using Zorbe.Desktop.CameraFeed;
using Zorbe.Engine.Core;
using Zorbe.Engine.Scene3D;
using Zorbe.Tracking;

namespace Zorbe.Desktop.Tests.CameraFeed;

public sealed class CameraFeedBackgroundTests
{
    /// <summary>
    /// Advances the clock by a sixtieth of a second and runs one frame per pass until the condition
    /// holds. The 60 second limit is real time, independent of the manual clock, and the sleep
    /// leaves the camera's thread room to work.
    /// </summary>
    private static void FramesUntil(EngineRuntime runtime, ManualClock clock, Func<bool> done)
    {
        // The camera opens on another thread; wait for it in frames, with a generous limit.
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), "The camera picture never arrived.");
            clock.Advance(1 / 60.0);
            runtime.Frame();
            Thread.Sleep(5);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_camera_picture_fills_the_background_while_the_camera_is_on(bool arCameraHasItsOwn3DCamera)
    {
        var clock = new ManualClock();
        var runtime = new EngineRuntime(clock);
        using var engine = TrackingApplication.Create(runtime, "simulated", processOnMainThread: true);
        var main = runtime.Scene.CreateObject("Main camera").AddComponent<Camera>();
        main.IsMain = true;
        var arObject = runtime.Scene.CreateObject("ARCamera");
        var behaviour = arObject.AddComponent<ArCameraBehaviour>();
        var arCamera = arCameraHasItsOwn3DCamera ? arObject.AddComponent<Camera>() : null;
        var feed = runtime.Scene.CreateObject("Feed").AddComponent<CameraFeedBackground>();
        // The AR object's own camera takes precedence; the main camera is the fallback.
        var expected = arCamera ?? main;

        engine.Initialize();
        FramesUntil(runtime, clock, () => feed.Target is not null);

        Assert.Same(expected, feed.Target);
        Assert.Equal(CameraClearFlags.Background, expected.ClearFlags);
        Assert.Same(feed.Texture, expected.BackgroundTexture);
        Assert.Equal((behaviour.Picture!.Width, behaviour.Picture.Height), (feed.Texture!.Width, feed.Texture.Height));
        // The main camera must keep its own projection when it stands in.
        Assert.Equal(arCameraHasItsOwn3DCamera, expected.HasExplicitProjection);
        var version = feed.Texture.Version;
        FramesUntil(runtime, clock, () => feed.Texture.Version != version); // new pictures keep coming

        // A single frame after disabling must be enough to undo everything.
        behaviour.Enabled = false;
        clock.Advance(1 / 60.0);
        runtime.Frame();

        Assert.Null(feed.Target);
        Assert.Equal(CameraClearFlags.SolidColor, expected.ClearFlags);
        Assert.Null(expected.BackgroundTexture);
        Assert.False(expected.HasExplicitProjection);
    }
}
