/*
 * Drives Play3DContentWithoutTracker with scripted fingers and reads the outcome from the rotation
 * and scale of the wrapper it puts around the content. The nested Viewer builds the scene, shows
 * the content and offers Step, which applies input and then runs one frame of 0.02 seconds.
 * Gestures are measured as changes between frames, so a finger's landing and its moves go into
 * separate steps. Several tests expect no change at all, which shows which touches are ignored.
 */
using System.Numerics;
using Zorbe.Animations;
using Zorbe.Engine.Core;
using Zorbe.Engine.Scene3D;
using Zorbe.UI.Viewer;

namespace Zorbe.Tests.Content;

public class ViewerGestureTests
{
    private const double Frame = 0.02; // 50 frames a second, so one pixel turns 0.3 degrees

    private sealed class Viewer
    {
        /// <summary>
        /// The viewer gets its root before it enters the scene and one frame before it is used.
        /// Show comes before the content is handed over, and the last step lets that settle before
        /// a test sends input.
        /// </summary>
        public Viewer()
        {
            Root = Scene.Add(new SceneObject("Root3D"));
            Root.Transform.LocalPosition = new Vector3(0, 0, -4);
            var viewerObject = new SceneObject("Viewer");
            Component = viewerObject.AddComponent<Play3DContentWithoutTracker>();
            Component.rootOfSpawned3Dcontent = Root;
            Scene.Add(viewerObject);
            Scene.Step(Frame);

            Content = new SceneObject("Content");
            var cube = ContentScene.Child(Content, "Cube");
            cube.Transform.LocalPosition = new Vector3(2, 1, 0);
            // Two opposite corners are enough for bounds from -1 to 1. With the cube at (2, 1, 0),
            // the content's bounds centre lies away from its own origin, which is what the
            // centring test needs.
            cube.AddComponent<MeshFilter>().SharedMesh = new Mesh { Vertices = [new(-1, -1, -1), new(1, 1, 1)] };
            cube.AddComponent<MeshRenderer>();
            Scene.Add(Content);
            Component.Show();
            Component.BundleInitializedShowWithoutTracker(Content);
            Scene.Step(Frame);
        }

        public ContentScene Scene { get; } = new();
        public SceneObject Root { get; }
        public Play3DContentWithoutTracker Component { get; }
        public SceneObject Content { get; }
        /// <summary>
        /// Looked up anew on each use; it is valid only while content is shown, as Hide sets the
        /// object to null.
        /// </summary>
        public Transform Wrapper => Component.currentSpawnedObject!.Transform;
        public float Scale => Wrapper.LocalScale.X;

        public void Step(Action<ScriptedInput> input)
        {
            input(Scene.Input);
            Scene.Step(Frame);
        }

