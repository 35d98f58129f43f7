/*
 * Drives the engine in tests without a window or real time: a test moves the clock by a chosen
 * amount and runs one frame, then looks at the scene or at a Recorder's journal. Nothing advances
 * between steps, so results depend on the step lengths alone.
 */
using Zorbe.Engine.Core;

namespace Zorbe.Engine.Tests.Core;

/// <summary>A headless runtime with a clock that moves only when a test steps it.</summary>
internal sealed class TestRuntime
{
    public ManualClock Clock { get; } = new();
    public ScriptedInput Input { get; } = new();
    public EngineRuntime Runtime { get; }

    /// <summary>
    /// Property initialisers run before the constructor body, so the clock and input already exist
    /// here.
    /// </summary>
    public TestRuntime() => Runtime = new EngineRuntime(Clock, Input);

    public void Step(double seconds = 1.0 / 60)
    {
        // The clock moves first, so the frame sees the new time.
        Clock.Advance(seconds);
        Runtime.Frame();
    }

    public void Steps(int frames, double seconds = 1.0 / 60)
    {
        for (var i = 0; i < frames; i++) Step(seconds);
    }
}

/// <summary>Writes every lifecycle call into a shared journal.</summary>
internal sealed class Recorder : Component
{
    /// <summary>
    /// Starts as a list of its own, so a recorder attached before its journal is set can still log.
    /// </summary>
    public List<string> Journal { get; set; } = new();
    public string Tag { get; set; } = "";

    private void Log(string what) => Journal.Add($"{Tag}:{what}");

    protected internal override void Awake() => Log("awake");
    protected internal override void OnEnable() => Log("enable");
    protected internal override void Start() => Log("start");
    protected internal override void Update() => Log("update");
    protected internal override void LateUpdate() => Log("late");
    protected internal override void OnDisable() => Log("disable");
    protected internal override void OnDestroy() => Log("destroy");
}
