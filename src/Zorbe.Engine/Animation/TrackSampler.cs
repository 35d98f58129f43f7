/*
 * Evaluates one animation track at a given time by finding the two keys around it and blending
 * their values. Times outside the key range hold the first or last key. Rotation results leave as
 * unit quaternions, either through Finish or straight from the slerp, while other properties skip
 * normalisation.
 */
using System.Numerics;

namespace Zorbe.Engine.Animation;

/// <summary>Keyframe interpolation of <see cref="AnimationTrack"/>s.</summary>
internal static class TrackSampler
{
    public static Vector4 Sample(AnimationTrack track, float time)
    {
        var times = track.Times;
        var width = track.Width;
        var cubic = track.Interpolation == Interpolation.CubicSpline;
        // A cubic key stores in-tangent, value and out-tangent, each width floats long; with width
        // 3, key 2 starts at 18 and its value at 21.
        var stride = cubic ? width * 3 : width;
        var valueOffset = cubic ? width : 0;

        Vector4 Key(int k) => Read(track.Values, k * stride + valueOffset, width);

        if (times.Length == 1 || time <= times[0]) return Finish(track, Key(0));
        if (time >= times[^1]) return Finish(track, Key(times.Length - 1));

        // The last key at or before the time.
        var index = Array.BinarySearch(times, time);
        // A miss returns the complement of the next larger index: for times 0, 1, 2 and time 0.5
        // that is ~1, so k0 is 0. The times must be ascending.
        var k0 = index >= 0 ? index : ~index - 1;
        while (k0 + 1 < times.Length - 1 && times[k0 + 1] <= time) k0++;
        var k1 = k0 + 1;
        var span = times[k1] - times[k0];
        if (span <= 0) return Finish(track, Key(k1));
        var t = (time - times[k0]) / span;

        switch (track.Interpolation)
        {
            case Interpolation.Step:
                return Finish(track, Key(k0));
            case Interpolation.CubicSpline:
            {
                var p0 = Key(k0);
                var p1 = Key(k1);
                // Tangents are slopes per unit of time while t runs from 0 to 1, so both are
                // scaled by the span.
                var outTangent = Read(track.Values, k0 * stride + 2 * width, width) * span;
                var inTangent = Read(track.Values, k1 * stride, width) * span;
                var t2 = t * t;
                var t3 = t2 * t;
                var v = (2 * t3 - 3 * t2 + 1) * p0 + (t3 - 2 * t2 + t) * outTangent + (-2 * t3 + 3 * t2) * p1 + (t3 - t2) * inTangent;
                return Finish(track, v);
            }
            default:
                if (track.Property == AnimatedProperty.Rotation)
                {
                    // Slerp of unit inputs already has unit length, so Finish is not needed here.
                    var q = Quaternion.Slerp(ToQuaternion(Key(k0)), ToQuaternion(Key(k1)), t);
                    return new Vector4(q.X, q.Y, q.Z, q.W);
                }
                return Finish(track, Vector4.Lerp(Key(k0), Key(k1), t));
        }
    }

    private static Vector4 Read(float[] values, int offset, int width) => width switch
    {
        1 => new Vector4(values[offset], 0, 0, 0),
        3 => new Vector4(values[offset], values[offset + 1], values[offset + 2], 0),
        _ => new Vector4(values[offset], values[offset + 1], values[offset + 2], values[offset + 3]),
    };

    private static Vector4 Finish(AnimationTrack track, Vector4 v)
    {
        if (track.Property != AnimatedProperty.Rotation) return v;
        var length = v.Length();
        // A zero-length blend has no direction, so the identity rotation replaces a division by
        // zero.
        return length > 0 ? v / length : new Vector4(0, 0, 0, 1);
    }

    private static Quaternion ToQuaternion(Vector4 v) => Quaternion.Normalize(new Quaternion(v.X, v.Y, v.Z, v.W));
}
