/*
 * Checks that NeighbourSupport.Supported keeps matches that agree with their neighbours and drops
 * nearly all random ones. The test lays 90 matches of one page under a known turn and scale,
 * appends 300 chance matches, and finds by a full pairwise count which of the 90 have enough
 * neighbours. The two kinds are told apart by index alone, so the page's own must be added first.
 */
using Zorbe.Tracking.Recognition;

namespace Zorbe.Tracking.Tests;

public sealed class NeighbourSupportTests
{
    [Theory]
    [InlineData(0.0, 1.0)]
    [InlineData(35.0, 0.6)]
    [InlineData(-120.0, 1.7)]
    public void The_page_s_own_matches_are_kept_wherever_they_lie_and_chance_matches_are_not(double turnDegrees, double scale)
    {
        var rng = new Random(5);
        var turn = turnDegrees * Math.PI / 180;
        var matches = new List<(TargetKeypoint, TargetKeypoint)>();
        const int own = 90, chance = 300;
        // Few enough of the page's matches that many have only two or three neighbours, often across a grid cell's
        // border; chance matches pair a page point with a frame point anywhere, at a random turn and size.
        while (matches.Count < own)
        {
            double tx = rng.NextDouble() * 1240, ty = rng.NextDouble() * 1754;
            // The page's middle (620, 877) lands on the frame's middle (320, 240); points that
            // fall outside the frame are drawn again.
            var fx = 320 + scale * 0.35 * (Math.Cos(turn) * (tx - 620) - Math.Sin(turn) * (ty - 877));
            var fy = 240 + scale * 0.35 * (Math.Sin(turn) * (tx - 620) + Math.Cos(turn) * (ty - 877));
            if (fx < 0 || fy < 0 || fx > 639 || fy > 479) continue;
            matches.Add((Point(tx, ty, 31, 10), Point(fx, fy, 31 * scale * 0.35, 10 + turnDegrees)));
        }
        for (var i = 0; i < chance; i++)
        {
            matches.Add((Point(rng.NextDouble() * 1240, rng.NextDouble() * 1754, 31, rng.NextDouble() * 360),
                Point(rng.NextDouble() * 640, rng.NextDouble() * 480, 31 * (0.5 + rng.NextDouble()), rng.NextDouble() * 360)));
        }

        var kept = NeighbourSupport.Supported(matches, 80, 0.2, 2);

        // At least two other own matches within 80 pixels; the lower limit of 1 keeps a match from
        // counting itself.
        var expected = Enumerable.Range(0, own).Where(i => Enumerable.Range(0, own).Count(j =>
        {
            double dx = matches[j].Item2.X - matches[i].Item2.X, dy = matches[j].Item2.Y - matches[i].Item2.Y;
            var d2 = dx * dx + dy * dy;
            return d2 >= 1 && d2 <= 80 * 80;
        }) >= 2).ToList();
        // With few expected matches the subset check below would prove next to nothing.
        Assert.True(expected.Count > own / 2);
        Assert.Subset(kept.ToHashSet(), expected.ToHashSet());
        Assert.True(kept.Count(i => i >= own) < chance / 20, $"{kept.Count(i => i >= own)} chance matches kept");
    }

    /// <summary>
    /// Brings any angle into the range from 0 to 360: -120 + 10 = -110 becomes 250.
    /// </summary>
    private static TargetKeypoint Point(double x, double y, double size, double angle) =>
        new() { X = (float)x, Y = (float)y, Size = (float)size, Angle = (float)((angle % 360 + 360) % 360) };
}
