/*
 * Exercises messages that name a scene object and a method, and reach the components on that
 * object. Send queues a message from any thread and Frame delivers the queue in order, while
 * Deliver acts at once and returns whether a receiver was found. Build prepares a runtime with a
 * Receiver on a child object, and the tests read its Calls list to see what arrived.
 */
using Zorbe.Engine.Core;
using Zorbe.Engine.Services;

namespace Zorbe.Engine.Tests.Services;

public sealed class SceneMessagesTests
{
    public sealed class Receiver : Component
    {
        /// <summary>
        /// Filled in call order, so comparing the list checks the order of delivery as well as the
        /// calls.
        /// </summary>
        public readonly List<string> Calls = new();
        public void HandleBack() => Calls.Add("back");
        public void Show(string what) => Calls.Add("show " + what);
        [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0051", Justification = "Messages must not reach private methods.")]
        private void Hidden() => Calls.Add("hidden");
        public void Throws() => throw new InvalidOperationException("boom");
    }

    private static (EngineRuntime Runtime, Receiver Receiver) Build()
    {
        var runtime = new EngineRuntime(new ManualClock());
        // Attach must come before the first Send, which otherwise throws.
        SceneMessages.Attach(runtime);
        var root = runtime.Scene.CreateObject("Root");
        var manager = runtime.Scene.CreateObject("UiManager", root);
        return (runtime, manager.AddComponent<Receiver>());
    }

    [Fact]
    public async Task A_message_sent_from_another_thread_arrives_at_the_start_of_the_next_frame()
    {
        var (runtime, receiver) = Build();
        runtime.Frame();

        await Task.Run(() => SceneMessages.Send(runtime, "UiManager", "HandleBack"));
        await Task.Run(() => SceneMessages.Send(runtime, "UiManager", "Show", "toc"));
        // Both sends have finished by now, so an empty list shows that Send itself does not call
        // the receiver.
        Assert.Empty(receiver.Calls);

        runtime.Frame();

        Assert.Equal(["back", "show toc"], receiver.Calls);
    }

    [Theory]
    [InlineData("Nobody", "HandleBack")]
    [InlineData("UiManager", "Hidden")]
    [InlineData("UiManager", "NoSuchMethod")]
    public void Messages_without_a_receiver_are_logged_as_errors(string objectName, string methodName)
    {
        var (runtime, receiver) = Build();
        runtime.Frame();
        var errors = new List<string>();
        void Sink(LogKind kind, string m)
        {
            // Sinks receive lines from the whole process, possibly on other threads, hence the
            // filter on the object name and the lock.
            if (kind == LogKind.Error && m.Contains(objectName, StringComparison.Ordinal)) lock (errors) errors.Add(m);
        }

        PlatformLog.AddSink(Sink);
        try
        {
            Assert.False(SceneMessages.Deliver(runtime, objectName, methodName));
        }
        finally
        {
            PlatformLog.RemoveSink(Sink);
        }

        Assert.Single(errors);
        Assert.Empty(receiver.Calls);
    }

    [Fact]
    public void Inactive_objects_do_not_receive_and_a_throwing_receiver_does_not_stop_the_frame()
    {
        var (runtime, receiver) = Build();
        runtime.Frame();
        receiver.SceneObject.SetActive(false);
        SceneMessages.Send(runtime, "UiManager", "HandleBack");
        runtime.Frame();
        // The message to the inactive object is dropped, not held back: if it were kept, the last
        // check would find "back" twice.
        Assert.Empty(receiver.Calls);

        receiver.SceneObject.SetActive(true);
        // Queued ahead of HandleBack in the same frame, so the exception must neither leave Frame
        // nor cost the message behind it.
        SceneMessages.Send(runtime, "UiManager", "Throws");
        SceneMessages.Send(runtime, "UiManager", "HandleBack");
        runtime.Frame();
        Assert.Equal(["back"], receiver.Calls);
    }

    [Fact]
    public void Sending_to_a_runtime_that_was_not_attached_is_refused()
    {
        Assert.Throws<InvalidOperationException>(() => SceneMessages.Send(new EngineRuntime(new ManualClock()), "a", "b"));
    }
}
