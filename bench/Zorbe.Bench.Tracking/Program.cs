using System.Diagnostics;
using System.Globalization;
using OpenCvSharp;
using Zorbe.Tracking.Cameras;
using Zorbe.Tracking.Datasets;
using Zorbe.Tracking.Recognition;

// Recognition scenario benchmark: datasets of growing size, simulated camera frames with random poses and desk-only
// views; the indexed recognizer beside brute-force matching against every target, on the same frames, one core.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

var sizes = new List<int> { 10, 100, 1000 };
var views = 300;
var deskViews = 100;
var baselineViews = 40;
string? pagesDir = null;
string? dumpDir = null;
var seed = 42;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--sizes": sizes = args[++i].Split(',').Select(int.Parse).ToList(); break;
        case "--views": views = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--desk-views": deskViews = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--baseline-views": baselineViews = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--pages": pagesDir = args[++i]; break;
        case "--seed": seed = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--dump": dumpDir = args[++i]; break;
        default:
            Console.Error.WriteLine("usage: Zorbe.Bench.Tracking [--sizes 10,100,1000] [--views N] [--desk-views N] [--baseline-views N] [--pages DIR] [--seed N]");
            return 2;
    }
}

var work = Path.Combine(Path.GetTempPath(), "zorbe-bench-tracking-" + Environment.ProcessId);
Directory.CreateDirectory(work);
try
{
    foreach (var n in sizes) RunSize(n);
}
finally
{
    Directory.Delete(work, true);
}
return 0;

