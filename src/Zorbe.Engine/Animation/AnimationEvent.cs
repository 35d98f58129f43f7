namespace Zorbe.Engine.Animation;

/// <summary>
/// A call that an animation makes at a moment of its clip: the operation named <see cref="FunctionName"/> on the
/// components of the animated object, with the one argument the operation takes (an integer, a float, a text or an
/// asset), or none.
/// </summary>
public sealed class AnimationEvent
{
    public AnimationEvent(float time, string functionName)
    {
        Time = time;
        FunctionName = functionName;
    }

    /// <summary>Seconds from the start of the clip.</summary>
    public float Time { get; }

    public string FunctionName { get; }

    public int IntParameter { get; init; }
    public float FloatParameter { get; init; }
    public string StringParameter { get; init; } = "";

    /// <summary>An asset of the content (an audio clip, a material, ...), or null.</summary>
    public object? ObjectParameter { get; init; }

    public override string ToString() => $"{FunctionName} at {Time:0.###} s";
}
