/*
 * Runs the SkeletonAnimation component in a scene and checks its mesh, its events, its copies and
 * its memory use. Scene builds the object and sets data and animation name without running a
 * frame. The tests then step the runtime before they read the component's AnimationState, Mesh or
 * Skeleton.
 */
using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;
using Zorbe.Engine.Scene3D;
using Zorbe.Engine.Skeletal2D;
using Zorbe.Engine.Tests.Core;

namespace Zorbe.Engine.Tests.Skeletal2D;

public sealed class SkeletonAnimationTests
{
    /// <summary>
    /// Events arrive as calls to the method of the same name, and the parameter type picks the
    /// value: Clap takes the text "loud" although its key also holds numbers, and Begin gets 0
    /// because its key gives no int.
    /// </summary>
    private sealed class Listener : Component
    {
        public List<string> Heard { get; } = [];

        public void Clap(string how) => Heard.Add("Clap " + how);

        public void Begin(int value) => Heard.Add("Begin " + value);
    }

    private static (TestRuntime, SkeletonAnimation, Material) Scene(string animation)
    {
        var t = new TestRuntime();
        var data = SkeletonFixture.Data();
        var material = new Material(Shader.Named(Shader.SkeletonName));
        data.Material = material;
        var obj = t.Runtime.Scene.CreateObject("Figure");
        var skeleton = obj.AddComponent<SkeletonAnimation>();
        skeleton.SkeletonData = data;
        skeleton.AnimationName = animation;
        return (t, skeleton, material);
    }

    [Fact]
    public void The_component_draws_its_skeleton_as_a_mesh_with_the_data_material_and_moves_it_every_frame()
    {
        var (t, skeleton, material) = Scene("swing");
        t.Step();
        var renderer = skeleton.GetComponent<MeshRenderer>()!;
        Assert.Same(material, renderer.SharedMaterial);
        Assert.Same(skeleton.Mesh, renderer.DrawnMesh);
        // Each slot has four vertices and the body comes first, so vertex 4 is the first corner of
        // the arm, which swing turns.
        var before = skeleton.Mesh!.Vertices[4];
        t.Steps(30);
        Assert.NotEqual(before, skeleton.Mesh.Vertices[4]);
        // One step plus thirty, each 1/60 s.
        Assert.Equal(31 / 60f, skeleton.AnimationState!.GetCurrent(0)!.AnimationTime, 3);
    }

    [Fact]
    public void A_clip_set_on_track_0_without_looping_plays_once_and_its_events_reach_the_object_components()
    {
        var (t, skeleton, _) = Scene("");
        var listener = skeleton.SceneObject.AddComponent<Listener>();
        t.Step();
        skeleton.AnimationState!.SetAnimation(0, "clap", false);
        // Two seconds, twice the length of clap: a looping track would have fired its events
        // again.
        t.Steps(120);
        Assert.Equal(["Begin 0", "Clap loud"], listener.Heard);
        Assert.True(skeleton.AnimationState.GetCurrent(0)!.IsComplete);
    }

    [Fact]
    public void A_copy_of_the_object_animates_on_its_own()
    {
        var (t, skeleton, _) = Scene("swing");
        t.Step();
        // The original has already run a step, so a copy with a state of its own has a different
        // track time.
        var copy = Component.Instantiate(skeleton);
        t.Steps(30);
        Assert.NotSame(skeleton.Mesh, copy.Mesh);
        Assert.NotSame(skeleton.AnimationState, copy.AnimationState);
        Assert.NotEqual(skeleton.AnimationState!.GetCurrent(0)!.TrackTime, copy.AnimationState!.GetCurrent(0)!.TrackTime);
        Assert.Same(copy.Mesh, copy.GetComponent<MeshRenderer>()!.DrawnMesh);
    }

    [Fact]
    public void Frames_allocate_nothing_once_running()
    {
        var (t, skeleton, _) = Scene("swing");
        t.Step();
        skeleton.AnimationState!.SetAnimation(1, "dress", true);
        // 200 calls make 3.33 s, more than a lap of swing (3 s) and of dress (2 s).
        for (var i = 0; i < 200; i++) skeleton.Evaluate(1 / 60f); // every key, attachment and colour seen once
        // The counter covers this thread only. Evaluate is called directly to keep the rest of the
        // frame out of the figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++) skeleton.Evaluate(1 / 60f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_starting_animation_the_skeleton_lacks_shows_the_setup_pose_and_is_logged()
    {
        // The recorder has to exist before the first step, or the message could be missed.
        using var log = new LogRecorder();
        var (t, skeleton, _) = Scene("Dance");
        t.Steps(3);
        Assert.Null(skeleton.AnimationState!.GetCurrent(0));
        Assert.Equal(90, skeleton.Skeleton!.FindBone("arm")!.Rotation);
        Assert.Contains(log.Errors, e => e.Contains("'Figure' has no animation 'Dance'", StringComparison.Ordinal));
    }
}
