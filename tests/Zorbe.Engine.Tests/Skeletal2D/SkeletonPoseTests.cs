/*
 * Checks the pose of a Skeleton directly, with animations applied at a given time and no
 * AnimationState between. Keyed values combine with the setup pose: rotation and translation are
 * added, scale is multiplied, while attachments and colours replace the slot's own. World
 * positions follow from the local values of a bone and its parents. After local values are set by
 * hand, UpdateWorldTransform has to run before WorldPosition is read.
 */
using System.Numerics;
using Zorbe.Engine.Graphics;
using Zorbe.Engine.Skeletal2D;

namespace Zorbe.Engine.Tests.Skeletal2D;

public sealed class SkeletonPoseTests
{
    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_transforms_compose_parent_translation_rotation_and_scale()
    {
        var skeleton = new Skeleton(SkeletonFixture.Data());
        // A new skeleton already has the world transforms of its setup pose, so no update is
        // needed before reading them.
        Near(new Vector2(10, 0), skeleton.FindBone("root")!.WorldPosition);
        Near(new Vector2(30, 0), skeleton.FindBone("arm")!.WorldPosition);
        // 5 along the arm's x axis, which points up and is stretched twice.
        Near(new Vector2(30, 10), skeleton.FindBone("hand")!.WorldPosition);

        // Turning the root a quarter swings the arm about it: (20, 0) becomes (0, 20) from the root.
        var root = skeleton.FindBone("root")!;
        root.Rotation = 90;
        root.ScaleY = 3;
        skeleton.UpdateWorldTransform();
        // The arm lies on the root's x axis, so the root's y scale does not move it.
        Near(new Vector2(10, 20), skeleton.FindBone("arm")!.WorldPosition);
        // In the root's space the hand is at (20, 10); the root's y scale makes that (20, 30), its turn (-30, 20).
        Near(new Vector2(-20, 20), skeleton.FindBone("hand")!.WorldPosition);
    }

    /// <summary>
    /// Times outside the keys are held at the nearest key, not wrapped: -1 gives the first value 0,
    /// where a wrap to 2 would give 180. The curve of a key governs the span after it, so the
    /// stepped key at 2 s holds 180 until 3 s.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 45f)]
    [InlineData(1f, 90f)]
    [InlineData(1.5f, 135f)]
    [InlineData(2f, 180f)]
    [InlineData(2.9f, 180f)] // stepped: held until the next key
    [InlineData(3f, 0f)]
    [InlineData(9f, 0f)]
    public void Rotation_keys_add_to_the_setup_rotation_linearly_or_in_steps(float time, float keyed)
    {
        var data = SkeletonFixture.Data();
        var skeleton = new Skeleton(data);
        data.FindAnimation("swing")!.Apply(skeleton, time);
        Assert.Equal(90 + keyed, skeleton.FindBone("arm")!.Rotation, 3);
    }

    [Fact]
    public void Translation_keys_add_to_the_setup_position_and_scale_keys_multiply_the_setup_scale()
    {
        var data = SkeletonFixture.Data();
        var skeleton = new Skeleton(data);
        data.FindAnimation("swing")!.Apply(skeleton, 1);
        var root = skeleton.FindBone("root")!;
        // At 1 s both tracks are halfway to their key at 2 s: the shift is (2, -1) on top of (10,
        // 0), and the scale lies between (1, 1) and (3, 0).
        Assert.Equal((12f, -1f, 2f, 0.5f), (root.X, root.Y, root.ScaleX, root.ScaleY));
        // The arm keeps its own setup scale: only its rotation is keyed.
        Assert.Equal(2f, skeleton.FindBone("arm")!.ScaleX);
    }

    /// <summary>
    /// Attachments never blend: a key counts from its exact time (0.5 already shows armUp), and a
    /// null name empties the slot.
    /// </summary>
    [Theory]
    [InlineData(0f, "arm", null)] // before its first key the hand keeps its setup (nothing)
    [InlineData(0.3f, "arm", "hand")]
    [InlineData(0.5f, "armUp", "hand")]
    [InlineData(1.5f, null, "hand")]
    public void Attachment_keys_switch_what_a_slot_shows(float time, string? arm, string? hand)
    {
        var data = SkeletonFixture.Data();
        var skeleton = new Skeleton(data);
        data.FindAnimation("dress")!.Apply(skeleton, time);
        Assert.Equal(arm, skeleton.FindSlot("arm")!.Attachment?.Name);
        Assert.Equal(hand, skeleton.FindSlot("hand")!.Attachment?.Name);
    }

    [Fact]
    public void Colour_keys_blend_every_channel_and_the_setup_pose_restores_the_slot()
    {
        var data = SkeletonFixture.Data();
        var skeleton = new Skeleton(data);
        data.FindAnimation("dress")!.Apply(skeleton, 0.25f);
        // Eight-digit colours put red first and alpha last, so #FF000000 keeps red at 1 while
        // green, blue and alpha have fallen a quarter of the way to 0.
        Assert.Equal(new Color(1, 0.75f, 0.75f, 0.75f), skeleton.FindSlot("arm")!.Color);
        skeleton.SetToSetupPose();
        Assert.Equal(Color.White, skeleton.FindSlot("arm")!.Color);
        Assert.Equal("arm", skeleton.FindSlot("arm")!.Attachment?.Name);
        // The key at 0.25 had given the hand a picture, so the reset has something to undo here.
        Assert.Null(skeleton.FindSlot("hand")!.Attachment);
    }

    [Fact]
    public void A_draw_order_lists_every_slot_once()
    {
        var skeleton = new Skeleton(SkeletonFixture.Data());
        Assert.Equal([0, 1, 2], skeleton.DrawOrder);
        skeleton.DrawOrder = [2, 0, 1];
        Assert.Equal([2, 0, 1], skeleton.DrawOrder);
        // An order must hold each slot index exactly once: these fail for a repeated slot, a
        // missing one and an index past the end.
        Assert.Throws<ArgumentException>(() => skeleton.DrawOrder = [0, 0, 1]);
        Assert.Throws<ArgumentException>(() => skeleton.DrawOrder = [0, 1]);
        Assert.Throws<ArgumentException>(() => skeleton.DrawOrder = [0, 1, 3]);
        skeleton.SetToSetupPose();
        Assert.Equal([0, 1, 2], skeleton.DrawOrder);
    }
}
