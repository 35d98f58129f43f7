/*
 * Feeds mouse states to the emulator one frame at a time and checks the touches that come out. The
 * emulator keeps the finger state between updates, so the order of Frame calls in a test is the
 * gesture itself. xUnit makes a new instance of the class for each test, so every test starts with
 * no finger down.
 */
using System.Numerics;
using Zorbe.Engine.Core;
using Zorbe.Engine.Raylib;

namespace Zorbe.Desktop.Tests.Raylib;

public sealed class MouseTouchEmulatorTests
{
    private readonly MouseTouchEmulator _emulator = new();

    private List<Touch> Frame(float x, float y, bool down, bool ctrl = false)
    {
        var touches = new List<Touch>();
        _emulator.Update(new Vector2(x, y), down, ctrl, touches);
        return touches;
    }

    [Fact]
    public void A_left_drag_is_one_finger_through_every_phase()
    {
        Assert.Empty(Frame(10, 10, down: false));
        Assert.Equal([new Touch(0, new(10, 10), Vector2.Zero, TouchPhase.Began)], Frame(10, 10, down: true));
        Assert.Equal([new Touch(0, new(10, 10), Vector2.Zero, TouchPhase.Stationary)], Frame(10, 10, down: true));
        // The delta counts from the previous frame: (25 - 10, 4 - 10) = (15, -6).
        Assert.Equal([new Touch(0, new(25, 4), new(15, -6), TouchPhase.Moved)], Frame(25, 4, down: true));
        // The release frame still carries its own movement, 30 - 25 = 5; the finger is gone only
        // from the next frame on.
        Assert.Equal([new Touch(0, new(30, 4), new(5, 0), TouchPhase.Ended)], Frame(30, 4, down: false));
        Assert.Empty(Frame(30, 4, down: false));
    }

    [Fact]
    public void Ctrl_at_the_press_adds_a_second_finger_to_the_left_that_mirrors_the_first()
    {
        var began = Frame(300, 100, down: true, ctrl: true);
        // The second finger starts 200 to the left at the same height, which fixes the midpoint at
        // (200, 100).
        Assert.Equal([new Touch(0, new(300, 100), Vector2.Zero, TouchPhase.Began), new Touch(1, new(100, 100), Vector2.Zero, TouchPhase.Began)], began);

        var spread = Frame(330, 90, down: true); // Ctrl may be let go once pressed
        // The second finger is the first reflected through that midpoint: (2 * 200 - 330, 2 * 100
        // - 90) = (70, 110), with the opposite delta.
        Assert.Equal([new Touch(0, new(330, 90), new(30, -10), TouchPhase.Moved), new Touch(1, new(70, 110), new(-30, 10), TouchPhase.Moved)], spread);
        Assert.True(_emulator.Pinching);

        // Moving left closes the pinch below the spread it started with.
        var closed = Frame(250, 100, down: true);
        // The first finger at x 250 puts the second at 150, so they are 100 apart against 200 at
        // the press.
        Assert.True(Vector2.Distance(closed[0].Position, closed[1].Position) < MouseTouchEmulator.PinchStartSpread);

        var end = Frame(250, 100, down: false);
        Assert.Equal([TouchPhase.Ended, TouchPhase.Ended], end.Select(t => t.Phase));
        Assert.Equal(new Vector2(150, 100), end[1].Position);
    }

    [Fact]
    public void Ctrl_pressed_during_a_drag_does_not_add_a_finger()
    {
        Frame(0, 0, down: true);
        Assert.Single(Frame(5, 5, down: true, ctrl: true));
    }

    [Fact]
    public void Cancel_ends_the_fingers_as_cancelled()
    {
        Frame(0, 0, down: true, ctrl: true);
        var touches = new List<Touch>();
        _emulator.Cancel(touches);

        Assert.Equal([TouchPhase.Canceled, TouchPhase.Canceled], touches.Select(t => t.Phase));
        // The cancelled press is forgotten, so letting the button go afterwards reports no second
        // ending.
        Assert.Empty(Frame(0, 0, down: false));
    }
}
