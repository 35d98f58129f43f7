namespace Zorbe.Engine.Skeletal2D;

/// <summary>
/// Plays animations of one skeleton data on numbered tracks. Each frame <see cref="Update"/> advances the tracks
/// (collecting the events passed) and <see cref="Apply"/> poses a skeleton: the setup pose, then every track from
/// the lowest number up, so a higher track wins where two key the same thing.
/// </summary>
public sealed class AnimationState
{
    private readonly List<TrackEntry?> _tracks = [];

    public AnimationState(SkeletonData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
    }

    public SkeletonData Data { get; }

    /// <summary>Multiplies the time every track advances by.</summary>
    public float TimeScale { get; set; } = 1f;

    public IReadOnlyList<TrackEntry?> Tracks => _tracks;

    /// <summary>Starts the animation <paramref name="animationName"/> from its beginning on a track, replacing what the track played.</summary>
    /// <exception cref="ArgumentException">The skeleton has no animation of that name.</exception>
    public TrackEntry SetAnimation(int trackIndex, string animationName, bool loop)
    {
        var animation = Data.FindAnimation(animationName)
            ?? throw new ArgumentException($"The skeleton '{Data.Name}' has no animation '{animationName}'.", nameof(animationName));
        return SetAnimation(trackIndex, animation, loop);
    }

    public TrackEntry SetAnimation(int trackIndex, SkeletalAnimation animation, bool loop)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(trackIndex);
        ArgumentNullException.ThrowIfNull(animation);
        while (_tracks.Count <= trackIndex) _tracks.Add(null);
        var entry = new TrackEntry(trackIndex, animation, loop);
        _tracks[trackIndex] = entry;
        return entry;
    }

    /// <summary>The entry playing on a track, or null.</summary>
    public TrackEntry? GetCurrent(int trackIndex) => trackIndex >= 0 && trackIndex < _tracks.Count ? _tracks[trackIndex] : null;

    /// <summary>Stops a track; the skeleton returns to what the other tracks and the setup pose give.</summary>
    public void ClearTrack(int trackIndex)
    {
        if (trackIndex >= 0 && trackIndex < _tracks.Count) _tracks[trackIndex] = null;
    }

    public void ClearTracks() => _tracks.Clear();

    /// <summary>
    /// Advances every track by <paramref name="deltaTime"/> seconds and adds the events passed to
    /// <paramref name="fired"/> (track by track, in time order). An entry's first update also passes its events at 0.
    /// </summary>
    public void Update(float deltaTime, ICollection<SkeletonEvent>? fired = null)
    {
        var delta = Math.Max(0, deltaTime * TimeScale);
        // A handler may set a track while the events are gathered: walk a fixed count.
        for (var i = 0; i < _tracks.Count; i++) _tracks[i]?.Advance(delta, fired);
    }

    /// <summary>Poses <paramref name="skeleton"/> for the tracks' current times and works out its world transforms.</summary>
    public void Apply(Skeleton skeleton)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        skeleton.SetToSetupPose();
        for (var i = 0; i < _tracks.Count; i++)
        {
            if (_tracks[i] is { } t) t.Animation.Apply(skeleton, t.AnimationTime);
        }
        skeleton.UpdateWorldTransform();
    }
}

/// <summary>One animation playing on a track.</summary>
public sealed class TrackEntry
{
    private bool _started;

    internal TrackEntry(int trackIndex, SkeletalAnimation animation, bool loop)
    {
        TrackIndex = trackIndex;
        Animation = animation;
        Loop = loop;
    }

    public int TrackIndex { get; }
    public SkeletalAnimation Animation { get; }
    public bool Loop { get; set; }

    /// <summary>Multiplies the time this entry advances by.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Seconds played since the entry started (not wrapped).</summary>
    public float TrackTime { get; private set; }

    /// <summary>The time into the animation that is shown: wrapped when looping, held at the end otherwise.</summary>
    public float AnimationTime
    {
        get
        {
            var d = Animation.Duration;
            if (d <= 0) return 0;
            return Loop ? TrackTime % d : Math.Min(TrackTime, d);
        }
    }

    /// <summary>Whether a non-looping entry has reached its end (a looping one never is).</summary>
    public bool IsComplete => !Loop && TrackTime >= Animation.Duration;

    internal void Advance(float delta, ICollection<SkeletonEvent>? fired)
    {
        var from = TrackTime;
        var to = from + delta * TimeScale;
        if (fired is not null) Fire(from, to, !_started, fired);
        _started = true;
        TrackTime = to;
    }

    // Events in (from, to], or [from, to] on the first update, on the animation's own clock (laps when looping).
    private void Fire(float from, float to, bool first, ICollection<SkeletonEvent> fired)
    {
        var events = Animation.Events;
        if (events.Count == 0) return;
        var duration = Animation.Duration;
        if (!Loop || duration <= 0)
        {
            var end = Math.Min(to, duration);
            for (var i = 0; i < events.Count; i++)
            {
                var e = events[i];
                if ((e.Time > from || (first && e.Time >= from)) && e.Time <= end) fired.Add(e);
            }
            return;
        }
        var lap = (int)(from / duration);
        var lastLap = (int)(to / duration);
        for (; lap <= lastLap; lap++)
        {
            var start = lap * duration;
            for (var i = 0; i < events.Count; i++)
            {
                var e = events[i];
                var at = start + e.Time;
                if ((at > from || (first && at >= from)) && at <= to) fired.Add(e);
            }
        }
    }

    public override string ToString() => $"{Animation.Name} on track {TrackIndex}{(Loop ? " (looping)" : "")}";
}
