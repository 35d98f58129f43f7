namespace Zorbe.Engine.Core;

/// <summary>Draws a frame of a runtime: a window backend, or nothing at all when headless.</summary>
public interface IRenderer
{
    void Render(EngineRuntime runtime);
}

/// <summary>
/// One running engine: the scene, the clock, input, the screen, routines and the frame loop. A frame runs, in this
/// order: time, input, early frame work (results of background work), starts, updates, routines, late updates,
/// layout, drawing, end-of-frame routines, deferred destruction, end-of-frame work.
/// </summary>
public sealed class EngineRuntime
{
    private readonly List<Action> _earlyFrameWork = new();
    private readonly List<Action> _layoutPasses = new();
    private readonly List<Action> _endOfFrameWork = new();

    public EngineRuntime(IRealClock? clock = null, IInputSource? input = null)
    {
        Time = new FrameClock(clock ?? new StopwatchClock());
        Routines = new RoutineRunner(Time);
        Scene = new Scene(this);
        InputSource = input;
    }

    public Scene Scene { get; }
    public FrameClock Time { get; }
    public RoutineRunner Routines { get; }
    public InputState Input { get; } = new();
    public ScreenInfo Screen { get; } = new();
    public IInputSource? InputSource { get; set; }
    public IRenderer? Renderer { get; set; }

    /// <summary>Services of the platform this runtime runs on, looked up by type.</summary>
    public ServiceRegistry Services { get; } = new();

    /// <summary>Work run at the start of every frame, before any update (for example tracking results).</summary>
    public void AddEarlyFrameWork(Action work) => _earlyFrameWork.Add(work);

    public void RemoveEarlyFrameWork(Action work) => _earlyFrameWork.Remove(work);

    /// <summary>Work run last in every frame, after deferred destruction (for example loading a scene).</summary>
    public void AddEndOfFrameWork(Action work) => _endOfFrameWork.Add(work);

    /// <summary>A pass that lays out UI; run every frame and on forced layout updates.</summary>
    public void AddLayoutPass(Action pass) => _layoutPasses.Add(pass);

    /// <summary>Runs every layout pass now, as a forced update of all canvases.</summary>
    public void ForceLayout()
    {
        foreach (var pass in _layoutPasses.ToArray()) pass();
    }

    public void Frame()
    {
        Time.BeginFrame();
        Input.BeginFrame();
        InputSource?.Poll(Input);
        foreach (var work in _earlyFrameWork.ToArray()) work();
        Scene.RunStarts();
        Scene.RunUpdates();
        Routines.RunNormal();
        Scene.RunLateUpdates();
        ForceLayout();
        Renderer?.Render(this);
        Routines.RunEndOfFrame();
        Scene.RunPendingDestroys();
        foreach (var work in _endOfFrameWork.ToArray()) work();
    }
}

/// <summary>Platform services by type (HTTP, settings, paths, host activity ...).</summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = new();

    public void Set<T>(T service) where T : class => _services[typeof(T)] = service;

    public T? Get<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Takes the service out when it is still the one registered for its type.</summary>
    public void Remove<T>(T service) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s) && ReferenceEquals(s, service)) _services.Remove(typeof(T));
    }

    public T Require<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException($"The platform service {typeof(T).Name} is not set up.");
}