        /// <summary>
        /// The dot product with the identity is the quaternion's W, the cosine of half the angle.
        /// Abs treats q and -q as the same rotation, and Clamp stops rounding above 1 from turning
        /// Acos into NaN. For example, 0.9659 gives 2 x 15 = 30 degrees.
        /// </summary>
        public float TurnedDegrees() =>
            2 * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(Wrapper.LocalRotation, Quaternion.Identity)), 0, 1)) * 180 / MathF.PI;
    }

    [Fact]
    public void The_content_is_wrapped_on_its_bounds_centre_at_the_root()
    {
        var v = new Viewer();

        Assert.Equal("Content" + Play3DContentWithoutTracker.WrapperSuffix, v.Component.currentSpawnedObject!.Name);
        Assert.Same(v.Root, v.Component.currentSpawnedObject.Parent);
        Assert.Same(v.Component.currentSpawnedObject, v.Content.Parent);
        Assert.Equal(Vector3.Zero, v.Wrapper.LocalPosition);
        // The cube's centre (2, 1, 0) was the pivot: it now sits on the root's origin.
        var cube = v.Content.FindChild("Cube")!.GetComponent<MeshRenderer>()!;
        Assert.True(Vector3.Distance(v.Root.Transform.Position, cube.Bounds.Center) < 1e-4f);
    }

    [Theory]
    [InlineData(100f, 2000f, 3.5f)]  // spreading far past the limit
    [InlineData(900f, 10f, 0.2f)]    // pinching far past the limit
    public void Pinching_stops_at_the_scale_limits(float from, float to, float limit)
    {
        var v = new Viewer();
        v.Step(i => { i.TouchBegin(0, new Vector2(500 - from / 2, 900)); i.TouchBegin(1, new Vector2(500 + from / 2, 900)); });
        // Forty even steps end exactly at the target distance. At 0.003 per pixel, spreading from
        // 100 to 2000 would reach 1 + 5.7 = 6.7 and pinching from 900 to 10 would fall to 1 - 2.67
        // = -1.67, so both runs go well past their limit.
        for (var k = 0; k < 40; k++)
        {
            var spread = from + (to - from) * (k + 1) / 40;
            v.Step(i => { i.TouchMove(0, new Vector2(500 - spread / 2, 900)); i.TouchMove(1, new Vector2(500 + spread / 2, 900)); });
        }
        Assert.Equal(limit, v.Scale);
        Assert.Equal(new Vector3(limit), v.Wrapper.LocalScale);
    }

    [Fact]
    public void Spreading_enlarges_by_the_change_in_distance()
    {
        var v = new Viewer();
        v.Step(i => { i.TouchBegin(0, new Vector2(400, 900)); i.TouchBegin(1, new Vector2(600, 900)); });
        v.Step(i => { i.TouchMove(0, new Vector2(350, 900)); i.TouchMove(1, new Vector2(650, 900)); });
        // 100 pixels more apart: 1 + 100 x 0.15 x 0.02.
        Assert.Equal(1.3f, v.Scale, 4);
        Assert.Equal(0f, v.TurnedDegrees(), 3);
    }

    [Fact]
    public void A_horizontal_drag_turns_about_the_camera_up_axis_by_speed_times_frame_time()
    {
        var v = new Viewer();
        v.Step(i => i.TouchBegin(0, new Vector2(500, 900)));
        v.Step(i => i.TouchMove(0, new Vector2(600, 900)));

        // 100 pixels x 15 x 0.02 seconds = 30 degrees.
        Assert.Equal(100 * 15 * (float)Frame, v.TurnedDegrees(), 2);
        var axis = Vector3.Normalize(new Vector3(v.Wrapper.Rotation.X, v.Wrapper.Rotation.Y, v.Wrapper.Rotation.Z));
        // The vector part of the quaternion points along the turning axis, and Abs accepts either
        // direction. The camera is tilted by 0.4 radians, so a turn about the world's up axis
        // would give only about 0.92 and fail.
        Assert.True(MathF.Abs(Vector3.Dot(axis, v.Scene.Camera.Up)) > 0.999f, $"axis {axis}");
    }

    [Fact]
    public void After_a_pinch_lifting_one_finger_does_not_turn_until_a_new_touch_begins()
    {
        var v = new Viewer();
        v.Step(i => { i.TouchBegin(0, new Vector2(400, 900)); i.TouchBegin(1, new Vector2(600, 900)); });
        v.Step(i => i.TouchEnd(1));
        v.Step(_ => { });
        // The remaining finger travels 160 pixels in two moves, which would be 48 degrees if it
        // counted as a drag.
        v.Step(i => i.TouchMove(0, new Vector2(480, 900)));
        v.Step(i => i.TouchMove(0, new Vector2(560, 900)));
        Assert.Equal(0f, v.TurnedDegrees(), 3);

        v.Step(i => i.TouchEnd(0));
        v.Step(i => i.TouchBegin(0, new Vector2(500, 900)));
        // A fresh touch turns again, this time vertically: 60 pixels at 0.3 degrees each is about
        // 18, well above the bound.
        v.Step(i => i.TouchMove(0, new Vector2(500, 960)));
        Assert.True(v.TurnedDegrees() > 10);
    }

    [Fact]
    public void A_touch_that_begins_while_two_were_down_last_frame_is_ignored()
    {
        var v = new Viewer();
        v.Step(i => { i.TouchBegin(0, new Vector2(400, 900)); i.TouchBegin(1, new Vector2(600, 900)); });
        // Both lift and a new finger lands in the same frame: the count was 2 the frame before.
        v.Step(i => { i.TouchEnd(0); i.TouchEnd(1); });
        // Finger 2 lands one step after the lift. Its drag of 100 pixels would show as 30 degrees
        // if the touch were accepted.
        v.Step(i => i.TouchBegin(2, new Vector2(500, 900)));
        v.Step(i => i.TouchMove(2, new Vector2(600, 900)));
        Assert.Equal(0f, v.TurnedDegrees(), 3);
    }

    [Fact]
    public void A_move_too_short_for_an_axis_does_nothing_and_leaves_the_count_unremembered()
    {
        var v = new Viewer();
        v.Step(i => { i.TouchBegin(0, new Vector2(400, 900)); i.TouchBegin(1, new Vector2(600, 900)); });
        v.Step(i => i.TouchEnd(1));
        v.Step(_ => { });
        Assert.Equal(1, v.Component.prevTouchCount);
        v.Step(i => i.TouchBegin(0, new Vector2(500, 900)));
        // A move of a thousandth of a pixel yields no turn, yet isTouching is true afterwards: the
        // touch itself is accepted and only the rotation is skipped.
        v.Step(i => i.TouchMove(0, new Vector2(500.001f, 900)));
        Assert.Equal(0f, v.TurnedDegrees(), 4);
        Assert.True(v.Component.isTouching);
    }

    [Fact]
    public void The_mouse_neither_turns_nor_scales()
    {
        var v = new Viewer();
        v.Step(i => i.Click(new Vector2(500, 900)));
        // The pointer moves 200 pixels each way with the button held, a distance that would turn
        // the content clearly if it were a finger.
        v.Step(i => i.Do(s => { s.MousePosition = new Vector2(700, 1100); s.MouseLeftDown = true; }));
        v.Step(i => i.ReleaseMouse());
        Assert.Equal(0f, v.TurnedDegrees(), 4);
        Assert.Equal(1f, v.Scale);
    }

    [Fact]
    public void Hide_destroys_the_wrapper_and_the_pinned_screen_part_and_deactivates_the_root()
    {
        var scene = new ContentScene();
        var root = scene.Add(new SceneObject("Root3D"));
        var viewer = scene.Add(new SceneObject("Viewer")).AddComponent<Play3DContentWithoutTracker>();
        viewer.rootOfSpawned3Dcontent = root;
        var content = new SceneObject("Content");
        var master = content.AddComponent<SceneMasterPelmiko>();
        var screenPart = ContentScene.Child(content, "ScreenSpace");
        screenPart.AddComponent<ConnectToCamera>();
        master.ObjectToEnable = screenPart;
        scene.Add(content);
        viewer.Show();
        viewer.BundleInitializedShowWithoutTracker(content);
        scene.Step();
        // After one frame the screen part hangs below the camera and no longer below the content.
        // Destroying the wrapper alone would miss it, so Hide has to remove it separately.
        Assert.Same(scene.Camera.SceneObject, screenPart.Parent);

        viewer.Hide();
        scene.Step();
        Assert.True(content.IsDestroyed);
        Assert.True(screenPart.IsDestroyed);
        Assert.Null(viewer.currentSpawnedObject);
        // The root is only switched off, not destroyed.
        Assert.False(root.ActiveSelf);
    }
}
