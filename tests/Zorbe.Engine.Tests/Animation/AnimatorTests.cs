/*
 * Checks the Animator component on real scene objects: clips move, blend and switch objects found
 * by path, and clip events reach components. Character builds the shared hierarchy
 * Character/Body/Arm with the animator on its root, so track paths start below that root. Most
 * tests advance time by calling Evaluate directly for exact numbers, while others step the runtime
 * to show that it drives the animator too.
 */
using System.Numerics;
using Zorbe.Engine.Tests.Core;
using Zorbe.Engine.Core;
using Zorbe.Engine.Scene3D;
using Zorbe.Engine.Animation;

namespace Zorbe.Engine.Tests.Animation;

public sealed class AnimatorTests
{
    /// <summary>
    /// Records the event calls it gets, so a test can tell which object received them.
    /// </summary>
    private sealed class Receiver : Component
    {
        public List<string> Calls { get; } = new();
        public void Land(int n) => Calls.Add($"Land({n})");
    }

    /// <summary>
    /// Builds a clip with a single key at time 0, so it gives the same position at any time;
    /// blended results then depend only on the fade weight.
    /// </summary>
    private static AnimationClip Hold(string name, string path, Vector3 position)
    {
        var clip = new AnimationClip(name) { Length = 1, IsLooping = true };
        clip.AddTrack(new AnimationTrack(path, AnimatedProperty.Position, Interpolation.Step, [0f], [position.X, position.Y, position.Z]));
        return clip;
    }

    private static (TestRuntime, SceneObject Root, Animator) Character(AnimatorController controller)
    {
        var t = new TestRuntime();
        var root = t.Runtime.Scene.CreateObject("Character");
        var arm = t.Runtime.Scene.CreateObject("Arm", t.Runtime.Scene.CreateObject("Body", root));
        // A nonzero rest position, so a test can tell an untouched arm from one that was moved to
        // the origin.
        arm.Transform.LocalPosition = new Vector3(0, 0, 1);
        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        return (t, root, animator);
    }

    [Fact]
    public void Clips_pose_objects_by_path_and_cross_fades_blend_them()
    {
        var wave = new AnimationClip("wave") { Length = 1, IsLooping = true };
        // Three values per key: x runs from 0 to 4 in one second, so 0.25 s gives x = 1.
        wave.AddTrack(new AnimationTrack("Body/Arm", AnimatedProperty.Position, Interpolation.Linear, [0f, 1f], [0, 0, 0, 4, 0, 0]));
        wave.AddTrack(new AnimationTrack("Body/Arm", AnimatedProperty.Rotation, Interpolation.Step, [0f], [0, 0, 0, 1]));
        var jump = Hold("jump", "Body/Arm", new Vector3(0, 8, 0));
        var controller = new AnimatorController("C", [new("Jump", AnimatorParameterType.Trigger)],
        [
            new AnimatorState("Wave") { Clip = wave, Transitions = [new AnimatorTransition("Jump") { Conditions = [new(AnimatorConditionMode.If, "Jump")], Duration = 1 }] },
            new AnimatorState("Jump") { Clip = jump },
        ]);
        var (t, root, animator) = Character(controller);
        var arm = root.Find("Body/Arm")!.Transform;

        animator.Evaluate(0.25f);
        Assert.Equal(new Vector3(1, 0, 0), arm.LocalPosition);

        animator.SetTrigger("Jump");
        // The fade starts at zero here; only the next call advances it, to 0.25 of its 1 s.
        animator.Evaluate(0.25f); // the wave at 0.5 s, the fade starts
        animator.Evaluate(0.25f); // wave at 0.75 s (3, 0, 0) weighted 3/4, jump (0, 8, 0) weighted 1/4
        // 3 × 0.75 = 2.25 for x and 8 × 0.25 = 2 for y.
        Assert.True(Vector3.Distance(new Vector3(2.25f, 2, 0), arm.LocalPosition) < 1e-4f, $"{arm.LocalPosition}");

        // Four steps of 0.3 exceed the 0.75 s left of the fade, so only the jump clip remains.
        t.Steps(4, 0.3); // the runtime drives it from here
        Assert.Equal(new Vector3(0, 8, 0), arm.LocalPosition);
    }

    [Fact]
    public void Properties_only_one_clip_animates_blend_towards_their_rest_value()
    {
        var spin = new AnimationClip("spin") { Length = 1 };
        // A turn of 1.6 radians about y, chosen so that half of it is an easy 0.8.
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.6f);
        spin.AddTrack(new AnimationTrack("Body/Arm", AnimatedProperty.Rotation, Interpolation.Step, [0f], [q.X, q.Y, q.Z, q.W]));
        var controller = new AnimatorController("C", [new("Stop", AnimatorParameterType.Bool)],
        [
            new AnimatorState("Spin") { Clip = spin, Transitions = [new AnimatorTransition("Still") { Conditions = [new(AnimatorConditionMode.If, "Stop")], Duration = 1 }] },
            new AnimatorState("Still") { Clip = Hold("still", "Body", Vector3.Zero) },
        ]);
        var (_, root, animator) = Character(controller);
        var arm = root.Find("Body/Arm")!.Transform;
        animator.Evaluate(0.1f);
        // The absolute value is needed because q and -q are the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(q, arm.LocalRotation)) > 0.9999f);

