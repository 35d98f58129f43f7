using Zorbe.Tracking.Recognition;

namespace Zorbe.Tracking.Tests;

public sealed class TargetKeypointTests
{
    // The angle and the look-alike flag share one field: neither may change the other, whatever order they are set in.
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(359.99f, 359.99f)]
    [InlineData(360f, 0f)]
    [InlineData(-90f, 270f)]
    [InlineData(123.456f, 123.456f)]
    public void Angle_and_look_alike_flag_are_kept_apart(float set, float expected)
    {
        var flagFirst = new TargetKeypoint { Common = true };
        flagFirst.Angle = set;
        var angleFirst = new TargetKeypoint { Angle = set };
        angleFirst.Common = true;
        var cleared = angleFirst;
        cleared.Common = false;

        foreach (var p in new[] { flagFirst, angleFirst, cleared }) Assert.Equal(expected, p.Angle, 0.02f);
        Assert.True(flagFirst.Common);
        Assert.True(angleFirst.Common);
        Assert.False(cleared.Common);
    }
}
