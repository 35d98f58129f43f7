/*
 * Plays each camera sweep against a simulated clock that moves on by the measured time of each
 * detection, so slow recognition makes the worker skip frames. Run picks a page and a look, works
 * out the poses of the whole sweep, then renders and examines only the frames the worker would
 * have reached. A sweep ends at the first correct page or when its poses run out, and the results
 * go into one printed line.
 */
using System.Diagnostics;
using OpenCvSharp;
using Zorbe.Tracking.Cameras;
using Zorbe.Tracking.Recognition;

namespace Zorbe.Bench.Tracking;

/// <summary>
/// Time to first detection: a 30 fps camera sweeps from the bare desk onto a page; one worker takes the newest
/// frame whenever it is free (frames that arrive while it works are dropped, as on the device), and the time runs
/// from the first frame where the page covers 30 % of the view to the end of the work on the first frame that
/// reports it.
/// </summary>
internal static class FirstDetection
{
    private const double Fps = 30;
    /// <summary>
    /// At 30 fps this is 1.5 s of movement, then 1.5 s at rest on the page.
    /// </summary>
    private const int SweepFrames = 45;
    private const int HoldFrames = 45;

    public static void Run(Recognizer recognizer, Func<int, Mat> page, int targets, BenchOptions options)
    {
        // Seeded from the options and the dataset size, so a run can be repeated with the same
        // sweeps.
        var rng = new Random(options.Seed * 13 + targets);
        using var camera = new SimulatedDeskCamera(640, 480, options.Seed + 99);
        using var frame = new Mat();
        var times = new List<double>();
        var never = 0;
        var wrong = 0;
        for (var s = 0; s < options.Sequences; s++)
        {
            var target = rng.Next(targets);
            camera.SetPagePicture(page(target), recognizer.Dataset.Targets[target].Name);
            Views.RandomLook(camera, rng, 40);
            Views.PlacePage(camera, 0.35 + rng.NextDouble() * 0.4, rng);
            var end = camera.Pose;
            var away = rng.NextDouble() * 2 * Math.PI;
            var start = end with { X = end.X + 0.4 * Math.Cos(away), Y = end.Y + 0.4 * Math.Sin(away) };
            var poses = Enumerable.Range(0, SweepFrames + HoldFrames).Select(i =>
            {
                // Ease in and out, as a hand moves.
                var a = Math.Min(1.0, i / (double)SweepFrames);
                // A quarter of the way in time, 0.25 becomes 0.156 of the distance. From frame 45
                // on the value is 1 and the pose stays at the end.
                a = a * a * (3 - 2 * a);
                return end with { X = start.X + (end.X - start.X) * a, Y = start.Y + (end.Y - start.Y) * a };
            }).ToArray();
            var first30 = Array.FindIndex(poses, p => Views.Coverage(camera, p) >= 0.3);
            // A sweep that never reaches 30 % has no starting time, so it enters neither times nor
            // never.
            if (first30 < 0) continue;

            double clock = 0;
            double? found = null;
            var next = 0;
            while (next < poses.Length)
            {
                // Work starts when the worker is free or the next frame arrives, whichever is
                // later. With next 3 and the clock at 0.25 s, frame 7 is taken and 3 to 6 are
                // dropped.
                var at = Math.Max(clock, next / Fps);
                var index = Math.Min(poses.Length - 1, (int)Math.Floor(at * Fps));
                // Rounding in the division may put the floor one frame too low, which would
                // examine a frame twice.
                if (index < next) index = next;
                camera.Pose = poses[index];
                camera.Render(frame);
                using var gray = new Mat();
                Cv2.CvtColor(frame, gray, ColorConversionCodes.BGR2GRAY);
                // Only detection is timed; rendering and the grey conversion cost no simulated
                // time.
                var sw = Stopwatch.StartNew();
                var det = recognizer.Detect(gray, camera.Intrinsics);
                clock = Math.Max(at, index / Fps) + sw.Elapsed.TotalSeconds;
                next = index + 1;
                if (det is null) continue;
                // A wrong page does not end the sweep, so one sweep can add several to the count.
                if (det.TargetIndex != target)
                {
                    wrong++;
                    Console.WriteLine($"   wrong page in sweep {s}: {det.TargetName} for {recognizer.Dataset.Targets[target].Name}, {det.Inliers} inliers, "
                        + $"density {det.InlierDensity:F3}, page covering {Views.Coverage(camera, camera.Pose):P0}{(recognizer.LastTimings.SecondLook ? ", on the second look" : "")}");
                    if (options.DumpDir is not null)
                    {
                        Directory.CreateDirectory(options.DumpDir);
                        Cv2.Polylines(frame, [det.Corners.Select(c => new Point(c.X, c.Y)).ToArray()], true, Scalar.Red, 2);
                        foreach (var q in det.FramePoints) Cv2.Circle(frame, new Point(q.X, q.Y), 3, Scalar.Yellow, 1);
                        Cv2.ImWrite(Path.Combine(options.DumpDir, $"first_wrong_{s}_{det.TargetName}.png"), frame);
                        Cv2.ImWrite(Path.Combine(options.DumpDir, $"first_wrong_{s}_{det.TargetName}_page.png"), page(det.TargetIndex));
                    }
                    continue;
                }
                found = clock;
                break;
            }
            // A page found before it covers 30 % counts as 0 s, not as a negative time.
            if (found is null) never++;
            else times.Add(Math.Max(0, found.Value - first30 / Fps));
        }
        Console.WriteLine($"   time to first detection over {options.Sequences} camera sweeps at {Fps:F0} fps: median {ViewStats.Pct(times, 50):F3} s, "
            + $"p90 {ViewStats.Pct(times, 90):F3} s; never found in {never}, wrong pages {wrong}");
    }
}
