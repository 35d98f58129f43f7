/*
 * Runs an engine with a manually advanced clock, so time moves only through Step. Tests attach
 * objects to the canvas with Ui, configure them and then call Start, which adds the roots and runs
 * the first frame. Log lines are collected from construction until Dispose.
 */
using Zorbe.Engine.Core;
using Zorbe.Engine.Ui;

namespace Zorbe.Tests.Shell;

/// <summary>A bare runtime with one canvas, for components that need a scene but not the whole system.</summary>
internal sealed class MiniScene : IDisposable
{
    private readonly List<(LogKind Kind, string Line)> _log = new();

    public MiniScene(int width = 1080, int height = 1920)
    {
        // Clock and Input are already set here, because property initializers run before the
        // constructor body.
        Runtime = new EngineRuntime(Clock, Input);
        Runtime.Screen.Width = width;
        Runtime.Screen.Height = height;
        UiSystem.Install(Runtime);
        Canvas = new SceneObject("Canvas", isUi: true);
        Canvas.AddComponent<Canvas>();
        PlatformLog.AddSink(Record);
    }

    public ManualClock Clock { get; } = new();
    public ScriptedInput Input { get; } = new();
    public EngineRuntime Runtime { get; }
    public SceneObject Canvas { get; }

    public IReadOnlyList<(LogKind Kind, string Line)> Log
    {
        get
        {
            // Returns a copy made under the lock, so callers can enumerate it while Record keeps
            // adding lines.
            lock (_log) return _log.ToArray();
        }
    }

    public int Count(string line) => Log.Count(l => l.Line == line);

    public SceneObject Ui(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(name, isUi: true);
        obj.SetParent(parent ?? Canvas, worldPositionStays: false);
        return obj;
    }

    /// <summary>Puts the canvas (and a system root, when given) into the scene, which wakes everything.</summary>
    public void Start(SceneObject? systemRoot = null)
    {
        // The system root goes in first, so managers are awake before canvas components look for
        // them.
        if (systemRoot is not null) Runtime.Scene.Add(systemRoot);
        Runtime.Scene.Add(Canvas);
        Step();
    }

    public void Step(double seconds = 1.0 / 60)
    {
        Clock.Advance(seconds);
        Runtime.Frame();
    }

    private void Record(LogKind kind, string line)
    {
        lock (_log) _log.Add((kind, line));
    }

    public void Dispose()
    {
        // PlatformLog is static and would otherwise keep passing lines to this scene after its
        // test.
        PlatformLog.RemoveSink(Record);
        Runtime.Scene.Clear();
    }
}
