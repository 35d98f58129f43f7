/*
 * Tests the loading bar: its percentage text, the two ways of reporting progress and the animated
 * growth when it is shown. Progress is reported either per operation, where the fill is the sum of
 * value times weight, or as a position within a given range. The growth is a routine that advances
 * with frames, so those tests drive time through Step and RunFor and compare widths with the full
 * width read before the first show.
 */
using Zorbe.Tests.Harness;
using Zorbe.UI.Shell;

namespace Zorbe.Tests.Shell;

public sealed class ProgressBarTests
{
    private static ProgressBarUi BookLoaderBar(ZorbeHarness h)
    {
        var bar = h.Scene.ProgressBar!;
        // Drops operations that are already registered, so the four weights of 0.25 add up to
        // exactly 1.
        bar.Clear();
        for (var id = 0; id < 4; id++) bar.AddProgressBarOperation(new ProgressBarOperation(id, 0.25f));
        return bar;
    }

    /// <summary>
    /// The case 0.125 separates the rounding modes: 12.5 becomes 13 here, while rounding half to
    /// even would give 12. Values above 1 are formatted without a limit.
    /// </summary>
    [Theory]
    [InlineData(0f, "00%")]
    [InlineData(0.05f, "05%")]
    [InlineData(0.125f, "13%")]
    [InlineData(0.6f, "60%")]
    [InlineData(1f, "100%")]
    [InlineData(1.5f, "150%")]
    public void The_percentage_is_rounded_half_away_from_zero_with_two_digits(float fraction, string text) =>
        Assert.Equal(text, ProgressBarUi.FormatPercent(fraction));

    [Fact]
    public void Operations_add_up_by_weight_and_unknown_ids_go_to_the_first_operation()
    {
        using var h = ShellHarness.Start();
        var bar = BookLoaderBar(h);
        Assert.Equal(new[] { 0, 1, 2, 3 }, bar.Operations.Select(o => o.Id));

        bar.SetLoadProgress(1, 0);
        bar.SetLoadProgress(1, 1);
        Assert.Equal((0.5f, "50%"), (bar.FillAmount, bar.PercentText));

        bar.Clear();
        BookLoaderBar(h).SetLoadProgress(0.5f, 3);
        // One operation at half gives 0.5 × 0.25 = 0.125, shown as 13%.
        Assert.Equal("13%", bar.PercentText);

        // Counted beforehand, so only the message caused by the unknown id 7 is checked.
        var messages = h.Log.Count("No progress bar operation configured");
        bar.SetLoadProgress(0.4f, 7);
        Assert.Equal(messages + 1, h.Log.Count("No progress bar operation configured"));
        Assert.Equal(0.4f, bar.Operations[0].CurrentValue);
        // Operation 0 took the stray 0.4 and operation 3 still holds 0.5, so the fill is 0.25 ×
        // (0.4 + 0.5) = 0.225.
        Assert.Equal(0.225f, bar.FillAmount, 5);

        // Replacing an operation moves it to the end; the total weight stays.
        bar.AddProgressBarOperation(new ProgressBarOperation(1, 0.25f) { CurrentValue = 1 });
        Assert.Equal(new[] { 0, 2, 3, 1 }, bar.Operations.Select(o => o.Id));
        Assert.Equal(1f, bar.Operations.Sum(o => o.Weight));

        // Values above 1 are not clamped in the identifier form.
        bar.SetLoadProgress(5, 2);
        Assert.Equal("173%", bar.PercentText); // 0.25 × (0.4 + 5 + 0.5 + 1)
    }

    [Fact]
    public void The_share_form_clamps_its_progress_and_leaves_the_operations_alone()
    {
        using var h = ShellHarness.Start();
        var bar = BookLoaderBar(h);
        bar.SetLoadProgress(1, 0);
        // The last two numbers are the ends of a range. Progress 1.5 is clamped to 1 and lands on
        // 0.6; below, -1 is clamped to 0 and lands on 0.2.
        bar.SetLoadProgress(1.5f, 0.2f, 0.6f);
        Assert.Equal((0.6f, "60%"), (bar.FillAmount, bar.PercentText));
        bar.SetLoadProgress(-1, 0.2f, 0.6f);
        Assert.Equal((0.2f, "20%"), (bar.FillAmount, bar.PercentText));
        Assert.Equal(1f, bar.Operations[0].CurrentValue);
    }

