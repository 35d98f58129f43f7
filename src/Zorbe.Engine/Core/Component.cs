using System.Collections;

namespace Zorbe.Engine.Core;

/// <summary>
/// Behaviour attached to a scene object. Lifecycle: Awake (once, on the first activation), OnEnable,
/// Start (before its first Update), Update / LateUpdate every frame, OnDisable, OnDestroy.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    // Engine bookkeeping; reset when a component is copied from a template.
    internal bool Awoken;
    internal bool Started;
    internal bool IsLive; // awake and enabled in an active hierarchy
    internal List<Routine>? Routines;

    public SceneObject SceneObject { get; internal set; } = null!;
    public bool IsDestroyed { get; internal set; }

    public Transform Transform => SceneObject.Transform;
    public RectTransform RectTransform => SceneObject.RectTransform;
    public string Name => SceneObject.Name;

    /// <summary>The runtime of the scene this component lives in.</summary>
    public EngineRuntime Runtime => SceneObject.Scene?.Runtime
        ?? throw new InvalidOperationException($"'{SceneObject.Name}' is not in a running scene.");

    public FrameClock Time => Runtime.Time;
    public InputState Input => Runtime.Input;
    public ScreenInfo Screen => Runtime.Screen;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            SceneObject?.Scene?.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && SceneObject is not null && SceneObject.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    internal Component CloneShallow()
    {
        var copy = (Component)MemberwiseClone();
        copy.SceneObject = null!;
        copy.Awoken = false;
        copy.Started = false;
        copy.IsLive = false;
        copy.Routines = null;
        copy.IsDestroyed = false;
        return copy;
    }

    /// <summary>Called on the copy after a template instantiation, once references are remapped.</summary>
    protected internal virtual void OnCloned(Component original) { }

    /// <summary>Starts a routine owned by this component. It runs at once up to its first yield.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        if (!IsActiveAndEnabled)
        {
            throw new InvalidOperationException(
                $"Routine cannot be started on '{SceneObject?.Name}': the component is inactive.");
        }
        return Runtime.Routines.Start(this, routine);
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines()
    {
        if (Routines is null) return;
        foreach (var r in Routines.ToArray()) r.Stop();
        Routines.Clear();
    }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>Destroys an object at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj) => Scene.Destroy(obj);

    public static void Destroy(Component? component) => Scene.Destroy(component);

    /// <summary>Destroys an object at once, for the places that must remove something before going on.</summary>
    public static void DestroyImmediate(SceneObject? obj) => Scene.DestroyImmediate(obj);

    public static SceneObject Instantiate(SceneObject template, Transform? parent = null, bool worldPositionStays = false) =>
        Templates.Instantiate(template, parent, worldPositionStays);

    public static T Instantiate<T>(T template, Transform? parent = null, bool worldPositionStays = false) where T : Component
    {
        var copy = Templates.Instantiate(template.SceneObject, parent, worldPositionStays);
        var index = template.SceneObject.Components.ToList().IndexOf(template);
        return (T)copy.Components[index];
    }
}
