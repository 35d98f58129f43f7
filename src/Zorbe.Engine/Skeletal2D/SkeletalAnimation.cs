namespace Zorbe.Engine.Skeletal2D;

/// <summary>
/// A named animation of a skeleton: bone and slot timelines and events over <see cref="Duration"/> seconds.
/// Applying it sets what its timelines key on top of the setup pose; what it does not key keeps the setup pose.
/// </summary>
public sealed class SkeletalAnimation
{
    public SkeletalAnimation(string name, float duration, IReadOnlyList<BoneTimeline> bones, IReadOnlyList<SlotTimeline> slots,
        IReadOnlyList<SkeletonEvent> events)
    {
        ArgumentNullException.ThrowIfNull(bones);
        ArgumentNullException.ThrowIfNull(slots);
        ArgumentNullException.ThrowIfNull(events);
        if (!(duration >= 0) || float.IsInfinity(duration)) throw new ArgumentOutOfRangeException(nameof(duration), "A duration is a finite number of seconds, 0 or more.");
        Name = name;
        Duration = duration;
        BoneTimelines = bones;
        SlotTimelines = slots;
        Events = events.OrderBy(e => e.Time).ToArray();
    }

    public string Name { get; }
    public float Duration { get; }
    public IReadOnlyList<BoneTimeline> BoneTimelines { get; }
    public IReadOnlyList<SlotTimeline> SlotTimelines { get; }

    /// <summary>In time order.</summary>
    public IReadOnlyList<SkeletonEvent> Events { get; }

    /// <summary>Poses <paramref name="skeleton"/> at <paramref name="time"/> seconds of the animation (not wrapped).</summary>
    public void Apply(Skeleton skeleton, float time)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        // Indexed loops: this runs every frame and must not allocate.
        for (var i = 0; i < BoneTimelines.Count; i++) BoneTimelines[i].Apply(skeleton.Bones[BoneTimelines[i].Bone], time);
        for (var i = 0; i < SlotTimelines.Count; i++) SlotTimelines[i].Apply(skeleton, time);
    }

    public override string ToString() => $"{Name} ({Duration:0.###} s)";
}

/// <summary>How a value moves from one key to the next.</summary>
public enum KeyCurve
{
    Linear,

    /// <summary>The key's value holds until the next key.</summary>
    Stepped,
}

/// <summary>A moment of an animation that the content reacts to: a name with an integer, a number and a text.</summary>
public sealed record SkeletonEvent(float Time, string Name, int IntValue = 0, float FloatValue = 0, string Text = "");
