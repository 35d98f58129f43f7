/*
 * Checks that SceneLoader builds scenes from registered functions and swaps them at a frame's end.
 * BuildNow runs a builder at once, while LoadScene and ReloadActiveScene return whether the
 * request was accepted and leave the work to the next frame. The swap destroys all root objects,
 * including those made after the build, and then runs the builder again. The loader belongs to the
 * runtime and outlives the scenes, and the last test follows such a swap through UI layout and
 * drawing.
 */
using System.Numerics;
using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;
using Zorbe.Engine.Ui;

namespace Zorbe.Engine.Tests.Core;

public sealed class SceneLoaderTests
{
    private sealed class Marker : Component
    {
        /// <summary>
        /// Static, because the builder creates the markers and the test keeps no reference to them.
        /// It is not reset, so the test compares it with an earlier reading.
        /// </summary>
        public static int Destroyed;
        protected internal override void OnDestroy() => Destroyed++;
    }

    [Fact]
    public void Reloading_tears_every_object_down_at_the_end_of_the_frame_and_builds_the_scene_again()
    {
        var t = new TestRuntime();
        var loader = SceneLoader.For(t.Runtime);
        var builds = 0;
        loader.Register("Main", runtime =>
        {
            builds++;
            runtime.Scene.CreateObject("Menu").AddComponent<Marker>();
        });
        loader.BuildNow("Main");
        var first = t.Runtime.Scene.Roots.Single();
        // No builder made this object, yet the reload has to remove it too; otherwise it would
        // pile up with each reload.
        t.Runtime.Scene.CreateObject("Spawned content");
        t.Step();
        var destroyedBefore = Marker.Destroyed;

        Assert.True(loader.ReloadActiveScene());
        Assert.Equal(2, t.Runtime.Scene.Roots.Count); // nothing happens before the frame ends
        t.Step();

        // One build comes from BuildNow and one from the reload; registering alone does not run
        // the builder.
        Assert.Equal(2, builds);
        Assert.True(first.IsDestroyed);
        Assert.True(Marker.Destroyed > destroyedBefore);
        Assert.Equal(["Menu"], t.Runtime.Scene.Roots.Select(r => r.Name));
        Assert.NotSame(first, t.Runtime.Scene.Roots[0]);
        Assert.Same(loader, SceneLoader.For(t.Runtime)); // services survive
        Assert.Equal("Main", loader.ActiveSceneName);
        Assert.False(loader.IsLoadPending);
    }

    [Fact]
    public void Loading_another_scene_replaces_the_active_one_and_unknown_names_change_nothing()
    {
        using var log = new LogRecorder();
        var t = new TestRuntime();
        var loader = SceneLoader.For(t.Runtime);
        Assert.False(loader.ReloadActiveScene()); // nothing built yet
        loader.Register("Main", r => r.Scene.CreateObject("Menu"));
        loader.Register("Forest", r => r.Scene.CreateObject("Trees"));
        loader.BuildNow("Main");

        // An unknown name is refused at once: it logs an error with the quoted name and schedules
        // nothing, so the Forest request below starts from an intact Main scene.
        Assert.False(loader.LoadScene("Sea"));
        Assert.Contains(log.Errors, e => e.Contains("'Sea'", StringComparison.Ordinal));
        Assert.True(loader.LoadScene("Forest"));
        t.Step();
        Assert.Equal(["Trees"], t.Runtime.Scene.Roots.Select(r => r.Name));
        Assert.Equal("Forest", loader.ActiveSceneName);
    }

    [Fact]
    public void A_reloaded_screen_of_ui_lays_out_and_draws_like_the_first()
    {
        using var log = new LogRecorder();
        var t = new TestRuntime();
        t.Runtime.Screen.Width = 1080;
        t.Runtime.Screen.Height = 1920;
        var ui = UiSystem.Install(t.Runtime);
        var loader = SceneLoader.For(t.Runtime);
        loader.Register("Main", runtime =>
        {
            var canvas = runtime.Scene.CreateObject("Canvas", isUi: true);
            canvas.AddComponent<Canvas>();
            var box = runtime.Scene.CreateObject("Box", canvas);
            box.RectTransform.SizeDelta = new Vector2(100, 100);
            box.AddComponent<Image>().Color = new Color(1, 0, 0);
        });
        loader.BuildNow("Main");
        t.Step();
        // The count is taken from the first build instead of being written as a number, so the
        // test does not depend on how many quads one image needs.
        var quads = ui.DrawList.Count;
        Assert.True(quads > 0);

        loader.ReloadActiveScene();
        // The first frame ends with the teardown and the new build; the second lays out and draws
        // the new canvas.
        t.Step();
        t.Step();
        Assert.Equal(quads, ui.DrawList.Count); // the torn-down canvas draws nothing any more
        Assert.Empty(log.Errors);
    }
}
