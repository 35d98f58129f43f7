/*
 * Covers routines: iterators that a component starts and the runtime resumes frame by frame. A
 * body runs up to its first wait inside StartRoutine; what it yields then decides when it goes on:
 * null for the next frame, a timed wait, the end of the frame, another routine or a nested
 * iterator. Other values are results, which show up in Current and do not pause the body. The
 * tests record frame counts or call order from inside the bodies and step the manual clock between
 * checks. Each routine belongs to its component and ends with it.
 */
using System.Collections;
using Zorbe.Engine.Core;

namespace Zorbe.Engine.Tests.Core;

public class RoutineTests
{
    private sealed class Owner : Component
    {
    }

    /// <summary>
    /// The owner sits active in the scene, which StartRoutine requires, and no frame has run yet,
    /// so the frame count is still 0.
    /// </summary>
    private static (TestRuntime, Owner) Setup()
    {
        var t = new TestRuntime();
        var owner = t.Runtime.Scene.CreateObject("owner").AddComponent<Owner>();
        return (t, owner);
    }

    [Fact]
    public void A_routine_runs_to_its_first_yield_at_once_and_then_once_per_frame()
    {
        var (t, owner) = Setup();
        var steps = new List<long>();
        IEnumerator Body()
        {
            for (var i = 0; i < 3; i++)
            {
                steps.Add(t.Runtime.Time.FrameCount);
                yield return null;
            }
        }
        var r = owner.StartRoutine(Body());
        Assert.Equal(new long[] { 0 }, steps);
        // Frames 1 and 2 add their counts. The third frame adds nothing: it lets the loop run out,
        // which is what makes the routine done.
        t.Steps(3);
        Assert.Equal(new long[] { 0, 1, 2 }, steps);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void Game_time_waits_follow_the_time_scale_and_real_time_waits_do_not()
    {
        var (t, owner) = Setup();
        var game = false;
        var real = false;
        IEnumerator Game()
        {
            yield return new WaitForSeconds(1f);
            game = true;
        }
        IEnumerator Real()
        {
            yield return new WaitForSecondsRealtime(1f);
            real = true;
        }
        t.Runtime.Time.TimeScale = 0.5f;
        owner.StartRoutine(Game());
        owner.StartRoutine(Real());
        t.Steps(70, 1.0 / 60); // 1.17 s real, 0.58 s game
        Assert.True(real);
        Assert.False(game);
        // In total 130 frames have passed: 2.17 s of real time and 1.08 s of game time at half
        // speed, so the game wait is now over as well.
        t.Steps(60, 1.0 / 60);
        Assert.True(game);
    }

    [Fact]
    public void A_long_real_time_wait_costs_one_clock_jump()
    {
        var (t, owner) = Setup();
        var done = false;
        IEnumerator Body()
        {
            yield return new WaitForSecondsRealtime(64f);
            done = true;
        }
        owner.StartRoutine(Body());
        // One frame jumps 63.9 s and the next brings the total to 64.1 s. The wait follows the
        // real clock, while DeltaTime stays capped, so a long wait needs no run of small frames.
        t.Step(63.9);
        Assert.False(done);
        t.Step(0.2);
        Assert.True(done);
        Assert.True(t.Runtime.Time.DeltaTime <= FrameClock.MaximumDeltaTime);
    }

    [Fact]
    public void End_of_frame_waits_resume_after_late_update_in_the_same_frame()
    {
        var (t, owner) = Setup();
        var order = new List<string>();
        owner.SceneObject.AddComponent(new LateProbe { Order = order });
        IEnumerator Body()
        {
            yield return null;
            order.Add("routine");
            yield return WaitForEndOfFrame.Instance;
            order.Add("end-of-frame");
        }
        // The first yield is reached here, before any frame. Frame 1 then resumes the routine
        // ahead of late update and again after it; frame 2 has just the probe's late update left.
        owner.StartRoutine(Body());
        t.Step();
        t.Step();
        Assert.Equal(new[] { "routine", "late", "end-of-frame", "late" }, order);
    }

    [Fact]
    public void Waiting_for_another_routine_and_nested_iterators_pass_produced_values_along()
    {
        var (t, owner) = Setup();
        IEnumerator Inner()
        {
            yield return new WaitForSeconds(0.1f);
            yield return "inner-result";
        }
        var seen = new List<object?>();
        IEnumerator Outer()
        {
            yield return Inner(); // nested: runs inside this routine
            var other = owner.StartRoutine(Inner());
            yield return other; // waits for a separate routine
            // Current keeps the last value the finished routine produced, so a waiting routine can
            // read it as a result.
            seen.Add(other.Current);
            yield return 42;
        }
        var r = owner.StartRoutine(Outer());
        // Thirty frames are 0.5 s, enough for the two waits of 0.1 s that run one after the other.
        t.Steps(30);
        Assert.True(r.IsDone);
        Assert.Equal(new object?[] { "inner-result" }, seen);
        Assert.Equal(42, r.Current);
    }

    [Fact]
    public void A_chain_of_waiting_routines_goes_on_in_the_frame_the_last_one_ends_and_produced_values_do_not_wait()
    {
        var (t, owner) = Setup();
        var ended = new List<(int Depth, long Frame)>();
        IEnumerator Immediate()
        {
            yield return "at once";
        }
        // Each level starts the next and waits for it, as a routine with a result does; the deepest waits a frame.
        IEnumerator Level(int depth)
        {
            if (depth == 0)
            {
                yield return null;
            }
            else
            {
                yield return owner.StartRoutine(Level(depth - 1));
                var finished = owner.StartRoutine(Immediate());
                // A produced value does not pause, so this body has run to its end before
                // StartRoutine returns.
                Assert.True(finished.IsDone);
                yield return finished; // already ended: no wait
            }
            yield return "outcome";
            ended.Add((depth, t.Runtime.Time.FrameCount));
        }
        // Starting the top level starts all four levels within this call, down to depth 0, which
        // waits for a frame. In frame 1 depth 0 ends and each waiting level resumes in turn,
        // giving depths 0, 1, 2, 3 with the same frame number. If any link cost a frame, the
        // numbers would grow with the depth.
        var top = owner.StartRoutine(Level(3));
        Assert.Empty(ended);
        t.Step();
        Assert.True(top.IsDone);
        Assert.Equal("outcome", top.Current);
        Assert.Equal(new[] { 0, 1, 2, 3 }, ended.Select(e => e.Depth));
        Assert.All(ended, e => Assert.Equal(1, e.Frame));
    }

    [Fact]
    public void Routines_stop_with_their_owner_and_run_their_finally_blocks()
    {
        var (t, owner) = Setup();
        var released = 0;
        IEnumerator Body()
        {
            // The first yield lies inside the try, and StartRoutine already runs that far.
            // Stopping the routine therefore always finds it within the block, and the finally
            // part runs even if no frame has passed.
            try
            {
                while (true) yield return new WaitForSecondsRealtime(0.1f);
            }
            finally
            {
                released++;
            }
        }
        var a = owner.StartRoutine(Body());
        t.Step();
        // Deactivating the object stops the routine within the call, and so does disabling the
        // component further down.
        owner.SceneObject.SetActive(false);
        Assert.True(a.IsDone);
        Assert.Equal(1, released);

        owner.SceneObject.SetActive(true);
        var b = owner.StartRoutine(Body());
        owner.Enabled = false;
        Assert.True(b.IsDone);
        Assert.Equal(2, released);

        owner.Enabled = true;
        owner.StartRoutine(Body());
        Component.Destroy(owner.SceneObject);
        // Destroy waits for the end of a frame, so the third release can be counted after this
        // step.
        t.Step();
        Assert.Equal(3, released);
    }

    [Fact]
    public void Starting_a_routine_on_an_inactive_component_fails_clearly()
    {
        var (_, owner) = Setup();
        owner.SceneObject.SetActive(false);
        // The empty enumerator is a valid routine with nothing to do, so the exception comes from
        // the owner's state and not from the body.
        Assert.Throws<InvalidOperationException>(() => owner.StartRoutine(Array.Empty<object>().GetEnumerator()));
    }

    /// <summary>
    /// Marks the moment of late update in the shared list, so a routine's steps can be placed
    /// before or after it.
    /// </summary>
    private sealed class LateProbe : Component
    {
        public List<string> Order { get; set; } = new();
        protected internal override void LateUpdate() => Order.Add("late");
    }
}
