/*
 * Tests the behaviours that animated book content relies on: eye textures and blend shapes driven
 * by bones, objects pinned to the camera, and the listener and scene master that react to
 * animation events. Each test builds a small object tree, sets the fields that stored content
 * would set, adds the tree to a ContentScene and runs a frame before reading results. Fields are
 * filled in before the tree is added, so the components start with them already in place. Later
 * calls then act on started components, some taking effect at once and destruction only after
 * another frame.
 */
using System.Numerics;
using Zorbe.Animations;
using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;
using Zorbe.Engine.Scene3D;

namespace Zorbe.Tests.Content;

public class ContentBehaviourTests
{
    [Theory]
    // movement, DEF scale, DEF position, ORG position, user offset -> texture offset, texture scale
    [InlineData(1f, 1f, 1f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 1f, 1f)]
    [InlineData(1f, 2f, 1f, 0f, 0f, 0f, 0f, 0f, 0f, 0.1f, 0f, 0.8f, 1f)]
    [InlineData(1f, 1f, -3f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, -2f, 1f, 5f)]
    [InlineData(2f, 1f, 1f, 0.1f, 0.05f, 0.02f, 0.01f, 0.4f, -0.2f, 0.04f, -0.22f, 1f, 1f)]
    public void Eye_texture_offset_and_scale_follow_the_bones(float mult, float scaleX, float scaleY, float defX, float defY,
        float orgX, float orgY, float userX, float userY, float offsetX, float offsetY, float texScaleX, float texScaleY)
    {
        // In the first three cases the offset is (1 - texture scale) / 2, which keeps the
        // texture's centre fixed while it is scaled: a scale of 0.8 gives 0.1 and a scale of 5
        // gives -2.
        var scene = new ContentScene();
        var eye = new SceneObject("Eye");
        eye.AddComponent<MeshFilter>();
        var renderer = eye.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(Shader.EyeName, "Eye");
        var org = ContentScene.Child(eye, "EyeRest");
        // The look bone hangs below the rest bone, so its local position and scale are relative to
        // that bone.
        var def = ContentScene.Child(org, "EyeLook");
        def.Transform.LocalScale = new Vector3(scaleX, scaleY, 1);
        def.Transform.LocalPosition = new Vector3(defX, defY, 0);
        org.Transform.LocalPosition = new Vector3(orgX, orgY, 0);
        var uv = eye.AddComponent<EyeUVOffset>();
        uv.DEF_eyeBone = def;
        uv.ORG_eyeBone = org;
        uv._movementMult = mult;
        uv._UvOffsetUser = new Vector2(userX, userY);
        // A leftover value that fits none of the expected offsets: the frame has to overwrite it,
        // not add to it.
        uv._UvOffset = new Vector2(9, 9);
        scene.Add(eye);
        scene.Step();

        var material = renderer.SharedMaterial!;
        Assert.Equal(offsetX, material.MainTextureOffset.X, 4);
        Assert.Equal(offsetY, material.MainTextureOffset.Y, 4);
        Assert.Equal(texScaleX, material.MainTextureScale.X, 4);
        Assert.Equal(texScaleY, material.MainTextureScale.Y, 4);
    }

