using Zorbe.Engine.Core;

namespace Zorbe.Engine.Tests.Core;

public sealed class KeyRepeatTests
{
    [Fact]
    public void A_held_key_fires_on_its_press_then_after_the_delay_at_each_interval_without_a_burst_after_a_stall()
    {
        var repeat = new KeyRepeat(delaySeconds: 0.5, intervalSeconds: 0.125);
        var input = new InputState();
        // (frame time, key down, fires)
        var frames = new (double Time, bool Down, bool Fires)[]
        {
            (0.0, true, true), // the press itself
            (0.3, true, false),
            (0.49, true, false),
            (0.5, true, true), // the delay has passed
            (0.55, true, false),
            (0.625, true, true),
            (0.75, true, true),
            (2.0, true, true), // a long stalled frame: one repeat ...
            (2.02, true, false), // ... not the missed ones in a row
            (2.125, true, true),
            (2.2, false, false), // released
            (2.3, false, false),
            (2.4, true, true), // pressed again: a fresh delay
            (2.6, true, false),
            (2.9, true, true),
        };
        foreach (var (time, down, fires) in frames)
        {
            input.BeginFrame();
            input.SetKey(Key.Right, down);
            Assert.True(fires == repeat.Fires(input, Key.Right, time), $"at {time} s");
        }
    }
}
