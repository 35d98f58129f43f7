/*
 * Checks the state machine on its own, without scene objects: which state plays, when transitions
 * start and end, and which clip events are reported. Each test builds an AnimatorController, wraps
 * it in an AnimatorStateMachine, sets parameters and advances time with Update. Update takes
 * seconds, while exit times, offsets and NormalizedTime count in clip lengths, so the clip lengths
 * chosen here matter for the expected numbers.
 */
using Zorbe.Engine.Tests.Core;
using Zorbe.Engine.Animation;

namespace Zorbe.Engine.Tests.Animation;

public sealed class AnimatorStateMachineTests
{
    /// <summary>
    /// A state's normalized time is its seconds divided by Length, so 1 s into a 2 s clip is 0.5.
    /// </summary>
    private static AnimationClip Clip(string name, float length, bool loop = false) => new(name) { Length = length, IsLooping = loop };

    /// <summary>
    /// One parameter of each type; conditions and setters refer to them by these exact names.
    /// </summary>
    private static readonly AnimatorParameter[] Parameters =
    [
        new("Jump", AnimatorParameterType.Trigger),
        new("InctoductionDone", AnimatorParameterType.Bool),
        new("Assignment", AnimatorParameterType.Int),
        new("Speed", AnimatorParameterType.Float),
    ];

    /// <summary>Idle (looping, 2 s) → Jump on the trigger with a 0.4 s cross-fade; Jump (1 s) → Idle at its end.</summary>
    private static AnimatorController Character() => new("Character", Parameters,
    [
        new AnimatorState("Idle")
        {
            // Idle has no exit time, so it can be left at any moment once the trigger is set; Jump
            // has no condition and leaves only by its exit time.
            Clip = Clip("idle", 2, loop: true),
            Transitions = [new AnimatorTransition("Jump") { Conditions = [new(AnimatorConditionMode.If, "Jump")], Duration = 0.4f }],
        },
        new AnimatorState("Jump")
        {
            Clip = Clip("jump", 1),
            Transitions = [new AnimatorTransition("Idle") { HasExitTime = true, ExitTime = 1 }],
        },
    ]);

    [Fact]
    public void A_trigger_waits_until_a_transition_uses_it_and_is_consumed_then()
    {
        var m = new AnimatorStateMachine(Character());
        // The machine starts in Idle, the first state listed, without a call to Play.
        Assert.Equal("Idle", m.CurrentState.Name);
        m.Update(0.1f);
        Assert.False(m.IsInTransition);

        m.SetTrigger("Jump");
        Assert.True(m.IsTriggerSet("Jump"));
        m.Update(0.1f);
        Assert.True(m.IsInTransition);
        Assert.Equal("Jump", m.NextState!.Name);
        // The trigger is used up when the transition starts, not when the fade ends.
        Assert.False(m.IsTriggerSet("Jump"));

        // Set again while jumping (no transition out of Jump uses it): it stays set for the next Idle.
        m.SetTrigger("Jump");
        // 0.5 s outlasts the 0.4 s fade but not the 1 s Jump clip, so Jump is current and has not
        // reached its exit.
        m.Update(0.5f);
        Assert.Equal("Jump", m.CurrentState.Name);
        Assert.True(m.IsTriggerSet("Jump"));
    }

    [Fact]
    public void Cross_fades_share_the_pose_by_elapsed_time_then_hand_over()
    {
        var m = new AnimatorStateMachine(Character());
        m.Update(0.5f);
        m.SetTrigger("Jump");
        // Idle reaches 0.55 s here; the fade itself begins at zero, so these 0.05 s do not count
        // towards it.
        m.Update(0.05f); // starts the fade
        m.Update(0.1f);
        // 0.1 s of a 0.4 s fade is 0.25, which leaves Idle a weight of 0.75.
        Assert.Equal(0.25f, m.TransitionProgress, 4);
        var playing = m.Playing;
        // The source state comes first in Playing and the destination second.
        Assert.Equal(("Idle", 0.75f), (playing[0].State.Name, playing[0].Weight), new WeightComparer());
        Assert.Equal(("Jump", 0.25f), (playing[1].State.Name, playing[1].Weight), new WeightComparer());
        Assert.Equal(0.1f, playing[1].Time, 4); // the destination plays during the fade
        Assert.Equal(0.65f, playing[0].Time, 4);

        // Brings the fade to exactly 0.4 s, which already completes it; Jump keeps the 0.4 s it
        // has played instead of restarting.
        m.Update(0.3f);
        Assert.False(m.IsInTransition);
        Assert.Equal("Jump", m.CurrentState.Name);
        Assert.Equal(0.4f, m.CurrentTime, 4);
        Assert.Single(m.Playing);
    }

