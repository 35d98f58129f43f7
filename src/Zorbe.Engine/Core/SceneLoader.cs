namespace Zorbe.Engine.Core;

/// <summary>
/// Named scenes of a runtime and which one is active. A scene is a builder that fills the runtime's scene with
/// objects; loading a scene (the active one again, too) tears every object down at the end of the frame and runs
/// the builder, so the next frame starts on the fresh objects. Services of the runtime survive a load.
/// </summary>
public sealed class SceneLoader
{
    private readonly EngineRuntime _runtime;
    private readonly Dictionary<string, Action<EngineRuntime>> _builders = new(StringComparer.Ordinal);
    private string? _pending;

    private SceneLoader(EngineRuntime runtime)
    {
        _runtime = runtime;
        runtime.AddEndOfFrameWork(RunPendingLoad);
    }

    public static SceneLoader For(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var existing = runtime.Services.Get<SceneLoader>();
        if (existing is not null) return existing;
        var created = new SceneLoader(runtime);
        runtime.Services.Set(created);
        return created;
    }

    /// <summary>The name of the scene built last; empty before any.</summary>
    public string ActiveSceneName { get; private set; } = "";

    /// <summary>Loads so far (the first build counts).</summary>
    public int LoadCount { get; private set; }

    public IReadOnlyCollection<string> SceneNames => _builders.Keys;

    public bool HasScene(string name) => _builders.ContainsKey(name);

    /// <summary>Registers (or replaces) the builder of a named scene.</summary>
    public void Register(string name, Action<EngineRuntime> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(builder);
        _builders[name] = builder;
    }

    /// <summary>Builds a scene now, over whatever the scene holds, and makes it the active one (for start-up).</summary>
    public void BuildNow(string name)
    {
        var builder = Builder(name);
        ActiveSceneName = name;
        LoadCount++;
        builder(_runtime);
    }

    /// <summary>Replaces every object by the named scene's, at the end of this frame. False for an unknown name.</summary>
    public bool LoadScene(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            PlatformLog.Error($"Scene '{name}' cannot be loaded: no such scene.");
            return false;
        }
        _pending = name;
        return true;
    }

    /// <summary>Loads the active scene again. False when no scene was built yet.</summary>
    public bool ReloadActiveScene() => ActiveSceneName.Length > 0 && LoadScene(ActiveSceneName);

    public bool IsLoadPending => _pending is not null;

    private void RunPendingLoad()
    {
        if (_pending is not { } name) return;
        _pending = null;
        _runtime.Scene.Clear();
        BuildNow(name);
    }

    private Action<EngineRuntime> Builder(string name) =>
        _builders.TryGetValue(name, out var b) ? b : throw new InvalidOperationException($"No scene named '{name}'.");
}
