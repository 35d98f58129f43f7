using Zorbe.Engine.Core;

namespace Zorbe.Engine.Animation;

/// <summary>One state being played: its clip time in seconds (not wrapped) and its share of the pose.</summary>
public readonly record struct PlayingState(AnimatorState State, float Time, float Weight)
{
    /// <summary>The time inside the clip: wrapped for a looping clip, held at the end otherwise.</summary>
    public float ClipTime
    {
        get
        {
            var clip = State.Clip;
            if (clip is null || clip.Length <= 0) return 0;
            if (!clip.IsLooping) return Math.Clamp(Time, 0, clip.Length);
            var t = Time % clip.Length;
            return t < 0 ? t + clip.Length : t;
        }
    }
}

/// <summary>
/// The running state of one controller: parameter values, the current state, a cross-fade to the next. Headless:
/// <see cref="Update"/> advances time, fires transitions and reports the events passed; <see cref="Animator"/>
/// applies the pose to objects.
/// </summary>
public sealed class AnimatorStateMachine
{
    private readonly Dictionary<string, float> _values = new(StringComparer.Ordinal);
    private readonly List<PlayingState> _playing = new(2);
    private AnimatorState _current;
    private float _currentTime;
    private bool _currentFresh = true;
    private AnimatorState? _next;
    private float _nextTime;
    private bool _nextFresh;
    private float _fadeElapsed;
    private float _fadeDuration;

    public AnimatorStateMachine(AnimatorController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        Controller = controller;
        foreach (var p in controller.Parameters)
        {
            _values[p.Name] = p.Type switch
            {
                AnimatorParameterType.Float => p.DefaultFloat,
                AnimatorParameterType.Int => p.DefaultInt,
                _ => p.DefaultBool ? 1 : 0,
            };
        }
        _current = controller.FindState(controller.DefaultState)!;
    }

    public AnimatorController Controller { get; }

    public AnimatorState CurrentState => _current;

    /// <summary>Seconds played in the current state (speed applied, not wrapped).</summary>
    public float CurrentTime => _currentTime;

    /// <summary>Loops of the current state played: 0.5 half way through its first loop, 2.25 a quarter into its third.</summary>
    public float NormalizedTime => _currentTime / StateLength(_current);

    public AnimatorState? NextState => _next;
    public bool IsInTransition => _next is not null;

    /// <summary>How far the cross-fade to <see cref="NextState"/> is, 0 to 1 (0 when none runs).</summary>
    public float TransitionProgress => _next is null ? 0 : _fadeDuration <= 0 ? 1 : Math.Clamp(_fadeElapsed / _fadeDuration, 0, 1);

    /// <summary>The states that make up the pose now, with weights summing to 1.</summary>
    public IReadOnlyList<PlayingState> Playing
    {
        get
        {
            _playing.Clear();
            if (_next is null)
            {
                _playing.Add(new PlayingState(_current, _currentTime, 1));
            }
            else
            {
                var w = TransitionProgress;
                _playing.Add(new PlayingState(_current, _currentTime, 1 - w));
                _playing.Add(new PlayingState(_next, _nextTime, w));
            }
            return _playing;
        }
    }

    public bool HasParameter(string name, AnimatorParameterType type) => Controller.FindParameter(name)?.Type == type;

    public void SetFloat(string name, float value) => Set(name, value, AnimatorParameterType.Float);
    public void SetInteger(string name, int value) => Set(name, value, AnimatorParameterType.Int);
    public void SetBool(string name, bool value) => Set(name, value ? 1 : 0, AnimatorParameterType.Bool);
    public void SetTrigger(string name) => Set(name, 1, AnimatorParameterType.Trigger);
    public void ResetTrigger(string name) => Set(name, 0, AnimatorParameterType.Trigger);

    public float GetFloat(string name) => Get(name, AnimatorParameterType.Float);
    public int GetInteger(string name) => (int)Get(name, AnimatorParameterType.Int);
    public bool GetBool(string name) => Get(name, AnimatorParameterType.Bool) != 0;

    /// <summary>Whether a trigger is set and waits for a transition to use it.</summary>
    public bool IsTriggerSet(string name) => Get(name, AnimatorParameterType.Trigger) != 0;

    /// <summary>Jumps to a state at once (no cross-fade), at a normalised time.</summary>
    public void Play(string stateName, float normalizedTime = 0)
    {
        var state = Controller.FindState(stateName);
        if (state is null)
        {
            PlatformLog.Warning($"Animator '{Controller.Name}' has no state '{stateName}'.");
            return;
        }
        _current = state;
        _currentTime = normalizedTime * StateLength(state);
        _currentFresh = true;
        _next = null;
    }

