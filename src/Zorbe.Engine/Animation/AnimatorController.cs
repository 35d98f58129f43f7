namespace Zorbe.Engine.Animation;

/// <summary>The kinds of controller parameters, named as content names them.</summary>
public enum AnimatorParameterType
{
#pragma warning disable CA1720 // the kinds are the value types they hold
    Float,
    Int,
#pragma warning restore CA1720
    Bool,

    /// <summary>A bool that a transition using it sets back to false when it fires.</summary>
    Trigger,
}

/// <summary>A parameter of a controller with its starting value.</summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterType Type)
{
    public float DefaultFloat { get; init; }
    public int DefaultInt { get; init; }
    public bool DefaultBool { get; init; }
}

public enum AnimatorConditionMode
{
    /// <summary>A bool or trigger is set.</summary>
    If,

    /// <summary>A bool is not set.</summary>
    IfNot,

    Greater,
    Less,

    /// <summary>An integer equals the threshold.</summary>
    Equals,

    NotEqual,
}

/// <summary>One test of a transition on a parameter.</summary>
public sealed record AnimatorCondition(AnimatorConditionMode Mode, string Parameter, float Threshold = 0);

/// <summary>
/// A way from a state (or from any state) to <see cref="Destination"/>. It fires when every condition holds and,
/// with <see cref="HasExitTime"/>, once the source state's normalised time passes <see cref="ExitTime"/> (below 1:
/// in every loop). It then cross-fades over <see cref="Duration"/> seconds, the destination starting at
/// <see cref="Offset"/> (normalised).
/// </summary>
public sealed record AnimatorTransition(string Destination)
{
    public IReadOnlyList<AnimatorCondition> Conditions { get; init; } = [];
    public bool HasExitTime { get; init; }
    public float ExitTime { get; init; } = 1f;
    public float Duration { get; init; }
    public float Offset { get; init; }
}

/// <summary>A state of a controller: a clip (or nothing) played at a speed, and the transitions out of it.</summary>
public sealed record AnimatorState(string Name)
{
    public AnimationClip? Clip { get; init; }
    public float Speed { get; init; } = 1f;
    public IReadOnlyList<AnimatorTransition> Transitions { get; init; } = [];
}

/// <summary>
/// An animation controller asset: parameters, states with transitions, transitions from any state, and the state
/// it starts in (the first unless named). Shared between the objects that play it; each <see cref="Animator"/>
/// runs its own state.
/// </summary>
public sealed class AnimatorController
{
    public AnimatorController(string name, IReadOnlyList<AnimatorParameter> parameters, IReadOnlyList<AnimatorState> states,
        string? defaultState = null, IReadOnlyList<AnimatorTransition>? anyStateTransitions = null)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        ArgumentNullException.ThrowIfNull(states);
        if (states.Count == 0) throw new ArgumentException($"Controller '{name}' has no states.", nameof(states));
        Name = name;
        Parameters = parameters;
        States = states;
        AnyStateTransitions = anyStateTransitions ?? [];
        DefaultState = defaultState ?? states[0].Name;
        Validate();
    }

    public string Name { get; }
    public IReadOnlyList<AnimatorParameter> Parameters { get; }
    public IReadOnlyList<AnimatorState> States { get; }
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions { get; }
    public string DefaultState { get; }

    public AnimatorState? FindState(string name) => States.FirstOrDefault(s => s.Name == name);

    public AnimatorParameter? FindParameter(string name) => Parameters.FirstOrDefault(p => p.Name == name);

    /// <summary>Every clip the states play, once each.</summary>
    public IEnumerable<AnimationClip> Clips => States.Select(s => s.Clip).OfType<AnimationClip>().Distinct();

    private void Validate()
    {
        var names = new HashSet<string>();
        foreach (var s in States)
        {
            if (!names.Add(s.Name)) throw new ArgumentException($"Controller '{Name}' has two states named '{s.Name}'.");
        }
        if (!names.Contains(DefaultState)) throw new ArgumentException($"Controller '{Name}' has no state '{DefaultState}'.");
        foreach (var t in States.SelectMany(s => s.Transitions).Concat(AnyStateTransitions))
        {
            if (!names.Contains(t.Destination))
            {
                throw new ArgumentException($"Controller '{Name}' has a transition to the unknown state '{t.Destination}'.");
            }
            foreach (var c in t.Conditions)
            {
                if (FindParameter(c.Parameter) is null)
                {
                    throw new ArgumentException($"Controller '{Name}' tests the unknown parameter '{c.Parameter}'.");
                }
            }
        }
    }
}
