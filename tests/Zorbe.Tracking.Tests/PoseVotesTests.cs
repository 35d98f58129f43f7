using Zorbe.Tracking.Recognition;

namespace Zorbe.Tracking.Tests;

public sealed class PoseVotesTests
{
    private const float PageWidth = 1240, PageHeight = 1754;
    private const int Matches = 200;

    [Theory]
    [InlineData(0)]
    [InlineData(90)]
    [InlineData(200)]
    [InlineData(355)]
    public void A_match_puts_the_page_centre_where_the_page_shows_it(double roll)
    {
        var view = new PageView(roll, 0);
        var rng = new Random(3);
        var centre = view.Project(PageWidth / 2, PageHeight / 2);
        for (var i = 0; i < 20; i++)
        {
            var (frame, target) = view.Match(rng, noise: 0);
            var placed = PoseVotes.Place(frame, target, PageWidth, PageHeight);
            // Keypoint angles and sizes are kept at half precision: a few pixels at the far end of the page.
            Assert.InRange(placed.CentreX, centre.X - 3, centre.X + 3);
            Assert.InRange(placed.CentreY, centre.Y - 3, centre.Y + 3);
        }
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 30)]
    [InlineData(0, 45)]
    [InlineData(130, 45)]
    [InlineData(345, 20)]
    public void The_page_in_view_gathers_its_matches_in_one_bin_and_chance_matches_at_its_turn_and_scale_do_not(double roll, double tilt)
    {
        var view = new PageView(roll, tilt);
        var rng = new Random(17);
        var votes = new PoseVotes(3, new RecognizerOptions().PositionBinShare);
        var own = new List<(TargetKeypoint Frame, TargetKeypoint Target)>();
        for (var i = 0; i < Matches; i++)
        {
            var match = view.Match(rng, noise: 1);
            own.Add(match);
            votes.Add(0, PoseVotes.Place(match.Frame, match.Target, PageWidth, PageHeight), 1);
            // A glyph of the same font on another page: the turn and scale of the page in view, anywhere on the page.
            var (frame, _) = view.Match(rng, noise: 1);
            var elsewhere = new TargetKeypoint
            {
                X = (float)(rng.NextDouble() * PageWidth), Y = (float)(rng.NextDouble() * PageHeight), Size = match.Target.Size, Angle = match.Target.Angle,
            };
            votes.Add(1, PoseVotes.Place(frame, elsewhere, PageWidth, PageHeight), 1);
        }

        var inLead = own.Count(m => votes.InLeadingBin(0, PoseVotes.Place(m.Frame, m.Target, PageWidth, PageHeight)));
        Assert.True(votes.Scores[0] >= 0.5 * Matches, $"fullest bin of the page in view holds {votes.Scores[0]} of {Matches}");
        Assert.Equal(votes.Scores[0], inLead);
        Assert.True(votes.Scores[1] <= 0.1 * Matches, $"fullest bin of the look-alike holds {votes.Scores[1]} of {Matches}");
        Assert.Equal(0, votes.Scores[2]);

        votes.Clear();
        Assert.All(votes.Scores, s => Assert.Equal(0, s));
        Assert.False(votes.InLeadingBin(0, PoseVotes.Place(own[0].Frame, own[0].Target, PageWidth, PageHeight)));
    }

    /// <summary>
    /// A page of <see cref="PageWidth"/> x <see cref="PageHeight"/> pixels, 21 cm wide, seen by a 640 x 480 camera
    /// (focal length 500 px) from 40 cm, tilted about its horizontal axis and turned in its plane.
    /// </summary>
    private sealed class PageView
    {
        private readonly double[] _h;

        public PageView(double rollDegrees, double tiltDegrees)
        {
            const double f = 500, cx = 320, cy = 240, distance = 0.4, metresPerPixel = 0.21 / PageWidth;
            var (sr, cr) = Math.SinCos(rollDegrees * Math.PI / 180);
            var (st, ct) = Math.SinCos(tiltDegrees * Math.PI / 180);
            // Columns of the rotation (tilt after roll) for the page's x and y axes.
            double[] r1 = [cr, sr * ct, sr * st], r2 = [-sr, cr * ct, cr * st];
            var t = new double[3];
            for (var i = 0; i < 3; i++) t[i] = -(r1[i] * PageWidth / 2 + r2[i] * PageHeight / 2) * metresPerPixel;
            t[2] += distance;
            double[] k = [f, 0, cx, 0, f, cy, 0, 0, 1];
            double[] m = [r1[0] * metresPerPixel, r2[0] * metresPerPixel, t[0], r1[1] * metresPerPixel, r2[1] * metresPerPixel, t[1],
                r1[2] * metresPerPixel, r2[2] * metresPerPixel, t[2]];
            _h = Geometry.Multiply(k, m);
        }

        public OpenCvSharp.Point2d Project(double x, double y) => Geometry.Apply(_h, x, y);

        /// <summary>
        /// A page point and the frame point it shows as, turned and scaled as the view does there, with ORB's errors
        /// (up to 10° in angle and a pyramid step in size) times <paramref name="noise"/>.
        /// </summary>
        public (TargetKeypoint Frame, TargetKeypoint Target) Match(Random rng, double noise)
        {
            var target = new TargetKeypoint
            {
                X = (float)(rng.NextDouble() * PageWidth), Y = (float)(rng.NextDouble() * PageHeight),
                Size = (float)(31 * Math.Pow(1.2, rng.Next(8)) * 2), Angle = (float)(rng.NextDouble() * 360),
            };
            var at = Project(target.X, target.Y);
            var right = Project(target.X + 1, target.Y);
            var down = Project(target.X, target.Y + 1);
            double a = right.X - at.X, b = down.X - at.X, c = right.Y - at.Y, d = down.Y - at.Y;
            var turn = Math.Atan2(c - b, a + d) * 180 / Math.PI + noise * (rng.NextDouble() * 20 - 10);
            var scale = Math.Sqrt(Math.Abs(a * d - b * c)) * Math.Pow(1.2, noise * (rng.NextDouble() - 0.5));
            var frame = new TargetKeypoint
            {
                X = (float)at.X, Y = (float)at.Y, Size = (float)(target.Size * scale), Angle = (float)((target.Angle + turn + 720) % 360),
            };
            return (frame, target);
        }
    }
}
