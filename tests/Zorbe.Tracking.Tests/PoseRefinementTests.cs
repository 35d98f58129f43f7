/*
 * Compares PoseRefinement with OpenCV: Turn with Rodrigues, and Refine with the iterative
 * SolvePnP. For Refine, 150 page points are projected through a known pose and blurred with noise,
 * and IPPE gives a first pose from them. Both solvers start from that pose, and Refine must reach
 * an equal or smaller squared error and put the page's corners in the same place.
 */
using OpenCvSharp;
using Zorbe.Tracking.Recognition;

namespace Zorbe.Tracking.Tests;

public sealed class PoseRefinementTests
{
    [Theory]
    // No turn, a step's worth, a half turn, and one about a slanted axis.
    [InlineData(0.0, 0.0, 0.0)]
    [InlineData(1e-7, -2e-7, 3e-7)]
    [InlineData(0.0, Math.PI, 0.0)]
    [InlineData(0.4, -1.1, 0.7)]
    public void A_turn_is_the_rotation_OpenCV_makes_of_the_same_vector(double x, double y, double z)
    {
        // The vector's direction is the axis and its length the angle in radians: (0.4, -1.1, 0.7)
        // is a turn of about 1.36, or 78°.
        Cv2.Rodrigues(new[] { x, y, z }, out var expected, out _);
        var turn = PoseRefinement.Turn(x, y, z);
        for (var i = 0; i < 3; i++)
            for (var j = 0; j < 3; j++)
                Assert.Equal(expected[i, j], turn[i, j], 12);
    }

    [Theory]
    // Seen from the front, tilted 45°, and steep with the points bunched in one corner of the page.
    [InlineData(0.0, 0.0, 0.6, 1.0, 1)]
    [InlineData(0.78, 0.3, 0.5, 1.0, 2)]
    [InlineData(0.9, -0.4, 0.45, 0.3, 3)]
    public void Refining_a_closed_form_pose_lands_where_a_general_solver_does(double tilt, double turn, double distance, double spread, int seed)
    {
        var k = CameraIntrinsics.Default(640, 480);
        var rng = new Random(seed);
        Cv2.Rodrigues(new[] { tilt, turn * 0.3, turn }, out var trueRotation, out _);
        double[] trueTranslation = [0.05, -0.03, distance];
        var page = new List<Point3f>();
        var frame = new List<Point2f>();
        var truth = new PagePose(trueRotation, trueTranslation);
        while (page.Count < 150)
        {
            // A spread of 1.0 covers x within ±0.5 and y within ±0.7, the corners compared at the
            // end; 0.3 covers ±0.15 and ±0.21.
            var x = (rng.NextDouble() - 0.5) * spread;
            var y = (rng.NextDouble() - 0.5) * 1.4 * spread;
            var p = truth.Project(k, x, y);
            if (p.X < 0 || p.Y < 0 || p.X >= 640 || p.Y >= 480) continue;
            page.Add(new Point3f((float)x, (float)y, 0));
            // A pixel's worth of noise, as matched corners have.
            frame.Add(new Point2f((float)(p.X + Noise(rng)), (float)(p.Y + Noise(rng))));
        }
        var rvec = new double[3];
        var tvec = new double[3];
        // IPPE works on coplanar points only, which holds as each page point has z = 0.
        Cv2.SolvePnP(page, frame, k.ToMatrix(), Array.Empty<double>(), ref rvec, ref tvec, false, SolvePnPMethod.IPPE);
        Cv2.Rodrigues(rvec, out var start, out _);
        // SolvePnP overwrites the guess it is given, so it gets copies and rvec and tvec keep the
        // common start.
        var general = (R: (double[])rvec.Clone(), T: (double[])tvec.Clone());
        Cv2.SolvePnP(page, frame, k.ToMatrix(), Array.Empty<double>(), ref general.R, ref general.T, true, SolvePnPMethod.Iterative);
        Cv2.Rodrigues(general.R, out var generalRotation, out _);

        var rotation = (double[,])start.Clone();
        var translation = (double[])tvec.Clone();
        // Refine writes its result into rotation and translation, which are read back just below.
        PoseRefinement.Refine(page.ToArray(), frame.ToArray(), k, rotation, translation);

        var ours = new PagePose(rotation, translation);
        var theirs = new PagePose(generalRotation, general.T);
        Assert.True(Error(ours) <= Error(theirs) * (1 + 1e-6), $"ours {Error(ours)}, the general solver's {Error(theirs)}");
        foreach (var (x, y) in new[] { (-0.5, -0.7), (0.5, -0.7), (0.5, 0.7), (-0.5, 0.7) })
        {
            Assert.True(ours.Project(k, x, y).DistanceTo(theirs.Project(k, x, y)) < 0.01, $"corner ({x}, {y})");
        }

        // Measured against the noisy frame points, the quantity both solvers lower, and not
        // against the true pose.
        double Error(PagePose pose) => page.Select((p, i) => pose.Project(k, p.X, p.Y).DistanceTo(new Point2d(frame[i].X, frame[i].Y))).Sum(d => d * d);
    }

    /// <summary>
    /// Three uniform draws give a bell-like spread around zero that stays within ±1.2 pixels.
    /// </summary>
    private static double Noise(Random rng) => (rng.NextDouble() + rng.NextDouble() + rng.NextDouble() - 1.5) * 0.8;
}