    /// <summary>
    /// Advances the states by <paramref name="deltaTime"/> seconds, finishes or starts transitions, and adds the
    /// events that the played clips passed to <paramref name="events"/>.
    /// </summary>
    public void Update(float deltaTime, List<AnimationEvent>? events = null)
    {
        Advance(_current, ref _currentTime, ref _currentFresh, deltaTime, events, out var previousNormalized);
        if (_next is not null)
        {
            Advance(_next, ref _nextTime, ref _nextFresh, deltaTime, events, out _);
            _fadeElapsed += deltaTime;
            if (_fadeElapsed >= _fadeDuration) FinishTransition();
            return;
        }
        var fired = FindTransition(previousNormalized, NormalizedTime);
        if (fired is not null) StartTransition(fired);
    }

    private void Advance(AnimatorState state, ref float time, ref bool fresh, float deltaTime, List<AnimationEvent>? events,
        out float previousNormalized)
    {
        var before = time;
        time += deltaTime * state.Speed;
        previousNormalized = before / StateLength(state);
        if (events is not null && state.Clip is { } clip) CollectEvents(clip, before, time, fresh, events);
        fresh = false;
    }

    // Events whose time the play head passed in (from, to]; on a state's first update its start counts too.
    private static void CollectEvents(AnimationClip clip, float from, float to, bool includeStart, List<AnimationEvent> events)
    {
        if (clip.Events.Count == 0 || to < from) return;
        var length = clip.Length;
        if (!clip.IsLooping || length <= 0)
        {
            foreach (var e in clip.Events)
            {
                if ((e.Time > from || (includeStart && e.Time >= from)) && e.Time <= to) events.Add(e);
            }
            return;
        }
        var firstLoop = (int)MathF.Floor(from / length);
        var lastLoop = (int)MathF.Floor(to / length);
        for (var loop = firstLoop; loop <= lastLoop; loop++)
        {
            foreach (var e in clip.Events)
            {
                if (e.Time >= length && loop < lastLoop) continue; // the end of one loop is the start of the next
                var at = loop * length + e.Time;
                if ((at > from || (includeStart && at >= from)) && at <= to) events.Add(e);
            }
        }
    }

    private AnimatorTransition? FindTransition(float previousNormalized, float normalized)
    {
        foreach (var t in Controller.AnyStateTransitions)
        {
            if (t.Destination != _current.Name && Passes(t, previousNormalized, normalized)) return t;
        }
        foreach (var t in _current.Transitions)
        {
            if (Passes(t, previousNormalized, normalized)) return t;
        }
        return null;
    }

    private bool Passes(AnimatorTransition t, float previousNormalized, float normalized)
    {
        if (t.HasExitTime && !PassedExitTime(t.ExitTime, previousNormalized, normalized)) return false;
        if (!t.HasExitTime && t.Conditions.Count == 0) return false; // would fire every frame
        foreach (var c in t.Conditions)
        {
            if (!Holds(c)) return false;
        }
        return true;
    }

    private static bool PassedExitTime(float exitTime, float previous, float now)
    {
        if (exitTime >= 1) return previous < exitTime && now >= exitTime;
        // Below one loop: the moment comes back in every loop.
        var loop = MathF.Floor(now);
        var at = loop + exitTime;
        if (previous < at && now >= at) return true;
        var earlier = at - 1;
        return earlier >= 0 && previous < earlier && now >= earlier;
    }

    private bool Holds(AnimatorCondition c)
    {
        var value = _values.GetValueOrDefault(c.Parameter);
        return c.Mode switch
        {
            AnimatorConditionMode.If => value != 0,
            AnimatorConditionMode.IfNot => value == 0,
            AnimatorConditionMode.Greater => value > c.Threshold,
            AnimatorConditionMode.Less => value < c.Threshold,
            AnimatorConditionMode.Equals => value == c.Threshold,
            AnimatorConditionMode.NotEqual => value != c.Threshold,
            _ => false,
        };
    }

    private void StartTransition(AnimatorTransition t)
    {
        foreach (var c in t.Conditions)
        {
            if (Controller.FindParameter(c.Parameter)?.Type == AnimatorParameterType.Trigger) _values[c.Parameter] = 0;
        }
        var destination = Controller.FindState(t.Destination)!;
        _next = destination;
        _nextTime = t.Offset * StateLength(destination);
        _nextFresh = true;
        _fadeElapsed = 0;
        _fadeDuration = MathF.Max(0, t.Duration);
        if (_fadeDuration == 0) FinishTransition();
    }

    private void FinishTransition()
    {
        _current = _next!;
        _currentTime = _nextTime;
        _currentFresh = _nextFresh;
        _next = null;
    }

    // A state without a clip lasts one second, so exit times still mean something.
    private static float StateLength(AnimatorState state) => state.Clip is { Length: > 0 } clip ? clip.Length : 1f;

    private void Set(string name, float value, AnimatorParameterType type)
    {
        if (!HasParameter(name, type))
        {
            PlatformLog.Warning($"Animator '{Controller.Name}' has no {type} parameter '{name}'.");
            return;
        }
        _values[name] = value;
    }

    private float Get(string name, AnimatorParameterType type)
    {
        if (!HasParameter(name, type))
        {
            PlatformLog.Warning($"Animator '{Controller.Name}' has no {type} parameter '{name}'.");
            return 0;
        }
        return _values[name];
    }
}
