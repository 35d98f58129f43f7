/*
 * Tests the two steps of guided matching on synthetic points with known answers.
 * GuidedRanking.Count takes one matched pair of points as a vote for where the page lies and
 * counts page points found where that vote puts them; a page with the same descriptors in other
 * places must score far lower. FrameGrid.Nearest, the lookup by place that is handed to Count, is
 * compared with a plain search over all points. Descriptors lie in flat arrays of W words per
 * point, so the points and words lists must grow in step.
 */
using OpenCvSharp;
using Zorbe.Tracking.Datasets;
using Zorbe.Tracking.Recognition;

namespace Zorbe.Tracking.Tests;

public sealed class GuidedRankingTests
{
    private const int PagePoints = 800, W = FeatureSet.DescriptorWords;

    [Theory]
    [InlineData(0, 0)]
    [InlineData(30, 30)]
    [InlineData(200, 45)]
    public void The_page_in_view_finds_many_of_its_points_where_one_vote_puts_them_a_look_alike_few(double roll, double tilt)
    {
        var view = new PageView(roll, tilt);
        // One generator feeds the points, descriptors and look-alike places in turn, so adding or
        // removing a draw changes all the data after it.
        var rng = new Random(5);
        var (pagePoints, pageWords, framePoints, frameWords) = (new List<TargetKeypoint>(), new List<ulong>(), new List<TargetKeypoint>(), new List<ulong>());
        for (var i = 0; i < PagePoints; i++)
        {
            var (frame, target) = view.Match(rng, noise: 1);
            var words = RandomWords(rng);
            // Added before the visibility check, so the page keeps all 800 points whether or not
            // they show in the frame.
            pagePoints.Add(target);
            pageWords.AddRange(words);
            // Half the page's points show in the frame, their descriptors blurred by 20 bits.
            if (rng.Next(2) == 0 || frame.X < 0 || frame.Y < 0 || frame.X >= 640 || frame.Y >= 480) continue;
            framePoints.Add(frame);
            frameWords.AddRange(Flip(words, 20, rng));
        }
        for (var i = 0; i < 500; i++)
        {
            // Clutter: random descriptors differ from a page's in about half their bits, against
            // 20 for a true match.
            framePoints.Add(new TargetKeypoint { X = (float)(rng.NextDouble() * 640), Y = (float)(rng.NextDouble() * 480), Size = 31, Angle = 0 });
            frameWords.AddRange(RandomWords(rng));
        }
        var frameSet = new FeatureSet(framePoints.ToArray(), frameWords.ToArray());
        var grid = new FrameGrid(frameSet, 640, 480, new RecognizerOptions().GuidedGridCell);
        var page = Target(pagePoints.ToArray(), pageWords.ToArray());
        // The same glyphs printed elsewhere: each of its points has the descriptor of a point of the page in view.
        var lookAlikePoints = pagePoints.Select(p => p with { X = (float)(rng.NextDouble() * PageView.PageWidth), Y = (float)(rng.NextDouble() * PageView.PageHeight) }).ToArray();
        // Shares the true page's descriptors unchanged, so descriptor distance cannot separate the
        // two and only the position of the points can.
        var lookAlike = Target(lookAlikePoints, pageWords.ToArray());
        var ranking = new GuidedRanking(new RecognizerOptions());

        // One vote near the page's middle, with ORB's errors in its angle and size.
        var (anchorFrame, anchorPage) = view.Match(new Random(8), noise: 0.5, place: (PageView.PageWidth / 2, PageView.PageHeight / 2));
        var own = ranking.Count(frameSet, grid, 640, 480, page, pageWords.ToArray(), anchorPage, anchorFrame);
        var chance = ranking.Count(frameSet, grid, 640, 480, lookAlike, pageWords.ToArray(), anchorPage, anchorFrame);

        Assert.True(own >= 40, $"page in view: {own} guided matches");
        // The margin is relative: if the page in view gets 40 matches, the look-alike may have at
        // most 8 by chance.
        Assert.True(chance * 5 <= own, $"look-alike: {chance} guided matches, page in view {own}");
        // Points other pages print alike tell nothing: they are not counted.
        var common = Target(pagePoints.Select(p => p with { Common = true }).ToArray(), pageWords.ToArray());
        // The places and descriptors are those that scored well above, so the Common mark alone
        // must bring the count to zero.
        Assert.Equal(0, ranking.Count(frameSet, grid, 640, 480, common, pageWords.ToArray(), anchorPage, anchorFrame));
    }

