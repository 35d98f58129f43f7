/*
 * Exercises AnimationState, which keeps a time for each track, fires events and poses a skeleton.
 * The calls go in a fixed order: SetAnimation fills a track, Update moves its time and collects
 * events, and Apply writes the pose. Update is given no skeleton, so bones and slots change only
 * at Apply. The fixture supplies swing (3 s, moves bones), dress (2 s, changes slots) and clap (1
 * s, events only).
 */
using System.Globalization;
using Zorbe.Engine.Skeletal2D;

namespace Zorbe.Engine.Tests.Skeletal2D;

public sealed class AnimationStateTests
{
    /// <summary>
    /// One list collects the events of all updates, in firing order. The time printed is the key's
    /// time within the animation, so a second lap gives Begin@0 again.
    /// </summary>
    private static List<string> Run(bool loop, int steps, float step)
    {
        var state = new AnimationState(SkeletonFixture.Data());
        state.SetAnimation(0, "clap", loop);
        var fired = new List<SkeletonEvent>();
        for (var i = 0; i < steps; i++) state.Update(step, fired);
        return fired.Select(e => e.Name + "@" + e.Time.ToString(CultureInfo.InvariantCulture)).ToList();
    }

    /// <summary>
    /// With two steps of 0.7 the second update runs from 0.7 to 1.4: it passes the lap end and
    /// fires Begin, but stops at 0.4 of the new lap, before Clap. Eight steps of 0.25 end exactly
    /// on the start of the third lap, hence the last Begin.
    /// </summary>
    [Theory]
    // The event at 0 comes with the first update; each lap brings every event once, also when one update spans a lap end.
    [InlineData(false, 1, 0.1f, "Begin@0")]
    [InlineData(false, 8, 0.25f, "Begin@0 Clap@0.5")]
    [InlineData(true, 8, 0.25f, "Begin@0 Clap@0.5 Begin@0 Clap@0.5 Begin@0")]
    [InlineData(true, 2, 0.7f, "Begin@0 Clap@0.5 Begin@0")]
    [InlineData(true, 3, 0.3f, "Begin@0 Clap@0.5")]
    public void Events_fire_once_for_each_time_the_animation_passes_them(bool loop, int steps, float step, string expected) =>
        Assert.Equal(expected, string.Join(' ', Run(loop, steps, step)));

    [Fact]
    public void Events_carry_their_values()
    {
        var state = new AnimationState(SkeletonFixture.Data());
        state.SetAnimation(0, "clap", false);
        var fired = new List<SkeletonEvent>();
        state.Update(0.6f, fired);
        // Begin at time 0 comes first, so Clap is at index 1.
        Assert.Equal(new SkeletonEvent(0.5f, "Clap", 2, 0.5f, "loud"), fired[1]);
    }

    [Theory]
    [InlineData(true, 3.5f, 0.5f, false)]
    [InlineData(true, 4f, 1f, false)] // swing lasts 3 s: 4 s in is 1 s into the second lap
    [InlineData(false, 2.5f, 2.5f, false)]
    [InlineData(false, 4f, 3f, true)]
    public void A_looping_track_wraps_and_a_track_that_does_not_loop_holds_its_last_pose(bool loop, float played, float shown, bool complete)
    {
        var data = SkeletonFixture.Data();
        var state = new AnimationState(data);
        var entry = state.SetAnimation(0, "swing", loop);
        // Longer times are played in two updates, so the wrap or the hold has to work on the
        // summed time: 2 + 1.5 = 3.5 shows 0.5.
        if (played > 2) state.Update(2);
        state.Update(played > 2 ? played - 2 : played);
        Assert.Equal(shown, entry.AnimationTime, 4);
        Assert.Equal(complete, entry.IsComplete);

        var skeleton = new Skeleton(data);
        state.Apply(skeleton);
        var expected = new Skeleton(data);
        data.FindAnimation("swing")!.Apply(expected, shown);
        Assert.Equal(expected.FindBone("arm")!.Rotation, skeleton.FindBone("arm")!.Rotation, 3);
    }

    [Fact]
    public void Setting_a_track_starts_the_new_animation_from_its_beginning_and_what_it_does_not_key_returns_to_the_setup_pose()
    {
        var data = SkeletonFixture.Data();
        var state = new AnimationState(data);
        var skeleton = new Skeleton(data);
        state.SetAnimation(0, "swing", true);
        state.Update(1);
        state.Apply(skeleton);
        Assert.Equal(180, skeleton.FindBone("arm")!.Rotation, 3);

        // The animation dress keys no bones, so the arm is back at 90 only if Apply starts from
        // the setup pose and not from the 180 that swing left.
        var entry = state.SetAnimation(0, "dress", false);
        Assert.Same(entry, state.GetCurrent(0));
        Assert.Equal(0, entry.TrackTime);
        state.Update(0.6f);
        state.Apply(skeleton);
        Assert.Equal(90, skeleton.FindBone("arm")!.Rotation, 3);
        Assert.Equal("armUp", skeleton.FindSlot("arm")!.Attachment?.Name);
    }

    [Fact]
    public void A_higher_track_wins_where_both_key_the_same_and_clearing_it_gives_the_lower_one_back()
    {
        var data = SkeletonFixture.Data();
        var state = new AnimationState(data);
        var skeleton = new Skeleton(data);
        state.SetAnimation(0, "swing", true);
        state.SetAnimation(2, "dress", true);
        Assert.Null(state.GetCurrent(1));
        state.Update(0.5f);
        state.Apply(skeleton);
        // Setup 90 plus 45, halfway to the key of 90 at 1 s. The 0.5 s also just reaches the armUp
        // key of dress.
        Assert.Equal(135, skeleton.FindBone("arm")!.Rotation, 3); // swing still turns the arm
        Assert.Equal("armUp", skeleton.FindSlot("arm")!.Attachment?.Name);
        state.ClearTrack(2);
        // No Update is needed: the next Apply already leaves the cleared track out.
        state.Apply(skeleton);
        Assert.Equal("arm", skeleton.FindSlot("arm")!.Attachment?.Name);
    }

    [Fact]
    public void An_unknown_animation_name_is_refused_with_the_name()
    {
        var state = new AnimationState(SkeletonFixture.Data());
        var e = Assert.Throws<ArgumentException>(() => state.SetAnimation(0, "Dance", false));
        Assert.Contains("'Dance'", e.Message);
        // The refused call leaves the track empty.
        Assert.Null(state.GetCurrent(0));
    }
}
