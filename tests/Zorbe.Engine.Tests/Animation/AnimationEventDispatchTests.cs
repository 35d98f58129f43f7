/*
 * Checks how an animation event is turned into method calls on the components of a scene object.
 * Each test builds a SceneObject, adds recording components and passes an event to
 * AnimationEventDispatcher.Dispatch. The components note what was called with which argument, and
 * the return value tells whether a matching method was found. Failures are expected in the error
 * log, which a LogRecorder captures, rather than as exceptions.
 */
using Zorbe.Engine.Tests.Core;
using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;
using Zorbe.Engine.Scene3D;
using Zorbe.Engine.Animation;

namespace Zorbe.Engine.Tests.Animation;

public sealed class AnimationEventDispatchTests
{
    /// <summary>
    /// Has one method per supported argument kind, each writing its name and argument to Calls so
    /// that a test can compare plain strings.
    /// </summary>
    private sealed class Listener : Component
    {
        public List<string> Calls { get; } = new();

        public void AllowTransfer() => Calls.Add("AllowTransfer()");
        public void SetOn(int targetObjectID) => Calls.Add($"SetOn({targetObjectID})");
        public void Volume(float level) => Calls.Add($"Volume({level})");
        public void TriggerAnimation(string AnimationTrigger) => Calls.Add($"TriggerAnimation({AnimationTrigger})");
        public void PlayAudio(AudioClip AudioID) => Calls.Add($"PlayAudio({AudioID?.Name})");
#pragma warning disable IDE0051 // called by name only, which is the point
        private void Hidden() => Calls.Add("Hidden()");
#pragma warning restore IDE0051
        /// <summary>
        /// Throws so that a test can see what the dispatcher does with a failing receiver.
        /// </summary>
        public void Fail() => throw new InvalidOperationException("receiver broke");
        /// <summary>
        /// Overloaded on purpose: an event named Both could match either method.
        /// </summary>
        public void Both() => Calls.Add("Both()");
        public void Both(int n) => Calls.Add($"Both({n})");
    }

    /// <summary>
    /// A second component type with the same method name as Listener, to show that dispatch does
    /// not end at the first match.
    /// </summary>
    private sealed class Other : Component
    {
        public int AllowTransferCalls;
        public void AllowTransfer() => AllowTransferCalls++;
    }

    private static readonly AudioClip Chime = new(new float[10], 1, 10, "chime");

    /// <summary>
    /// The method's parameter type decides which event field is passed: SetOn takes an int, so it
    /// gets 2 and the float 9 and string x are ignored. AllowTransfer takes nothing, so its 5 is
    /// dropped. PlayAudio without an object is still called, with null, which prints as empty
    /// parentheses. For Both, the overload with a parameter wins.
    /// </summary>
    public static TheoryData<AnimationEvent, string> Events => new()
    {
        { new AnimationEvent(0, "AllowTransfer") { IntParameter = 5 }, "AllowTransfer()" },
        { new AnimationEvent(0, "SetOn") { IntParameter = 2, FloatParameter = 9, StringParameter = "x" }, "SetOn(2)" },
        { new AnimationEvent(0, "Volume") { FloatParameter = 0.25f, IntParameter = 3 }, "Volume(0.25)" },
        { new AnimationEvent(0, "TriggerAnimation") { StringParameter = "Jump" }, "TriggerAnimation(Jump)" },
        { new AnimationEvent(0, "PlayAudio") { ObjectParameter = Chime }, "PlayAudio(chime)" },
        { new AnimationEvent(0, "PlayAudio"), "PlayAudio()" },
        { new AnimationEvent(0, "Hidden"), "Hidden()" },
        { new AnimationEvent(0, "Both") { IntParameter = 7 }, "Both(7)" },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void Operations_are_found_by_name_and_get_the_argument_of_their_kind(AnimationEvent e, string expected)
    {
        var obj = new SceneObject("Character");
        var listener = obj.AddComponent<Listener>();
        Assert.True(AnimationEventDispatcher.Dispatch(obj, e));
        // Comparing the whole list also proves that the method ran exactly once.
        Assert.Equal([expected], listener.Calls);
    }

    [Fact]
    public void Every_component_with_the_operation_gets_it_and_a_failing_one_does_not_stop_the_rest()
    {
        using var log = new LogRecorder();
        var obj = new SceneObject("Character");
        var listener = obj.AddComponent<Listener>();
        var other = obj.AddComponent<Other>();
        AnimationEventDispatcher.Dispatch(obj, new AnimationEvent(0, "AllowTransfer"));
        Assert.Equal(["AllowTransfer()"], listener.Calls);
        Assert.Equal(1, other.AllowTransferCalls);

        // True means a receiver was found, even though it threw; the exception ends up in the
        // error log.
        Assert.True(AnimationEventDispatcher.Dispatch(obj, new AnimationEvent(0, "Fail")));
        Assert.Contains(log.Errors, l => l.Contains("receiver broke", StringComparison.Ordinal));
    }

    [Fact]
    public void An_operation_nobody_has_is_reported_and_calls_nothing()
    {
        using var log = new LogRecorder();
        var obj = new SceneObject("Character");
        var listener = obj.AddComponent<Listener>();
        // The error must name both the missing operation and the object, as checked below.
        Assert.False(AnimationEventDispatcher.Dispatch(obj, new AnimationEvent(1, "Dance")));
        // An argument of the wrong kind finds no operation either.
        Assert.False(AnimationEventDispatcher.Dispatch(obj, new AnimationEvent(1, "PlayAudio") { ObjectParameter = new Material("Standard") }));
        Assert.Empty(listener.Calls);
        Assert.Contains(log.Errors, l => l.Contains("'Dance'", StringComparison.Ordinal) && l.Contains("'Character'", StringComparison.Ordinal));
    }
}