void RunSize(int n)
{
    Console.WriteLine($"== dataset of {n} targets");
    // Pages: the given folder's first n pictures, or drawn ones.
    List<PagePicture> pictures;
    if (pagesDir is not null)
    {
        var files = DatasetBuilder.FindPictures(pagesDir);
        if (files.Count < n) { Console.WriteLine($"   skipped: the folder has only {files.Count} pictures"); return; }
        pictures = files.Take(n).Select(PagePicture.FromFile).ToList();
    }
    else
    {
        var encoded = new byte[n][];
        Parallel.For(0, n, i =>
        {
            using var m = SyntheticPages.Draw(i + 1, seed);
            encoded[i] = m.ImEncode(".png");
        });
        pictures = Enumerable.Range(0, n).Select(i => PagePicture.FromBytes($"page_{i + 1}", encoded[i])).ToList();
    }

    Cv2.SetNumThreads(0);
    var sw = Stopwatch.StartNew();
    var outBase = Path.Combine(work, $"ds{n}");
    DatasetBuilder.Build(pictures, outBase);
    var buildSeconds = sw.Elapsed.TotalSeconds;
    var datBytes = new FileInfo(outBase + ".dat").Length;

    GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
    var managedBefore = GC.GetTotalMemory(true);
    sw.Restart();
    var descriptions = DatasetXml.ReadFile(outBase + ".xml");
    var dataset = TrackingDataset.Load(outBase + ".dat");
    var loadMs = sw.Elapsed.TotalMilliseconds;
    var managedAfter = GC.GetTotalMemory(true);
    var rssAfter = Process.GetCurrentProcess().WorkingSet64;
    var features = dataset.Targets.Sum(t => t.Features.Count);
    Console.WriteLine($"   build {buildSeconds:F2} s (15 cores), DAT {datBytes / 1e6:F1} MB, {features} features ({features / (double)n:F0} per target)");
    Console.WriteLine($"   load {loadMs:F0} ms (XML + DAT + index); engine memory (managed heap held by the loaded dataset and index): {(managedAfter - managedBefore) / 1e6:F1} MB; process working set after load {rssAfter / 1e6:F0} MB");

    // Pictures for the simulated desk.
    var pageMats = new Dictionary<int, Mat>();
    Mat PageMat(int i)
    {
        if (!pageMats.TryGetValue(i, out var m))
        {
            m = pictures[i].Path is not null ? Cv2.ImRead(pictures[i].Path!, ImreadModes.Color) : Cv2.ImDecode(pictures[i].Bytes!, ImreadModes.Color);
            pageMats[i] = m;
        }
        return m;
    }

    Cv2.SetNumThreads(1);
    using var camera = new SimulatedDeskCamera(640, 480, seed + n);
    var rng = new Random(seed * 31 + n);
    using var recognizer = new Recognizer(dataset);
    var k = camera.Intrinsics;
    var frame = new Mat();
    var times = new List<double>();
    var baseTimes = new List<double>();
    var extractTimes = new List<double>();
    var indexTimes = new List<double>();
    var verifyTimes = new List<double>();
    var candidateCounts = new List<double>();
    var cornerErrors = new List<double>();
    var baseCornerErrors = new List<double>();
    int found = 0, wrong = 0, baseFound = 0, baseWrong = 0, baseRuns = 0, coverageSum = 0;
    var missReasons = new List<string>();
    var missRanks = new List<int>();
    var rightDensity = new List<double>();
    var wrongDensity = new List<double>();
    var baseEvery = Math.Max(1, views / Math.Max(1, baselineViews));

    for (var v = 0; v < views; v++)
    {
        var target = rng.Next(n);
        var page = PageMat(target);
        camera.SetPagePicture(page, dataset.Targets[target].Name, descriptions[target].WidthMetres);
        RandomLook(camera, rng);
        var coverage = PlacePage(camera, rng.NextDouble() * 0.7 + 0.2, rng);
        coverageSum += (int)Math.Round(coverage * 100);
        var truth = camera.Render(frame);
        using var gray = CameraFrames.ToGray(frame);

        sw.Restart();
        var fs = recognizer.ExtractFrame(gray);
        extractTimes.Add(sw.Elapsed.TotalMilliseconds);
        var det = recognizer.Detect(fs, gray.Width, gray.Height);
        times.Add(sw.Elapsed.TotalMilliseconds);
        indexTimes.Add(recognizer.LastTimings.IndexMs);
        verifyTimes.Add(recognizer.LastTimings.VerifyMs);
        candidateCounts.Add(recognizer.LastTimings.Candidates);
        Score(det, target, truth, ref found, ref wrong, cornerErrors);
        if (det is not null) (det.TargetIndex == target ? rightDensity : wrongDensity).Add(det.InlierDensity);
        if (dumpDir is not null && v < 30)
        {
            Directory.CreateDirectory(dumpDir);
            var tag = det is null ? "miss" : det.TargetIndex == target ? $"ok{cornerErrors[^1]:F1}" : "wrong";
            if (det is not null)
                Cv2.Polylines(frame, [det.Corners.Select(c => new Point(c.X, c.Y)).ToArray()], true, Scalar.Lime, 1);
            Cv2.ImWrite(Path.Combine(dumpDir, $"n{n}_v{v}_{tag}.png"), frame);
        }
        if (det is null)
        {
            var (votes, rank) = recognizer.LastVotes(target);
            missRanks.Add(rank);
            if (missReasons.Count < 6)
                missReasons.Add($"tilt {truth.CameraPose.TiltDegrees:F0}° cover {coverage:P0} blur {camera.BlurSigma:F1} votes {votes} rank {rank}");
        }

        if (v % baseEvery == 0)
        {
            sw.Restart();
            var fs2 = recognizer.ExtractFrame(gray);
            var b = recognizer.DetectBruteForce(fs2, gray.Width, gray.Height);
            baseTimes.Add(sw.Elapsed.TotalMilliseconds);
            baseRuns++;
            Score(b, target, truth, ref baseFound, ref baseWrong, baseCornerErrors);
        }
    }

    var falsePositives = 0;
    var baseFalse = 0;
    var deskTimes = new List<double>();
    camera.ClearPage();
    for (var v = 0; v < deskViews; v++)
    {
        RandomLook(camera, rng);
        camera.Pose = camera.Pose with { X = rng.NextDouble() - 0.5, Y = rng.NextDouble() * 0.8 - 0.4, Distance = 0.2 + rng.NextDouble() * 0.5 };
        camera.Render(frame);
        using var gray = CameraFrames.ToGray(frame);
        sw.Restart();
        var det = recognizer.Detect(gray);
        deskTimes.Add(sw.Elapsed.TotalMilliseconds);
        if (det is not null) falsePositives++;
        if (v % baseEvery == 0 && recognizer.DetectBruteForce(recognizer.ExtractFrame(gray), gray.Width, gray.Height) is not null) baseFalse++;
    }

    Console.WriteLine($"   page views: {views} (mean coverage {coverageSum / (double)views:F0} % of the frame), desk-only views: {deskViews}");
    Console.WriteLine($"   {"",-22} {"median ms",10} {"p95 ms",8} {"recall",8} {"wrong",6} {"false",6} {"corner err px (median)",24}");
    Console.WriteLine($"   {"index (ours)",-22} {Pct(times, 50),10:F2} {Pct(times, 95),8:F2} {found / (double)views,8:P1} {wrong,6} {falsePositives,6} {Pct(cornerErrors, 50),24:F2}");
    Console.WriteLine($"   {"brute force (baseline)",-22} {Pct(baseTimes, 50),10:F2} {Pct(baseTimes, 95),8:F2} {baseFound / (double)Math.Max(1, baseRuns),8:P1} {baseWrong,6} {baseFalse,6} {Pct(baseCornerErrors, 50),24:F2}");
    Console.WriteLine($"   baseline on {baseRuns} of the page views; speed-up of the median: {Pct(baseTimes, 50) / Pct(times, 50):F1}x; desk-only median {Pct(deskTimes, 50):F2} ms");
    Console.WriteLine($"   of which (median / p95 ms): feature extraction {Pct(extractTimes, 50):F2} / {Pct(extractTimes, 95):F2}, index look-up {Pct(indexTimes, 50):F2} / {Pct(indexTimes, 95):F2}, "
        + $"candidate checks {Pct(verifyTimes, 50):F2} / {Pct(verifyTimes, 95):F2} ({candidateCounts.Average():F1} candidates checked on average)");
    Console.WriteLine($"   corner error p90 {Pct(cornerErrors, 90):F2} px; misses whose page was among the index's {recognizer.Options.MaxCandidates} candidates: {missRanks.Count(r => r < recognizer.Options.MaxCandidates)} of {missRanks.Count}");
    Console.WriteLine($"   inlier density of right pages: min {(rightDensity.Count == 0 ? 0 : rightDensity.Min()):F3}, p5 {Pct(rightDensity, 5):F3}, median {Pct(rightDensity, 50):F3}; of wrong pages: {string.Join(" ", wrongDensity.Select(d => d.ToString("F3", CultureInfo.InvariantCulture)))}");
    Console.WriteLine($"   some misses: {string.Join("; ", missReasons)}");
    foreach (var m in pageMats.Values) m.Dispose();
}

