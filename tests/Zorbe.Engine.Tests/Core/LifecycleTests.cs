/*
 * Pins down the order in which scene objects call their components' lifecycle methods, and when
 * activation, destruction and exceptions take effect. Recorder components write "tag:call" lines
 * into a journal shared with the test, which compares it after direct calls and after stepped
 * frames. Waking and enabling happen inside the call that makes an object live, whereas start,
 * update and late update need a frame. Tests clear the journal between phases so that each
 * assertion covers one phase.
 */
using Zorbe.Engine.Core;

namespace Zorbe.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Components_wake_enable_start_update_in_order_and_stop_on_deactivation()
    {
        var t = new TestRuntime();
        var journal = new List<string>();
        var obj = new SceneObject("a");
        var r = obj.AddComponent<Recorder>();
        r.Journal = journal;
        r.Tag = "a";
        Assert.Empty(journal); // detached objects do not wake

        t.Runtime.Scene.Add(obj);
        Assert.Equal(new[] { "a:awake", "a:enable" }, journal);

        // The first frame runs start just before the first update, and late update follows in the
        // same frame.
        t.Step();
        Assert.Equal(new[] { "a:awake", "a:enable", "a:start", "a:update", "a:late" }, journal);

        journal.Clear();
        obj.SetActive(false);
        t.Step();
        Assert.Equal(new[] { "a:disable" }, journal);

        journal.Clear();
        obj.SetActive(true);
        t.Step();
        Assert.Equal(new[] { "a:enable", "a:update", "a:late" }, journal); // awake and start only once
    }

    [Fact]
    public void Objects_under_an_inactive_parent_wake_only_when_the_parent_is_activated()
    {
        var t = new TestRuntime();
        var journal = new List<string>();
        var parent = t.Runtime.Scene.CreateObject("parent");
        // The parent is switched off before the child gets its component; in an active tree
        // AddComponent would wake the recorder at once.
        parent.SetActive(false);
        var child = t.Runtime.Scene.CreateObject("child", parent);
        // Journal and Tag are set before the component is attached, because awake can already run
        // inside AddComponent and would otherwise write to the recorder's own list.
        child.AddComponent(new Recorder { Journal = journal, Tag = "c" });
        t.Step();
        Assert.Empty(journal);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);

        // Activation reaches down the tree and wakes the child within this call, with no frame in
        // between.
        parent.SetActive(true);
        Assert.Equal(new[] { "c:awake", "c:enable" }, journal);
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_immediate_destroy_does_not()
    {
        var t = new TestRuntime();
        var journal = new List<string>();
        var deferred = t.Runtime.Scene.CreateObject("deferred");
        deferred.AddComponent(new Recorder { Journal = journal, Tag = "d" });
        var immediate = t.Runtime.Scene.CreateObject("immediate");
        immediate.AddComponent(new Recorder { Journal = journal, Tag = "i" });
        t.Step();
        journal.Clear();

        // This just schedules the teardown: the object still gets update and late update in the
        // next frame, then disable and destroy at its end. The immediate form does its disable and
        // destroy before returning and takes the object out of the roots.
        Component.Destroy(deferred);
        Component.DestroyImmediate(immediate);
        Assert.Equal(new[] { "i:disable", "i:destroy" }, journal);
        Assert.False(deferred.IsDestroyed);
        Assert.DoesNotContain(immediate, t.Runtime.Scene.Roots);

        journal.Clear();
        t.Step();
        Assert.Equal(new[] { "d:update", "d:late", "d:disable", "d:destroy" }, journal);
        Assert.True(deferred.IsDestroyed);
        Assert.Empty(t.Runtime.Scene.Roots);
    }

    [Fact]
    public void Components_added_during_a_frame_start_in_the_next_one()
    {
        var t = new TestRuntime();
        var journal = new List<string>();
        var host = t.Runtime.Scene.CreateObject("host");
        var spawned = false;
        host.AddComponent(new Spawner
        {
            OnUpdate = () =>
            {
                // Update runs in both frames, so the flag keeps the second one from adding another
                // recorder and muddling the journal.
                if (spawned) return;
                spawned = true;
                host.AddComponent(new Recorder { Journal = journal, Tag = "n" });
            },
        });
        t.Step();
        Assert.Equal(new[] { "n:awake", "n:enable" }, journal); // no late update before its start
        t.Step();
        Assert.Equal(new[] { "n:awake", "n:enable", "n:start", "n:update", "n:late" }, journal);
    }

    [Fact]
    public void Exceptions_in_a_component_are_logged_and_do_not_stop_the_others()
    {
        var t = new TestRuntime();
        // Other tests log from other threads at the same time.
        var errors = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // Sinks receive lines from the whole process, possibly on other threads; hence the
        // concurrent queue, and below a search for the "boom" line instead of a count.
        void Sink(LogKind kind, string line)
        {
            if (kind == LogKind.Error) errors.Enqueue(line);
        }
        PlatformLog.AddSink(Sink);
        try
        {
            var journal = new List<string>();
            t.Runtime.Scene.CreateObject("bad").AddComponent(new Spawner { OnUpdate = () => throw new InvalidOperationException("boom") });
            // This object is created after the throwing one, and its update must still run in the
            // same frame.
            t.Runtime.Scene.CreateObject("good").AddComponent(new Recorder { Journal = journal, Tag = "g" });
            t.Step();
            Assert.Contains("g:update", journal);
            Assert.Contains(errors, e => e.Contains("boom", StringComparison.Ordinal));
        }
        finally
        {
            // The sink list is shared by the process, so the sink must go even when an assertion
            // fails, or it would keep collecting lines from later tests.
            PlatformLog.RemoveSink(Sink);
        }
    }

    [Fact]
    public void Find_object_of_type_skips_inactive_objects_unless_asked()
    {
        var t = new TestRuntime();
        var root = t.Runtime.Scene.CreateObject("root");
        var hidden = t.Runtime.Scene.CreateObject("hidden", root);
        var r = hidden.AddComponent<Recorder>();
        // The root stays active; the object's own state is enough to hide its components from the
        // default search.
        hidden.SetActive(false);
        Assert.Null(t.Runtime.Scene.FindObjectOfType<Recorder>());
        Assert.Same(r, t.Runtime.Scene.FindObjectOfType<Recorder>(includeInactive: true));
    }

    /// <summary>
    /// Runs a delegate as its Update, so a test can act or throw in the middle of a frame. With no
    /// delegate it does nothing.
    /// </summary>
    private sealed class Spawner : Component
    {
        public Action? OnUpdate { get; set; }
        protected internal override void Update() => OnUpdate?.Invoke();
    }
}
