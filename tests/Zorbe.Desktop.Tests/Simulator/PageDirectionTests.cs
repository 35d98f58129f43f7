using Zorbe.Desktop.Simulator;
using Zorbe.Tracking.Cameras;
using Zorbe.Tracking.Recognition;

namespace Zorbe.Desktop.Tests.Simulator;

public sealed class PageDirectionTests
{
    private static readonly CameraIntrinsics Intrinsics = CameraIntrinsics.Default(640, 480);

    [Theory]
    // x runs to the page's right, y to its bottom; the keys move the view in the picture's own directions.
    [InlineData(0.4, 0, 0, 0, "A", "←")]
    [InlineData(-0.4, 0, 0, 0, "D", "→")]
    [InlineData(0, 0.4, 0, 0, "W", "↑")]
    [InlineData(0, -0.4, 0, 0, "S", "↓")]
    [InlineData(0.4, 0.4, 0, 0, "W A", "↖")]
    // Turned half round, the page that lies to the desk's left shows to the picture's right.
    [InlineData(0.4, 0, 180, 0, "D", "→")]
    [InlineData(0.4, 0, 90, 0, "S", "↓")]
    // Tilted towards the page from far to its right: it may come into view without moving.
    [InlineData(0.2, 0, 0, 40, "", "")]
    public void The_hint_points_from_the_view_towards_the_page(double x, double y, double roll, double tilt, string keys, string arrow)
    {
        var pose = DeskCameraPose.Default with { X = x, Y = y, RollDegrees = roll, TiltDegrees = tilt, TiltDirectionDegrees = 180 };

        var way = PageDirection.Towards(pose, Intrinsics);

        Assert.Equal((keys.Length == 0, keys, arrow), (way.InView, way.Keys, way.Arrow));
    }

    [Fact]
    public void Straight_above_the_page_it_is_in_view()
    {
        Assert.True(PageDirection.Towards(DeskCameraPose.Default, Intrinsics).InView);
    }
}