        animator.SetBool("Stop", true);
        animator.Evaluate(0.1f);
        // Half of the 1 s fade: the rotation is halfway from 1.6 radians to the unrotated rest,
        // which is 0.8.
        animator.Evaluate(0.5f);
        var half = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.8f);
        Assert.True(MathF.Abs(Quaternion.Dot(half, arm.LocalRotation)) > 0.9999f, $"{arm.LocalRotation}");
        Assert.Equal(new Vector3(0, 0, 1), arm.LocalPosition); // never animated: left alone
    }

    [Fact]
    public void Blend_shape_weights_and_on_off_curves_reach_their_objects()
    {
        var clip = new AnimationClip("face") { Length = 2 };
        clip.AddTrack(new AnimationTrack("Body", AnimatedProperty.BlendShapeWeight, Interpolation.Linear, [0f, 2f], [0, -100], "Smile"));
        // The mesh has no shape called Missing, and the path Nobody/Here below matches no object;
        // both tracks must be skipped without disturbing the others.
        clip.AddTrack(new AnimationTrack("Body", AnimatedProperty.BlendShapeWeight, Interpolation.Linear, [0f], [1], "Missing"));
        clip.AddTrack(new AnimationTrack("Body/Arm", AnimatedProperty.Active, Interpolation.Step, [0f, 1f], [1, 0]));
        clip.AddTrack(new AnimationTrack("Nobody/Here", AnimatedProperty.Position, Interpolation.Step, [0f], [1, 1, 1]));
        var (_, root, animator) = Character(new AnimatorController("C", [], [new AnimatorState("Face") { Clip = clip }]));
        var mesh = Mesh.CreateQuad(1, 1);
        mesh.AddBlendShape(new BlendShape("Smile", new Vector3[4]));
        // Added after the animator has its controller, so the track's target must still be found
        // by the first Evaluate.
        var skin = root.Find("Body")!.AddComponent<SkinnedMeshRenderer>();
        skin.SharedMesh = mesh;

        // At 1 s of 2 s the weight is halfway from 0 to -100, and the Active step key at exactly 1
        // s already applies.
        animator.Evaluate(1f);
        Assert.Equal(-50, skin.GetBlendShapeWeight(0), 4);
        Assert.False(root.Find("Body/Arm")!.ActiveSelf);
    }

    [Fact]
    public void Events_reach_the_components_of_the_animated_object()
    {
        var clip = new AnimationClip("jump") { Length = 1 };
        clip.AddEvent(new AnimationEvent(0.5f, "Land") { IntParameter = 3 });
        var (t, root, animator) = Character(new AnimatorController("C", [], [new AnimatorState("Jump") { Clip = clip }]));
        var receiver = root.AddComponent<Receiver>();
        // The same receiver on a child shows that events go to the animator's own object and not
        // down the hierarchy.
        var childReceiver = root.Find("Body")!.AddComponent<Receiver>();
        t.Steps(40);
        Assert.Equal(["Land(3)"], receiver.Calls);
        Assert.Empty(childReceiver.Calls);
    }

    [Fact]
    public void Copies_run_their_own_state_on_their_own_objects()
    {
        var clip = new AnimationClip("move") { Length = 1 };
        clip.AddTrack(new AnimationTrack("Body/Arm", AnimatedProperty.Position, Interpolation.Linear, [0f, 1f], [0, 0, 0, 1, 0, 0]));
        var (t, root, animator) = Character(new AnimatorController("C", [new("Go", AnimatorParameterType.Trigger)], [new AnimatorState("Move") { Clip = clip }]));
        // Advances the source first, so a copy that shared or inherited its play time would not
        // start at 0.
        animator.Evaluate(0.5f);
        var template = Templates.MakeTemplate(root);
        var copy = Templates.Instantiate(template, t.Runtime.Scene.CreateObject("Holder").Transform);
        var copied = copy.GetComponent<Animator>()!;
        Assert.NotSame(animator.StateMachine, copied.StateMachine);
        Assert.Equal(0, copied.StateMachine!.CurrentTime);

        copied.Evaluate(0.25f);
        Assert.Equal(0.25f, copy.Find("Body/Arm")!.Transform.LocalPosition.X, 4);
        // The source must stay where its own 0.5 s put it, although the copy has moved.
        Assert.Equal(0.5f, root.Find("Body/Arm")!.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void Without_a_controller_parameters_do_nothing()
    {
        var obj = new SceneObject("Empty");
        var animator = obj.AddComponent<Animator>();
        // With no state machine behind it, each call must return quietly; the value 3 is not
        // stored, so GetInteger gives 0.
        animator.SetTrigger("Jump");
        animator.SetInteger("Assignment", 3);
        animator.Evaluate(1);
        Assert.Equal(0, animator.GetInteger("Assignment"));
        Assert.Null(animator.StateMachine);
    }
}