    [Fact]
    public void Shape_key_drivers_set_one_weight_each_from_their_local_x()
    {
        var scene = new ContentScene();
        var face = new SceneObject("Face");
        var mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY] };
        // The shapes move no vertices, because only their names and weights matter here.
        mesh.AddBlendShape(new BlendShape("Smile", new Vector3[3]));
        mesh.AddBlendShape(new BlendShape("Open", new Vector3[3]));
        var skinned = face.AddComponent<SkinnedMeshRenderer>();
        skinned.SharedMesh = mesh;
        var smile = ContentScene.Child(face, "SmileDriver");
        var open = ContentScene.Child(face, "OpenDriver");
        // The 7 here and the 3 below sit on the other axes and must not affect the weights.
        smile.Transform.LocalPosition = new Vector3(0.5f, 7, 0);
        open.Transform.LocalPosition = new Vector3(-0.25f, 0, 3);
        var driver = face.AddComponent<ShapeKeyDriver>();
        driver.skinnedMeshRenderer = skinned;
        driver.drivers = [smile, open];
        driver.ScaleMultiplier = 100;
        scene.Add(face);
        scene.Step();

        // The weight is the negated local x times the multiplier: -(0.5) * 100 = -50, and -(-0.25)
        // * 100 = 25.
        Assert.Equal(-50f, skinned.GetBlendShapeWeight(0), 3);
        Assert.Equal(25f, skinned.GetBlendShapeWeight(1), 3);
        Assert.Equal(2, driver.blendShapeCount);
        // The loop index is left at the count after a frame has gone through both shapes.
        Assert.Equal(2, driver.loopID);

        driver._offsetValue = 0.1f;
        scene.Step();
        // The offset is added to x before the sign and the multiplier are applied: -(0.5 + 0.1) *
        // 100 = -60.
        Assert.Equal(-60f, skinned.GetBlendShapeWeight(0), 3);
    }

    [Fact]
    public void Connect_to_camera_right_bottom_sits_in_that_corner_at_the_distance_shifted_in_the_camera_frame()
    {
        var scene = new ContentScene();
        var content = scene.Add(new SceneObject("Content"));
        var pinned = ContentScene.Child(content, "ScreenSpace");
        var connect = pinned.AddComponent<ConnectToCamera>();
        connect.JustifyHorizontal = _Horizontals.Right;
        connect.JustifyVertical = _Verticals.Bottom;
        connect._DistanceFromCamera = 1.5f;
        connect._TransformOffsetXYZ = new Vector3(-0.15f, 0.2f, 0);
        pinned.SetActive(true);
        scene.Step();

        // Connecting moves the object out of the content and under the camera.
        Assert.Same(scene.Camera.SceneObject, pinned.Parent);
        // Viewport x 1 and y 0 is the lower right corner, and the third value is the distance from
        // the camera.
        var corner = scene.Camera.ViewportToWorldPoint(new Vector3(1, 0, 1.5f));
        // The offset runs along the camera's own axes, so -0.15 moves left on screen and 0.2 moves
        // up, however the camera is turned.
        var expected = corner + scene.Camera.Right * -0.15f + scene.Camera.Up * 0.2f;
        Assert.True(Vector3.Distance(expected, pinned.Transform.Position) < 1e-4f, $"{pinned.Transform.Position} is not {expected}");
        var viewport = scene.Camera.WorldToViewportPoint(corner);
        Assert.Equal(1f, viewport.X, 3);
        Assert.Equal(0f, viewport.Y, 3);

        // Destroying the content leaves the pinned object with the camera.
        Component.Destroy(content);
        // Destroy takes effect with the frame, so the check has to come after it.
        scene.Step();
        Assert.False(pinned.IsDestroyed);
    }

    [Fact]
    public void Listener_switches_destroys_and_ignores_indexes_outside_its_lists()
    {
        var scene = new ContentScene();
        var root = new SceneObject("Root");
        var confetti = ContentScene.Child(root, "Confetti");
        var cloud = ContentScene.Child(root, "Cloud");
        confetti.SetActive(false);
        var listener = root.AddComponent<AnimationEventListener>();
        listener.ObjectsToActivate = [confetti];
        listener.ObjectsToDisable = [cloud];
        listener.ObjectsToDestroy = [cloud];
        scene.Add(root);
        scene.Step();

        // Each list has one entry, so 1 is just past the end, -1 lies before the start and 99 is
        // far outside.
        foreach (var index in new[] { 1, -1, 99 })
        {
            listener.SetOn(index);
            listener.SetOff(index);
            listener.DestroyGameObject(index);
        }
        // A wrongly accepted destruction would show only after a frame.
        scene.Step();
        Assert.False(confetti.ActiveSelf);
        Assert.True(cloud.ActiveSelf);
        Assert.False(cloud.IsDestroyed);

        // Index 0 refers to a different list in each call: the confetti for SetOn, the cloud for
        // SetOff and for DestroyGameObject.
        listener.SetOn(0);
        listener.SetOff(0);
        Assert.True(confetti.ActiveSelf);
        Assert.False(cloud.ActiveSelf);
        listener.DestroyGameObject(0);
        scene.Step();
        Assert.True(cloud.IsDestroyed);
    }

    [Fact]
    public void The_assignment_allows_the_move_to_the_screen_only_once_given()
    {
        var scene = new ContentScene();
        var root = new SceneObject("Content");
        var master = ContentScene.Child(root, "SceneMaster").AddComponent<SceneMasterPelmiko>();
        var character = ContentScene.Child(root, "Character");
        var listener = character.AddComponent<AnimationEventListener>();
        var island = ContentScene.Child(root, "Island");
        var screen = ContentScene.Child(root, "ScreenSpace");
        screen.SetActive(false);
        // The empty entry must be passed over when the transfer disables the list.
        master.ObjectsToDisable = [island, null];
        master.ObjectToEnable = screen;
        master.AssignmentGiven = true; // content may store it set; it is reset at start
        scene.Add(root);
        scene.Step();

        // The stored flag was reset when the scene started, so this call must leave both objects
        // as they were.
        master.transferToScreen();
        Assert.False(screen.ActiveSelf);
        Assert.True(island.ActiveSelf);

        // The listener sits beside the scene master, not below it: it finds none and changes nothing.
        listener.AllowTransfer();
        Assert.False(master.AssignmentGiven);

        // The order matters: the same transfer call did nothing until the assignment was given.
        master.allowTransfer();
        master.transferToScreen();
        Assert.True(screen.ActiveSelf);
        Assert.False(island.ActiveSelf);
    }

    [Fact]
    public void A_listener_below_the_scene_master_gives_the_assignment()
    {
        var scene = new ContentScene();
        var root = new SceneObject("Content");
        var master = root.AddComponent<SceneMasterPelmiko>();
        // The scene master is on the parent object, so the listener finds it by looking upwards.
        var listener = ContentScene.Child(root, "Character").AddComponent<AnimationEventListener>();
        scene.Add(root);
        scene.Step();

        listener.AllowTransfer();
        // The flag is set within the call, with no frame in between.
        Assert.True(master.AssignmentGiven);
    }
}
