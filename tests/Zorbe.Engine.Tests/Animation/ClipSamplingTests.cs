/*
 * Checks how an AnimationTrack turns key times and a flat value array into a sample, and how an
 * AnimationClip derives its length and event order. Each test builds a track in memory, samples it
 * at chosen times and compares the result with numbers worked out by hand or with a closed
 * formula. Linear and step tracks store one value group per key, while cubic splines store three:
 * in-tangent, value, out-tangent. The last tests cover the constructor's refusals and the clip.
 */
using System.Numerics;
using Zorbe.Engine.Animation;

namespace Zorbe.Engine.Tests.Animation;

public sealed class ClipSamplingTests
{
    /// <summary>
    /// Three keys at 0, 2 and 3 s hold (0,0,0), (2,4,6) and (2,4,10). The spans differ in length,
    /// so a sampler that forgets to divide by the span fails: at 0.5 s the fraction is 0.25, giving
    /// (0.5, 1, 1.5).
    /// </summary>
    private static AnimationTrack Position(Interpolation interpolation) =>
        new("", AnimatedProperty.Position, interpolation, [0f, 2f, 3f], [0, 0, 0, 2, 4, 6, 2, 4, 10]);

    [Theory]
    [InlineData(Interpolation.Linear, -1f, 0f, 0f, 0f)] // before the first key
    [InlineData(Interpolation.Linear, 0.5f, 0.5f, 1f, 1.5f)]
    [InlineData(Interpolation.Linear, 2f, 2f, 4f, 6f)] // on a key
    [InlineData(Interpolation.Linear, 2.5f, 2f, 4f, 8f)] // second span
    [InlineData(Interpolation.Linear, 9f, 2f, 4f, 10f)] // after the last key
    [InlineData(Interpolation.Step, 1.99f, 0f, 0f, 0f)]
    [InlineData(Interpolation.Step, 2f, 2f, 4f, 6f)]
    [InlineData(Interpolation.Step, 2.9f, 2f, 4f, 6f)]
    [InlineData(Interpolation.Step, 3f, 2f, 4f, 10f)]
    public void Linear_and_step_tracks(Interpolation interpolation, float time, float x, float y, float z)
    {
        // Times outside the keys hold the nearest key's value. A step track keeps the earlier key
        // until the next key's exact time, so 1.99 s still gives the first key and 2 s the second.
        var v = Position(interpolation).SampleVector3(time);
        Assert.True(Vector3.Distance(new Vector3(x, y, z), v) < 1e-5f, $"{interpolation} at {time}: {v}");
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.9f)]
    public void Rotations_interpolate_spherically(float t)
    {
        // 0 to 170 degrees about Y: a straight blend of the quaternions would not turn at a steady rate.
        var from = Quaternion.Identity;
        // At t = 0.25 a normalised straight blend would reach about 35.8 degrees instead of 42.5.
        // At 0.5 both methods agree, so the uneven fractions are the ones that tell them apart.
        var to = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 170 * MathF.PI / 180);
        var track = new AnimationTrack("", AnimatedProperty.Rotation, Interpolation.Linear, [0f, 1f],
            [from.X, from.Y, from.Z, from.W, to.X, to.Y, to.Z, to.W]);

        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, t * 170 * MathF.PI / 180);
        var q = track.SampleRotation(t);
        // q and −q are the same rotation, so the sign of the dot product is dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, q)) > 1 - 1e-5f, $"at {t}: {q}, expected {expected}");
        Assert.Equal(1, q.Length(), 4);
    }

    [Fact]
    public void Cubic_splines_use_both_tangents_scaled_by_the_span()
    {
        // Keys at 0 s and 2 s, both values 0; out-tangent 1 per second at the first key, in-tangent −3 at the second.
        // Over the span s = t / 2: p(s) = (s³ − 2s² + s)·1·2 + (s³ − s²)·(−3)·2.
        var track = new AnimationTrack("", AnimatedProperty.BlendShapeWeight, Interpolation.CubicSpline, [0f, 2f],
            [0, 0, 1, -3, 0, 0], "Smile");
        // Halfway, at s = 0.5, the first tangent gives 0.125 · 2 = 0.25 and the second −0.125 · −6
        // = 0.75, so the sample at 1 s is 1. Without the factor 2 for the span it would be half of
        // that.
        float Expected(float s) => (s * s * s - 2 * s * s + s) * 2 + (s * s * s - s * s) * -3 * 2;

        foreach (var time in new[] { 0.5f, 1f, 1.5f })
        {
            Assert.Equal(Expected(time / 2), track.SampleFloat(time), 5);
        }
        // On and after the last key its value is held; the tangents do not carry the curve
        // further.
        Assert.Equal(0, track.SampleFloat(2), 5);
        Assert.Equal(0, track.SampleFloat(5), 5);
    }

    [Fact]
    public void Cubic_rotations_come_back_normalised()
    {
        var a = Quaternion.Identity;
        var b = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1.2f);
        // Per key: four numbers of in-tangent, the quaternion, four numbers of out-tangent.
        float[] values = [0, 0, 0, 0, a.X, a.Y, a.Z, a.W, 0, 0, 0, 0, 0, 0, 0, 0, b.X, b.Y, b.Z, b.W, 0, 0, 0, 0];
        var track = new AnimationTrack("Head", AnimatedProperty.Rotation, Interpolation.CubicSpline, [0f, 1f], values);
        var q = track.SampleRotation(0.5f);
        // Blending the components halfway gives a quaternion of length cos 0.3, about 0.955, so
        // the track has to normalise the result.
        Assert.Equal(1, q.Length(), 5);
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.6f); // zero tangents: halfway by symmetry
        Assert.True(MathF.Abs(Quaternion.Dot(expected, q)) > 1 - 1e-4f, $"{q}");
    }

    [Fact]
    public void Object_on_off_tracks_are_steps()
    {
        // Linear is asked for, but the track replaces it with Step; a blend would give 0.01 at
        // 0.99 s, neither on nor off.
        var track = new AnimationTrack("Hat", AnimatedProperty.Active, Interpolation.Linear, [0f, 1f], [1, 0]);
        Assert.Equal(Interpolation.Step, track.Interpolation);
        Assert.Equal(1, track.SampleFloat(0.99f));
        Assert.Equal(0, track.SampleFloat(1f));
    }

    [Theory]
    [InlineData(AnimatedProperty.Position, Interpolation.Linear, 5)] // 2 keys need 6
    [InlineData(AnimatedProperty.Rotation, Interpolation.Linear, 6)]
    [InlineData(AnimatedProperty.Scale, Interpolation.CubicSpline, 6)] // 2 keys of 3 groups need 18
    public void Tracks_refuse_values_that_do_not_fit_their_keys(AnimatedProperty property, Interpolation interpolation, int count)
    {
        // The count must be keys × components, times three for cubic splines: rotation needs 2 · 4
        // = 8, cubic scale 2 · 3 · 3 = 18.
        Assert.Throws<ArgumentException>(() => new AnimationTrack("", property, interpolation, [0f, 1f], new float[count]));
    }

    [Fact]
    public void Tracks_refuse_decreasing_times_and_nameless_blend_shapes()
    {
        // The value counts fit in both cases, so the refusal can come just from the falling times
        // here and from the missing shape name below.
        Assert.Throws<ArgumentException>(() => new AnimationTrack("", AnimatedProperty.Position, Interpolation.Linear, [1f, 0f], new float[6]));
        Assert.Throws<ArgumentException>(() => new AnimationTrack("", AnimatedProperty.BlendShapeWeight, Interpolation.Linear, [0f], [1]));
    }

    [Fact]
    public void A_clip_lasts_to_its_last_key_or_event_and_keeps_events_in_time_order()
    {
        var clip = new AnimationClip("Wave");
        clip.AddTrack(Position(Interpolation.Linear));
        clip.AddEvent(new AnimationEvent(4f, "B"));
        clip.AddEvent(new AnimationEvent(1f, "A"));
        // The track ends at 3 s, so the 4 comes from the later event. A length set by hand then
        // replaces the derived one.
        Assert.Equal(4f, clip.Length);
        Assert.Equal(["A", "B"], clip.Events.Select(e => e.FunctionName));
        clip.Length = 10;
        Assert.Equal(10f, clip.Length);
    }
}
