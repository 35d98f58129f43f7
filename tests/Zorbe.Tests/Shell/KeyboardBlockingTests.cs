using System.Globalization;

namespace Zorbe.Tests.Shell;

/// <summary>
/// The navigator, its content grid and the title bar ignore presses while the page keyboard is open and for 0.2 s
/// after it last closed, however quickly it is opened and closed again.
/// </summary>
public sealed class KeyboardBlockingTests
{
    [Theory]
    // O opens the keyboard, C closes it, a number runs that many seconds of frames.
    [InlineData("O C 0.15 O C 0.15", true)] // a second closing restarts the wait
    [InlineData("O C 0.15 O C 0.25", false)]
    [InlineData("O C 0.1 O 0.15", true)] // the first closing's wait must not end the reopened keyboard's blocking
    [InlineData("O C 0.1 O 0.5 C 0.15", true)]
    [InlineData("O C 0.1 O 0.5 C 0.25", false)]
    [InlineData("O C 0.25", false)]
    public void Presses_are_ignored_while_open_and_for_0_2_s_after_the_last_closing(string sequence, bool blocked)
    {
        using var h = ShellHarness.StartLoaded();
        var keyboard = h.Scene.VirtualKeyboard!;
        var navigator = h.Scene.Navigator!;
        var grid = navigator._contentButtonsGridNewForPageNavigatorUi!;
        var bar = h.TitleBar();

        foreach (var step in sequence.Split(' '))
        {
            switch (step)
            {
                case "O": keyboard.Show(); break;
                case "C": keyboard.Hide(); break;
                default: h.RunFor(double.Parse(step, CultureInfo.InvariantCulture)); break;
            }
        }

        Assert.Equal((blocked, blocked, blocked), (navigator.IsKeyboardShown, grid.isKeyboardShown, bar.isKeyboardShown));
    }
}