void Score(Detection? det, int target, SimulatedFrameTruth truth, ref int found, ref int wrong, List<double> errors)
{
    if (det is null) return;
    if (det.TargetIndex != target) { wrong++; return; }
    found++;
    var err = 0.0;
    for (var c = 0; c < 4; c++)
    {
        var a = det.Corners[c];
        var b = truth.PageCorners![c];
        err += Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));
    }
    errors.Add(err / 4);
}

// Random tilt (up to 45°), roll and imaging conditions.
void RandomLook(SimulatedDeskCamera cam, Random rng)
{
    cam.Pose = new DeskCameraPose(0, 0, 0.35, rng.NextDouble() * 45, rng.NextDouble() * 360, rng.NextDouble() * 360);
    cam.BlurSigma = rng.NextDouble() * 1.5;
    cam.NoiseSigma = 2 + rng.NextDouble() * 5;
    cam.LightUnevenness = rng.NextDouble() * 0.5;
    cam.LightDirectionDegrees = rng.NextDouble() * 360;
}

// Moves the camera along its axis until the visible page covers the wanted fraction of the frame, with the page
// centre a little off the frame centre.
double PlacePage(SimulatedDeskCamera cam, double coverage, Random rng)
{
    var (pw, ph) = cam.PageSizeMetres;
    cam.Pose = cam.Pose with { X = (rng.NextDouble() - 0.5) * 0.2 * pw, Y = (rng.NextDouble() - 0.5) * 0.2 * ph };
    var frameArea = cam.Width * (double)cam.Height;
    var visible = 0.0;
    for (var iter = 0; iter < 12; iter++)
    {
        var corners = Corners(cam);
        visible = Geometry.VisibleArea(corners, cam.Width, cam.Height) / frameArea;
        if (Math.Abs(visible - coverage) < 0.01) break;
        var factor = Math.Sqrt(Math.Max(visible, 0.01) / coverage);
        cam.Pose = cam.Pose with { Distance = cam.Pose.Distance * Math.Clamp(factor, 0.5, 2.0) };
    }
    return visible;
}

Point2d[] Corners(SimulatedDeskCamera cam)
{
    var (r, t) = SimulatedDeskCamera.Extrinsics(cam.Pose);
    var pose = new PagePose(r, t);
    var (pw, ph) = cam.PageSizeMetres;
    return
    [
        pose.Project(cam.Intrinsics, -pw / 2, -ph / 2), pose.Project(cam.Intrinsics, pw / 2, -ph / 2),
        pose.Project(cam.Intrinsics, pw / 2, ph / 2), pose.Project(cam.Intrinsics, -pw / 2, ph / 2),
    ];
}

static double Pct(List<double> values, double p)
{
    if (values.Count == 0) return double.NaN;
    var s = values.Order().ToList();
    var idx = Math.Clamp((int)Math.Ceiling(p / 100 * s.Count) - 1, 0, s.Count - 1);
    return s[idx];
}
