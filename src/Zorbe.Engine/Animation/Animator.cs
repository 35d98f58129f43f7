using Zorbe.Engine.Core;

namespace Zorbe.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on this object and its children: every frame it advances the state
/// machine by the game's frame time, poses the objects the playing clips name (cross-fades blend them) and calls
/// the clips' events on the components of this object.
/// </summary>
public sealed class Animator : Component
{
    private AnimatorController? _controller;
    private AnimatorStateMachine? _machine;
    private AnimationPose? _pose;
    private List<AnimationEvent> _events = new();

    /// <summary>The controller to play; setting it starts over in its default state.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _machine = value is null ? null : new AnimatorStateMachine(value);
            _pose = null;
        }
    }

    /// <summary>Multiplies the frame time.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The running state of the controller; null without one.</summary>
    public AnimatorStateMachine? StateMachine => _machine;

    // Content sets parameters through these; without a controller they do nothing.
    public void SetBool(string name, bool value) => _machine?.SetBool(name, value);
    public void SetInteger(string name, int value) => _machine?.SetInteger(name, value);
    public void SetFloat(string name, float value) => _machine?.SetFloat(name, value);
    public void SetTrigger(string name) => _machine?.SetTrigger(name);
    public void ResetTrigger(string name) => _machine?.ResetTrigger(name);
    public bool GetBool(string name) => _machine?.GetBool(name) ?? false;
    public int GetInteger(string name) => _machine?.GetInteger(name) ?? 0;
    public float GetFloat(string name) => _machine?.GetFloat(name) ?? 0;

    public void Play(string stateName, float normalizedTime = 0) => _machine?.Play(stateName, normalizedTime);

    /// <summary>Advances by <paramref name="deltaTime"/> seconds, poses the objects and calls the events passed.</summary>
    public void Evaluate(float deltaTime)
    {
        if (_machine is null) return;
        _events.Clear();
        _machine.Update(deltaTime * Speed, _events);
        _pose ??= new AnimationPose(SceneObject);
        _pose.Apply(_machine.Playing);
        foreach (var e in _events.ToArray())
        {
            if (IsDestroyed || SceneObject.IsDestroyed) break;
            AnimationEventDispatcher.Dispatch(SceneObject, e);
        }
    }

    protected internal override void Update() => Evaluate(Time.DeltaTime);

    // Copies share the controller and run their own state.
    protected internal override void OnCloned(Component original)
    {
        _machine = _controller is null ? null : new AnimatorStateMachine(_controller);
        _pose = null;
        _events = new List<AnimationEvent>();
    }
}