    /// <summary>
    /// The cases cover a radius well inside one cell (3 of 16) and radii reaching over more than
    /// two cells (37 of 16, 12 of 5), where a search of the adjoining cells alone would miss
    /// points.
    /// </summary>
    [Theory]
    [InlineData(3, 16)]
    [InlineData(10, 16)]
    [InlineData(37, 16)]
    [InlineData(12, 5)]
    public void The_frame_grid_finds_the_descriptor_nearest_within_the_radius(double radius, int cell)
    {
        var rng = new Random(11);
        const int n = 1500, width = 640, height = 480, maxDistance = 110;
        var points = Enumerable.Range(0, n)
            .Select(_ => new TargetKeypoint { X = (float)(rng.NextDouble() * width), Y = (float)(rng.NextDouble() * height), Size = 31 }).ToArray();
        var words = Enumerable.Range(0, n).SelectMany(_ => RandomWords(rng)).ToArray();
        var frame = new FeatureSet(points, words);
        var grid = new FrameGrid(frame, width, height, cell);
        for (var q = 0; q < 300; q++)
        {
            // Places reach 20 pixels beyond the frame on all sides, so lookups starting outside
            // the grid are covered too.
            var at = new Point2d(rng.NextDouble() * (width + 40) - 20, rng.NextDouble() * (height + 40) - 20);
            var descriptor = q % 2 == 0 ? RandomWords(rng) : Flip(words.AsSpan(rng.Next(n) * W, W).ToArray(), 30, rng);
            // One more than the limit, 111, is also the distance Nearest reports when nothing
            // qualifies, so the same comparison serves hits and misses.
            var expected = maxDistance + 1;
            for (var i = 0; i < n; i++)
            {
                if (new Point2d(points[i].X, points[i].Y).DistanceTo(at) > radius) continue;
                expected = Math.Min(expected, HammingMatcher.Distance(words.AsSpan(i * W, W), descriptor));
            }
            var found = grid.Nearest(at, radius, descriptor, maxDistance, out var distance);
            Assert.Equal(expected, distance);
            if (expected > maxDistance) { Assert.Equal(-1, found); continue; }
            // Checks the place and distance of the point found instead of its index, because two
            // points within the radius may be equally near in descriptor.
            Assert.True(new Point2d(points[found].X, points[found].Y).DistanceTo(at) <= radius);
            Assert.Equal(expected, HammingMatcher.Distance(words.AsSpan(found * W, W), descriptor));
        }
    }

    private static DatasetTarget Target(TargetKeypoint[] points, ulong[] words) =>
        new("page", (int)PageView.PageWidth, (int)PageView.PageHeight, new FeatureSet(points, words));

    /// <summary>
    /// NextInt64 leaves the top bit at zero, so bit 63 is drawn separately to make all bits random.
    /// </summary>
    private static ulong[] RandomWords(Random rng) => Enumerable.Range(0, W).Select(_ => (ulong)rng.NextInt64() ^ ((ulong)rng.Next(2) << 63)).ToArray();

    private static ulong[] Flip(ulong[] words, int bits, Random rng)
    {
        var copy = (ulong[])words.Clone();
        // Distinct bits from a shuffle put the copy exactly the given number of bits away, and the
        // caller's array is left as it was.
        foreach (var bit in Enumerable.Range(0, W * 64).OrderBy(_ => rng.Next()).Take(bits)) copy[bit / 64] ^= 1UL << (bit % 64);
        return copy;
    }
}