    [Fact]
    public void Exit_time_waits_for_the_state_to_reach_it()
    {
        var m = new AnimatorStateMachine(Character());
        m.Play("Jump");
        m.Update(0.9f);
        Assert.Equal("Jump", m.CurrentState.Name);
        // Jump would be at 1.1 s, past its exit at 1.0; the extra 0.1 s is not carried over into
        // Idle.
        m.Update(0.2f);
        Assert.Equal("Idle", m.CurrentState.Name);
        Assert.Equal(0, m.CurrentTime); // no offset, no fade
    }

    [Fact]
    public void Exit_times_below_one_come_back_in_every_loop_and_transitions_may_offset_the_destination()
    {
        // Both clips last 2 s, so each update moves the normalized time by half its seconds.
        var controller = new AnimatorController("Loop", [],
        [
            new AnimatorState("A") { Clip = Clip("a", 2, loop: true), Transitions = [new AnimatorTransition("B") { HasExitTime = true, ExitTime = 0.5f }] },
            new AnimatorState("B") { Clip = Clip("b", 2, loop: true), Transitions = [new AnimatorTransition("A") { HasExitTime = true, ExitTime = 0.5f, Offset = 0.25f }] },
        ]);
        var m = new AnimatorStateMachine(controller);
        // Starts beyond the exit time of 0.5, so the exit is missed in this loop and is next due
        // at 1.5.
        m.Play("A", normalizedTime: 0.75f);
        m.Update(0.4f); // 0.75 → 0.95 of the first loop: not yet
        Assert.Equal("A", m.CurrentState.Name);
        m.Update(1.0f); // → 1.45: still before the second loop's half
        Assert.Equal("A", m.CurrentState.Name);
        m.Update(0.2f); // → 1.55
        Assert.Equal("B", m.CurrentState.Name);
        // 1.2 s is 0.6 of B's clip, past its exit at 0.5, so A is entered at the transition's
        // offset of 0.25.
        m.Update(1.2f);
        Assert.Equal("A", m.CurrentState.Name);
        Assert.Equal(0.25f, m.NormalizedTime, 4);
    }

    /// <summary>
    /// Each row gives the mode, parameter, threshold, value set and whether the transition fires.
    /// Greater is strict, as 3 against 3 does not fire, and bool parameters are given as 0 or 1.
    /// </summary>
    [Theory]
    [InlineData(AnimatorConditionMode.If, "InctoductionDone", 0f, 1f, true)]
    [InlineData(AnimatorConditionMode.If, "InctoductionDone", 0f, 0f, false)]
    [InlineData(AnimatorConditionMode.IfNot, "InctoductionDone", 0f, 0f, true)]
    [InlineData(AnimatorConditionMode.IfNot, "InctoductionDone", 0f, 1f, false)]
    [InlineData(AnimatorConditionMode.Equals, "Assignment", 3f, 3f, true)]
    [InlineData(AnimatorConditionMode.Equals, "Assignment", 3f, 2f, false)]
    [InlineData(AnimatorConditionMode.NotEqual, "Assignment", 3f, 2f, true)]
    [InlineData(AnimatorConditionMode.Greater, "Assignment", 3f, 3f, false)]
    [InlineData(AnimatorConditionMode.Greater, "Speed", 0.5f, 0.6f, true)]
    [InlineData(AnimatorConditionMode.Less, "Speed", 0.5f, 0.6f, false)]
    [InlineData(AnimatorConditionMode.Less, "Speed", 0.5f, -1f, true)]
    public void Conditions_test_their_parameter(AnimatorConditionMode mode, string parameter, float threshold, float value, bool fires)
    {
        // The transition has neither duration nor exit time, so a single Update is enough to show
        // whether its condition holds.
        var controller = new AnimatorController("Test", Parameters,
        [
            new AnimatorState("From") { Transitions = [new AnimatorTransition("To") { Conditions = [new(mode, parameter, threshold)] }] },
            new AnimatorState("To"),
        ]);
        var m = new AnimatorStateMachine(controller);
        // The setter must match the parameter's declared type, so the type is looked up in the
        // controller; the rows use no triggers, which leaves floats for the default case.
        switch (controller.FindParameter(parameter)!.Type)
        {
            case AnimatorParameterType.Bool: m.SetBool(parameter, value != 0); break;
            case AnimatorParameterType.Int: m.SetInteger(parameter, (int)value); break;
            default: m.SetFloat(parameter, value); break;
        }
        m.Update(0.1f);
        Assert.Equal(fires ? "To" : "From", m.CurrentState.Name);
    }

