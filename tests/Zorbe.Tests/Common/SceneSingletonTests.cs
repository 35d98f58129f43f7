/*
 * Tests SceneSingleton, a slot that holds one component per scene, and the system components that
 * expose themselves through a static Instance. Each runtime from NewRuntime has its own scene, so
 * two components are rivals or strangers depending on whether they were added to the same runtime.
 * The slot is driven through Set, TrySet, Clear and Register and read back through Instance. Log
 * errors are captured for the whole test, and Dispose clears the scenes that were made.
 */
using Zorbe.Common;
using Zorbe.Engine.Core;
using Zorbe.Initialization;
using Zorbe.Interop;
using Zorbe.Tests.Harness;
using Zorbe.UI.Shell;

namespace Zorbe.Tests.Common;

public sealed class SceneSingletonTests : IDisposable
{
    private sealed class Probe : Component;

    private readonly LogCapture _log = new();
    private readonly List<EngineRuntime> _runtimes = new();

    public void Dispose()
    {
        // The scenes are cleared while the log capture is still open, so anything logged during
        // teardown goes to it.
        foreach (var runtime in _runtimes) runtime.Scene.Clear();
        _log.Dispose();
    }

    private EngineRuntime NewRuntime()
    {
        var runtime = new EngineRuntime(new ManualClock());
        _runtimes.Add(runtime);
        return runtime;
    }

    /// <summary>
    /// The component is attached before the object enters the scene, so it is already there when
    /// the scene takes the object in.
    /// </summary>
    private static T Add<T>(EngineRuntime runtime, string name = "object") where T : Component, new()
    {
        var obj = new SceneObject(name);
        var component = obj.AddComponent<T>();
        runtime.Scene.Add(obj);
        return component;
    }

    [Fact]
    public void A_holder_in_the_same_scene_is_a_rival_one_in_another_scene_is_not()
    {
        var slot = new SceneSingleton<Probe>();
        var first = NewRuntime();
        var a = Add<Probe>(first);
        var b = Add<Probe>(first);
        var c = Add<Probe>(NewRuntime());

        slot.Set(a, "Multiple probes in scene.");
        // The slot still holds a, but c lives in another scene, so it takes over without an error.
        slot.Set(c, "Multiple probes in scene.");
        Assert.Empty(_log.Errors);
        Assert.Same(c, slot.Instance);

        // The holder is now c from the other scene, so a may enter. Then b meets a in its own
        // scene and is refused, leaving a in place.
        Assert.True(slot.TrySet(a));
        Assert.False(slot.TrySet(b));
        Assert.Same(a, slot.Instance);

        // Unlike TrySet, Set replaces a rival in the same scene and reports it with the given
        // message.
        slot.Set(b, "Multiple probes in scene.");
        Assert.Equal(["Multiple probes in scene."], _log.Errors);
        Assert.Same(b, slot.Instance);
    }

    [Fact]
    public void A_destroyed_holder_reads_as_none_and_clearing_only_empties_its_own_slot()
    {
        var slot = new SceneSingleton<Probe>();
        var runtime = NewRuntime();
        var a = Add<Probe>(runtime);
        var b = Add<Probe>(runtime);
        slot.Set(a);

        // Clearing with a component that is not the holder must change nothing.
        slot.Clear(b);
        Assert.Same(a, slot.Instance);

        // No Clear is called here: the destroyed holder alone makes the slot read as empty and
        // lets b in.
        Component.DestroyImmediate(a.SceneObject);
        Assert.Null(slot.Instance);
        Assert.True(slot.TrySet(b));
        slot.Clear(b);
        Assert.Null(slot.Instance);
    }

    [Fact]
    public void Found_in_scene_the_newest_live_registered_component_fills_an_empty_slot()
    {
        var slot = new SceneSingleton<Probe>(foundInScene: true);
        var older = Add<Probe>(NewRuntime());
        var newer = Add<Probe>(NewRuntime());
        slot.Register(older);
        slot.Register(newer);
        // Nothing was Set; reading Instance picks from the registered components, the latest
        // first.
        Assert.Same(newer, slot.Instance);

        // With the newest gone the search falls back to the one registered before it.
        Component.DestroyImmediate(newer.SceneObject);
        Assert.Same(older, slot.Instance);

        // Registering in another scene drops the holder left there, even though it still lives.
        var third = Add<Probe>(NewRuntime());
        slot.Register(third);
        Assert.Same(third, slot.Instance);

        // Both components are still alive, so the slot can be empty only because Clear also took
        // them out of the search.
        slot.Clear(third);
        slot.Clear(older);
        Assert.Null(slot.Instance);
    }

    [Fact]
    public void Without_finding_in_scene_a_registered_component_is_not_found()
    {
        var slot = new SceneSingleton<Probe>();
        slot.Register(Add<Probe>(NewRuntime()));
        Assert.Null(slot.Instance);
    }

    /// <summary>
    /// Hides the concrete type so that the switch arms below share one tuple type. The getter is
    /// wrapped, not evaluated, so it can be read again after the destruction.
    /// </summary>
    private static (Component Component, Func<Component?> Instance) Pair<T>(T component, Func<T?> instance) where T : Component =>
        (component, () => instance());

    /// <summary>
    /// The last key has no arm of its own and lands in the default one. A new key needs its own
    /// arm, or it would test the image database again.
    /// </summary>
    public static TheoryData<string> SystemSingletons => new() { "host", "scanner", "log", "overlay", "images" };

    [Theory]
    [MemberData(nameof(SystemSingletons))]
    public void The_system_singletons_give_up_their_instance_when_destroyed(string which)
    {
        var runtime = NewRuntime();
        // Only the matching arm runs, so the scene holds just the component under test.
        var (component, instance) = which switch
        {
            "host" => Pair(Add<ZorbeHostApiManager>(runtime), () => ZorbeHostApiManager.Instance),
            "scanner" => Pair(Add<ZorbePageScanner>(runtime), () => ZorbePageScanner.Instance),
            "log" => Pair(Add<DebugLogWrapper>(runtime), () => DebugLogWrapper.Instance),
            "overlay" => Pair(Add<ScanOverlayUi>(runtime), () => ScanOverlayUi.Instance),
            _ => Pair(Add<ImageDatabaseForAppFlavors>(runtime), () => ImageDatabaseForAppFlavors.Instance),
        };
        // No frame has run: being added to the scene is enough to become the instance.
        Assert.Same(component, instance());
        Component.DestroyImmediate(component.SceneObject);
        Assert.Null(instance());
    }
}
