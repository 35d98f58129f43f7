namespace Zorbe.Engine.Animation;

/// <summary>
/// An animation asset: tracks of object properties by relative path, and events. Its length is the end of its last
/// key or event unless set.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> _tracks = [];
    private readonly List<AnimationEvent> _events = [];
    private float? _length;

    public AnimationClip(string name = "") => Name = name;

    public string Name { get; set; }

    /// <summary>Whether a state playing this clip starts over at its end (else it holds the last pose).</summary>
    public bool IsLooping { get; set; }

    public IReadOnlyList<AnimationTrack> Tracks => _tracks;

    /// <summary>Events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    /// <summary>Seconds; 0 for a clip without keys or events.</summary>
    public float Length
    {
        get
        {
            if (_length is { } l) return l;
            var end = 0f;
            foreach (var t in _tracks) end = MathF.Max(end, t.EndTime);
            foreach (var e in _events) end = MathF.Max(end, e.Time);
            return end;
        }
        set => _length = value;
    }

    public void AddTrack(AnimationTrack track)
    {
        ArgumentNullException.ThrowIfNull(track);
        _tracks.Add(track);
    }

    public void AddEvent(AnimationEvent animationEvent)
    {
        ArgumentNullException.ThrowIfNull(animationEvent);
        var at = _events.FindLastIndex(e => e.Time <= animationEvent.Time) + 1;
        _events.Insert(at, animationEvent);
    }

    public override string ToString() => $"{Name} ({Length:0.##} s)";
}