    [Fact]
    public void Showing_grows_the_bar_in_once_and_hiding_stops_the_growth()
    {
        // Without the tracking engine no loading starts to show the bar on its own.
        using var h = ShellHarness.Start(o => o.Tracking = HarnessTracking.None);
        var bar = h.Scene.ProgressBar!;
        var rect = bar._progressBar!.RectTransform;
        var fill = bar._progressBarFill!.RectTransform;
        var full = rect.SizeDelta.X;
        var height = rect.SizeDelta.Y;
        Assert.False(bar._progressBar.ActiveSelf);
        Assert.Equal("00%", bar.PercentText);

        // The grow-in takes its first step at once, with the last frame's time: w = W × clamp(dt × 5).
        var dt = h.Runtime.Time.DeltaTime;
        var routines = h.Runtime.Routines.Count;
        bar.SetLoadingBarVisible(true);
        bar.SetLoadingBarVisible(true);
        // The second show must not start another growth routine, so exactly one is added.
        Assert.Equal(routines + 1, h.Runtime.Routines.Count);
        Assert.True(bar._progressBar.ActiveSelf);
        var w0 = full * Math.Clamp(dt * 5, 0, 1);
        Assert.Equal(w0, rect.SizeDelta.X, 2);

        h.Step(0.05);
        var w1 = rect.SizeDelta.X;
        // A frame of 0.05 s covers 0.05 × 5 = 0.25 of the width still missing, and the fill takes
        // the same width as the bar.
        Assert.Equal(w0 + (full - w0) * 0.25f, w1, 2);
        Assert.Equal(w1, fill.SizeDelta.X);
        Assert.Equal(height, rect.SizeDelta.Y);
        Assert.Equal(height, fill.SizeDelta.Y);

        bar.SetLoadingBarVisible(false);
        // A frame after hiding shows that the routine has really stopped: the width stays where it
        // was.
        h.Step(0.05);
        Assert.Equal(w1, rect.SizeDelta.X);
        Assert.False(bar._progressBar.ActiveSelf);

        bar.SetLoadingBarVisible(true);
        // Showing again restarts from zero width, and the immediate first step uses the last
        // frame's 0.05 s, which gives a quarter of the full width.
        Assert.Equal(full * 0.25f, rect.SizeDelta.X, 2);
        h.RunFor(3);
        // Steps that cover only a share of the gap would merely approach the target, so this exact
        // comparison requires the growth to end on the full width itself.
        Assert.Equal(full, rect.SizeDelta.X);
    }

    [Theory]
    // S shows the bar, H hides it, a dot is one frame of 0.05 s; the last show must grow the bar to its full width.
    [InlineData("S S H S")]
    [InlineData("S . S H S")]
    [InlineData("S S . H . S S")]
    [InlineData("S H S H S")]
    [InlineData("S . . S . H S . S")]
    public void After_any_show_and_hide_sequence_the_last_show_grows_the_bar_fully(string sequence)
    {
        using var h = ShellHarness.Start(o => o.Tracking = HarnessTracking.None);
        var bar = h.Scene.ProgressBar!;
        var rect = bar._progressBar!.RectTransform;
        var fill = bar._progressBarFill!.RectTransform;
        // Has to be read before the first show, because the growth overwrites SizeDelta.
        var full = rect.SizeDelta.X;

        foreach (var step in sequence.Split(' '))
        {
            switch (step)
            {
                case "S": bar.SetLoadingBarVisible(true); break;
                case "H": bar.SetLoadingBarVisible(false); break;
                default: h.Step(0.05); break;
            }
        }
        // Three seconds leave ample time for the growth to finish, so a width short of full means
        // that the last show started no routine or that it was stopped.
        h.RunFor(3);

        Assert.Equal(full, rect.SizeDelta.X);
        Assert.Equal(full, fill.SizeDelta.X);
    }
}