    [Fact]
    public void All_conditions_must_hold_and_any_state_transitions_come_first()
    {
        var controller = new AnimatorController("Test", Parameters,
        [
            new AnimatorState("Idle")
            {
                // Needs the trigger and Assignment equal to 2 together.
                Transitions = [new AnimatorTransition("Greet") { Conditions = [new(AnimatorConditionMode.If, "Jump"), new(AnimatorConditionMode.Equals, "Assignment", 2)] }],
            },
            new AnimatorState("Greet"),
            new AnimatorState("Fall"),
        ], anyStateTransitions: [new AnimatorTransition("Fall") { Conditions = [new(AnimatorConditionMode.Less, "Speed", -5)] }]);
        var m = new AnimatorStateMachine(controller);
        m.SetTrigger("Jump");
        m.Update(0.1f);
        Assert.Equal("Idle", m.CurrentState.Name); // Assignment is still 0
        Assert.True(m.IsTriggerSet("Jump")); // and the trigger was not used up

        // Now both the Greet transition and the any-state transition to Fall (-10 is less than -5)
        // could fire; Fall must win.
        m.SetInteger("Assignment", 2);
        m.SetFloat("Speed", -10);
        m.Update(0.1f);
        Assert.Equal("Fall", m.CurrentState.Name);
        m.Update(0.1f);
        Assert.Equal("Fall", m.CurrentState.Name); // no transition from a state into itself
    }

    [Fact]
    public void Unknown_parameters_and_states_are_reported_and_change_nothing()
    {
        using var log = new LogRecorder();
        var m = new AnimatorStateMachine(Character());
        m.SetTrigger("Dance");
        // Must not set the trigger through the wrong setter, which IsTriggerSet confirms below.
        m.SetBool("Jump", true); // a trigger, not a bool
        m.Play("Nowhere");
        Assert.False(m.IsTriggerSet("Jump"));
        Assert.Equal("Idle", m.CurrentState.Name);
        Assert.Contains(log.Warnings, w => w.Contains("'Dance'", StringComparison.Ordinal));
        Assert.Contains(log.Warnings, w => w.Contains("'Nowhere'", StringComparison.Ordinal));
    }

    [Fact]
    public void Controllers_refuse_transitions_to_unknown_states_and_tests_of_unknown_parameters()
    {
        // State B does not exist in the first controller; in the second the target is valid, so
        // the undeclared parameter Go is the cause.
        Assert.Throws<ArgumentException>(() => new AnimatorController("Bad", [], [new AnimatorState("A") { Transitions = [new AnimatorTransition("B")] }]));
        Assert.Throws<ArgumentException>(() => new AnimatorController("Bad", [],
            [new AnimatorState("A") { Transitions = [new AnimatorTransition("A") { Conditions = [new(AnimatorConditionMode.If, "Go")] }] }]));
        // Duplicate state names are refused as well, since transitions find their target by name.
        Assert.Throws<ArgumentException>(() => new AnimatorController("Bad", [], [new AnimatorState("A"), new AnimatorState("A")]));
    }

    [Fact]
    public void Events_fire_once_as_the_play_head_passes_them_and_again_in_each_loop()
    {
        // Events sit at the start, middle and very end of 1 s clips, to test the borders of the
        // time span covered by an update.
        var idle = Clip("idle", 1, loop: true);
        idle.AddEvent(new AnimationEvent(0f, "Start"));
        idle.AddEvent(new AnimationEvent(0.5f, "Half"));
        var jump = Clip("jump", 1);
        jump.AddEvent(new AnimationEvent(1f, "Land"));
        var controller = new AnimatorController("Events", Parameters,
        [
            new AnimatorState("Idle") { Clip = idle, Transitions = [new AnimatorTransition("Jump") { Conditions = [new(AnimatorConditionMode.If, "Jump")] }] },
            new AnimatorState("Jump") { Clip = jump },
        ]);
        var m = new AnimatorStateMachine(controller);
        var events = new List<AnimationEvent>();
        // Update appends to the list, so the joined names show everything fired since the last
        // Clear.
        string Names() => string.Join(",", events.Select(e => e.FunctionName));

        m.Update(0.25f, events);
        Assert.Equal("Start", Names()); // the start of the state counts once
        m.Update(0.25f, events);
        Assert.Equal("Start,Half", Names()); // at exactly 0.5
        // The span excludes its start and includes its end: Half at 0.5 is not repeated, while
        // Start at 1.0 and Half at 1.5 both fire.
        m.Update(1.0f, events); // 0.5 → 1.5: the next loop's start and half
        Assert.Equal("Start,Half,Start,Half", Names());

        events.Clear();
        m.SetTrigger("Jump");
        // Idle moves from 1.5 to 1.6 and passes no event; the switch to Jump is immediate.
        m.Update(0.1f, events);
        m.Update(2f, events); // past the end of a clip that does not loop
        // Jump has already ended, so a further update must not fire Land again.
        m.Update(2f, events);
        Assert.Equal("Land", Names());
    }

    /// <summary>
    /// Lets a state name and weight be compared as one pair, with the weight allowed a rounding
    /// error below 0.0001.
    /// </summary>
    private sealed class WeightComparer : IEqualityComparer<(string, float)>
    {
        public bool Equals((string, float) x, (string, float) y) => x.Item1 == y.Item1 && MathF.Abs(x.Item2 - y.Item2) < 1e-4f;
        /// <summary>
        /// Leaves out the weight, because two pairs that count as equal must have equal hashes.
        /// </summary>
        public int GetHashCode((string, float) obj) => obj.Item1.GetHashCode(StringComparison.Ordinal);
    }
}
