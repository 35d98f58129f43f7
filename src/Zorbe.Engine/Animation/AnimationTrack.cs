using System.Numerics;

namespace Zorbe.Engine.Animation;

/// <summary>What a track animates on its target object.</summary>
public enum AnimatedProperty
{
    /// <summary>Local position (3 values a key).</summary>
    Position,

    /// <summary>Local rotation as a quaternion x, y, z, w (4 values a key).</summary>
    Rotation,

    /// <summary>Local scale (3 values a key).</summary>
    Scale,

    /// <summary>The weight of the blend shape <see cref="AnimationTrack.BlendShapeName"/> on the object's skinned renderer (1 value).</summary>
    BlendShapeWeight,

    /// <summary>The object's own active flag: on above 0.5 (1 value, always sampled as steps).</summary>
    Active,
}

/// <summary>How values between two keys are found.</summary>
public enum Interpolation
{
    /// <summary>Straight lines; rotations by spherical interpolation.</summary>
    Linear,

    /// <summary>The earlier key's value until the next key.</summary>
    Step,

    /// <summary>Cubic Hermite splines with an in-tangent and an out-tangent per key.</summary>
    CubicSpline,
}

/// <summary>
/// Keyframes of one property of one object, the object found by its path of names below the animated object
/// ("" is the animated object itself, "Armature/Hips" a grandchild). Values are stored flat, <see cref="Width"/>
/// floats a key; with <see cref="Interpolation.CubicSpline"/> every key has three such groups in the order
/// in-tangent, value, out-tangent (tangents per second).
/// </summary>
public sealed class AnimationTrack
{
    public AnimationTrack(string path, AnimatedProperty property, Interpolation interpolation, float[] times,
        float[] values, string blendShapeName = "")
    {
        ArgumentNullException.ThrowIfNull(times);
        ArgumentNullException.ThrowIfNull(values);
        if (times.Length == 0) throw new ArgumentException("A track needs at least one key.", nameof(times));
        for (var i = 1; i < times.Length; i++)
        {
            if (!(times[i] >= times[i - 1])) throw new ArgumentException("Key times must not decrease.", nameof(times));
        }
        if (property == AnimatedProperty.BlendShapeWeight && string.IsNullOrEmpty(blendShapeName))
        {
            throw new ArgumentException("A blend-shape track names its shape.", nameof(blendShapeName));
        }
        Path = path ?? "";
        Property = property;
        Interpolation = property == AnimatedProperty.Active ? Interpolation.Step : interpolation;
        Times = times;
        Values = values;
        BlendShapeName = blendShapeName;
        var groups = Interpolation == Interpolation.CubicSpline ? 3 : 1;
        if (values.Length != times.Length * Width * groups)
        {
            throw new ArgumentException(
                $"Track '{Path}' {property} has {values.Length} values for {times.Length} keys of {Width * groups}.", nameof(values));
        }
    }

    public string Path { get; }
    public AnimatedProperty Property { get; }
    public Interpolation Interpolation { get; }
    public string BlendShapeName { get; }
    public float[] Times { get; }
    public float[] Values { get; }

    /// <summary>Floats a value has: 3, 4 or 1.</summary>
    public int Width => WidthOf(Property);

    public float StartTime => Times[0];
    public float EndTime => Times[^1];

    public static int WidthOf(AnimatedProperty property) => property switch
    {
        AnimatedProperty.Position or AnimatedProperty.Scale => 3,
        AnimatedProperty.Rotation => 4,
        _ => 1,
    };

    /// <summary>
    /// The value at a time; before the first key the first value, after the last key the last. Rotations come
    /// back normalised.
    /// </summary>
    public Vector4 Sample(float time) => TrackSampler.Sample(this, time);

    public Vector3 SampleVector3(float time)
    {
        var v = Sample(time);
        return new Vector3(v.X, v.Y, v.Z);
    }

    public Quaternion SampleRotation(float time)
    {
        var v = Sample(time);
        return new Quaternion(v.X, v.Y, v.Z, v.W);
    }

    public float SampleFloat(float time) => Sample(time).X;
}
