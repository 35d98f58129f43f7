/*
 * Measures page recognition on one dataset with simulated camera views whose true page and corners
 * are known. Create makes or reads the pages, builds the dataset on disk, loads it back and weighs
 * it; Run then does the timed work and returns the table rows. PageViews shows known pages and
 * sorts each result into hit, wrong page or miss, while Negatives shows views that hold no page of
 * the dataset and adds them to the same statistics. One index number stands for the same page in
 * the pictures, the dataset's targets and the descriptions. Decoded pages are cached between the
 * steps, and the random generators are seeded from the options so that a run can be repeated.
 */
using System.Diagnostics;
using OpenCvSharp;
using Zorbe.Tracking.Cameras;
using Zorbe.Tracking.Datasets;
using Zorbe.Tracking.Recognition;

namespace Zorbe.Bench.Tracking;

/// <summary>One dataset (a style at a size) and everything measured on it.</summary>
internal sealed class Scenario : IDisposable
{
    private readonly PageStyle _style;
    private readonly int _n;
    private readonly BenchOptions _options;
    /// <summary>
    /// The encoded picture of each target, at the target's index. PageMat decodes one when it is
    /// first asked for.
    /// </summary>
    private readonly byte[][] _pages;
    private readonly TrackingDataset _dataset;
    private readonly IReadOnlyList<TargetDescription> _descriptions;
    /// <summary>
    /// Growth of the managed heap while the dataset was loaded, in units of 1,000,000 bytes. Row
    /// prints it for the recognizer's own rows.
    /// </summary>
    private readonly double _datasetMegabytes;
    /// <summary>
    /// Decoded pages by target index, owned here: Run releases them at its end and Dispose takes
    /// whatever is left.
    /// </summary>
    private readonly Dictionary<int, Mat> _pageMats = new();

    private Scenario(PageStyle style, int n, BenchOptions options, byte[][] pages, TrackingDataset dataset,
        IReadOnlyList<TargetDescription> descriptions, double datasetMegabytes)
    {
        _style = style;
        _n = n;
        _options = options;
        _pages = pages;
        _dataset = dataset;
        _descriptions = descriptions;
        _datasetMegabytes = datasetMegabytes;
    }

    /// <summary>
    /// The first n pages of the folder given with --pages, or n drawn pages of the style (which is also the style
    /// of the other book's pages shown as negatives); null when the folder has fewer pictures.
    /// </summary>
    public static Scenario? Create(PageStyle style, int n, BenchOptions options, string work)
    {
        // With a folder the style no longer describes the targets, but it still names the output
        // files and draws the strangers in Negatives.
        Console.WriteLine(options.PagesDir is null ? $"== {style}, {n} targets" : $"== {n} pictures of {options.PagesDir}, other book drawn as {style}");
        var sw = Stopwatch.StartNew();
        var pages = new byte[n][];
        if (options.PagesDir is not null)
        {
            var files = DatasetBuilder.FindPictures(options.PagesDir);
            // Checked before anything is built, so a folder that is too small costs no time and
            // the caller gets null.
            if (files.Count < n)
            {
                Console.WriteLine($"   skipped: the folder has only {files.Count} pictures");
                return null;
            }
            for (var i = 0; i < n; i++) pages[i] = File.ReadAllBytes(files[i]);
        }
        else
        {
            // Pages are drawn in parallel; each pass writes its own slot of the array, so no lock
            // is needed. Page numbers start at 1, so index 0 holds page 1.
            Parallel.For(0, n, i =>
            {
                using var m = SyntheticPages.Draw(style, i + 1, options.Seed);
                pages[i] = m.ImEncode(".png");
            });
        }
        var drawSeconds = sw.Elapsed.TotalSeconds;
        Cv2.SetNumThreads(0);
        sw.Restart();
        // Common stem of the built files: the .dat and .xml next to it are read back below.
        var outBase = Path.Combine(work, $"{style}-{n}");
        // The order matters: picture i becomes page_(i+1), and the views later use i for the page,
        // its target and its description alike.
        var pictures = Enumerable.Range(0, n).Select(i => PagePicture.FromBytes($"page_{i + 1}", pages[i])).ToList();
        // The built dataset's index is still being made in the background: wait for it, or its allocations land
        // in the memory measured below.
        _ = DatasetBuilder.Build(pictures, outBase).Index;
        var buildSeconds = sw.Elapsed.TotalSeconds;
        var datBytes = new FileInfo(outBase + ".dat").Length;

        // Clears what the build left behind before the baseline is taken. Garbage counted in the
        // baseline and freed later would make the dataset look smaller than it is.
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
        var before = GC.GetTotalMemory(true);
        sw.Restart();
        // Reads the files back instead of keeping the built object, so that time and memory are
        // those of a program that only loads the dataset.
        var descriptions = DatasetXml.ReadFile(outBase + ".xml");
        var dataset = TrackingDataset.Load(outBase + ".dat");
        // Asking for the index here puts the work of making it into the load time and its memory
        // into the figure below.
        _ = dataset.Index;
        var loadMs = sw.Elapsed.TotalMilliseconds;
        // The forced collection leaves what is still referenced, here the descriptions and the
        // dataset with its index. A growth of 25,000,000 bytes gives 25.0.
        var held = (GC.GetTotalMemory(true) - before) / 1e6;
        var features = dataset.Targets.Sum(t => t.Features.Count);
        Console.WriteLine($"   pages drawn in {drawSeconds:F1} s; dataset built in {buildSeconds:F1} s (all cores), DAT {datBytes / 1e6:F1} MB, "
            + $"{features / (double)n:F0} features per target; loaded with its index in {loadMs:F0} ms, holding {held:F1} MB");
        return new Scenario(style, n, options, pages, dataset, descriptions, held);
    }

    /// <summary>
    /// Decodes a page on first use and hands out the cached Mat after that. Callers must neither
    /// dispose it nor draw on it, because later views show the same one. The dictionary has no
    /// lock, so calls have to come from one thread at a time.
    /// </summary>
    private Mat PageMat(int i)
    {
        if (!_pageMats.TryGetValue(i, out var m)) _pageMats[i] = m = Cv2.ImDecode(_pages[i], ImreadModes.Color);
        return m;
    }

    /// <summary>Runs every measurement of this dataset and returns its rows of the summary table.</summary>
    public List<string> Run(bool largest)
    {
        // Keeps OpenCV to one thread during the measurements, so that the times do not depend on
        // how many cores it could share the work over.
        Cv2.SetNumThreads(1);
        var rows = new List<string>();
        using var recognizer = new Recognizer(_dataset, options: new RecognizerOptions { SecondLook = _options.SecondLook });
        // The comparison method runs for datasets of up to 10 pages. Above that it is null, and
        // the steps below leave out its detections, its statistics and its rows.
        using var reference = _n <= 10 ? new PlainReference(Enumerable.Range(0, _n).Select(i => PageMat(i).CvtColor(ColorConversionCodes.BGR2GRAY))) : null;

        var (ours, theirs) = PageViews(recognizer, reference, 640, 480, _options.Views, diagnose: true);
        // Has to run before Print and Row, since it adds the negative views and false detections
        // to the statistics they show.
        Negatives(recognizer, reference, ours, theirs);
        Print("640 x 480", ours, theirs);
        rows.Add(Row("ours", ours));
        if (theirs is not null) rows.Add(Row("reference", theirs));

        // These sizes need the reference as well, which is why r can be taken as not null below.
        // No negatives are run for them, so their rows show a dash in that column.
        if (reference is not null && _options.PictureSizeViews > 0)
        {
            // Other picture sizes and aspects, the page up to 50° off the camera's axis.
            foreach (var (w, h) in new[] { (1280, 720), (480, 640), (512, 384), (1920, 1440) })
            {
                var (o, r) = PageViews(recognizer, reference, w, h, _options.PictureSizeViews, diagnose: false, maxTilt: 50);
                Print($"{w} x {h}", o, r);
                rows.Add(Row($"ours {w}x{h}", o));
                rows.Add(Row($"reference {w}x{h}", r!));
            }
        }
        // Comes before the pages are released, because it is given PageMat to fetch them.
        if (largest) FirstDetection.Run(recognizer, PageMat, _n, _options);
        // The cache is emptied after its Mats are disposed, so PageMat can't hand out a dead one
        // and Dispose finds nothing left to do.
        foreach (var m in _pageMats.Values) m.Dispose();
        _pageMats.Clear();
        return rows;
    }

    /// <summary>
    /// One line of the summary table. A dash stands where there is nothing to divide or count: no
    /// view in the first coverage bin, or no negative views. The memory column is filled when the
    /// method name starts with "ours", so that prefix has to stay on the recognizer's rows.
    /// </summary>
    private string Row(string method, ViewStats s) =>
        $"| {_n} | {method} | {s.Recall:P1} | {s.RecallAbove(0.3):P1} | {(s.BinViews[0] == 0 ? "-" : (s.BinFound[0] / (double)s.BinViews[0]).ToString("P1", System.Globalization.CultureInfo.InvariantCulture))} | {s.Wrong} | "
        + $"{(s.NegativeViews == 0 ? "-" : $"{s.False} of {s.NegativeViews}")} | "
        + $"{ViewStats.Pct(s.CornerErrors, 50):F2} px | {ViewStats.Pct(s.Milliseconds, 50):F1} | {(method.StartsWith("ours", StringComparison.Ordinal) ? _datasetMegabytes.ToString("F1", System.Globalization.CultureInfo.InvariantCulture) : "")} |";

    /// <summary>
    /// Writes the figures of one picture size for both methods, passing over the reference when it
    /// did not run.
    /// </summary>
    private static void Print(string size, ViewStats ours, ViewStats? theirs)
    {
        Console.WriteLine($"   {size}: {ours.Views} page views");
        foreach (var (name, s) in new[] { ("ours", ours), ("reference", theirs) })
        {
            if (s is null) continue;
            Console.WriteLine($"     {name,-10} recall {s.Recall:P1}, wrong {s.Wrong}, false {s.False} of {s.NegativeViews}, corner error median {ViewStats.Pct(s.CornerErrors, 50):F2} px, "
                + $"p90 {ViewStats.Pct(s.CornerErrors, 90):F2} px, ms median {ViewStats.Pct(s.Milliseconds, 50):F1} p95 {ViewStats.Pct(s.Milliseconds, 95):F1}");
            Console.WriteLine($"     {"",-10} by coverage: {s.BinRecalls()}");
        }
    }

    /// <summary>
    /// Shows random pages at one picture size and gives both methods the same grey picture. With
    /// diagnose set, the recognizer is called in two steps so that its stages can be timed and its
    /// misses traced; without it, a single call is timed and only the reasons for misses are
    /// gathered.
    /// </summary>
    private (ViewStats Ours, ViewStats? Reference) PageViews(Recognizer recognizer, PlainReference? reference, int width, int height, int views,
        bool diagnose, double maxTilt = 45)
    {
        // Both seeds depend on the options' seed, the dataset size and the width, so a repeated
        // run shows the same views. Seed 1, 10 pages and width 640 give 651 for the camera and 681
        // for the looks. The height plays no part.
        using var camera = new SimulatedDeskCamera(width, height, _options.Seed + _n + width);
        var rng = new Random(_options.Seed * 31 + _n + width);
        var ours = new ViewStats();
        var theirs = reference is null ? null : new ViewStats();
        var stages = new StageCounts();
        var scales = new ScaleReach();
        List<double> extractMs = new(), indexMs = new(), rerankMs = new(), verifyMs = new();
        var featureParts = new TimeBreakdown<FeaturePart>();
        var checkParts = new TimeBreakdown<CheckPart>();
        int candidates = 0, secondLooks = 0;
        using var frame = new Mat();
        var sw = new Stopwatch();
        for (var v = 0; v < views; v++)
        {
            var target = rng.Next(_n);
            camera.SetPagePicture(PageMat(target), _dataset.Targets[target].Name, _descriptions[target].WidthMetres);
            Views.RandomLook(camera, rng, maxTilt);
            // Asks for a coverage from 0.2 up to 0.9; a draw of 0.5 asks for 0.55. The value that
            // comes back is the one the statistics use.
            var coverage = Views.PlacePage(camera, rng.NextDouble() * 0.7 + 0.2, rng);
            var truth = camera.Render(frame);
            // Disturbs the picture only after the true corners were taken from the render, so the
            // effects are part of what recognition has to cope with.
            ViewEffects.Apply(frame, rng);
            using var gray = new Mat();
            Cv2.CvtColor(frame, gray, ColorConversionCodes.BGR2GRAY);

            // Started after the change to grey, so rendering, effects and conversion stay out of
            // the time.
            sw.Restart();
            Detection? det;
            FeatureSet? features = null;
            if (diagnose)
            {
                // Both breakdowns enclose extraction and detection, so that the parts add up over
                // the whole recognition of the frame.
                featureParts.Start(recognizer.FeatureTimes);
                checkParts.Start(recognizer.CheckTimes);
                features = recognizer.ExtractFrame(gray);
                extractMs.Add(sw.Elapsed.TotalMilliseconds);
                // Features alone do not carry the picture size, so it is passed along with them.
                det = recognizer.Detect(features, width, height, camera.Intrinsics);
                featureParts.Stop(recognizer.FeatureTimes);
                checkParts.Stop(recognizer.CheckTimes);
                // Read straight after Detect, before the stage counts call Verify on the same
                // recognizer.
                indexMs.Add(recognizer.LastTimings.IndexMs);
                rerankMs.Add(recognizer.LastTimings.RerankMs);
                verifyMs.Add(recognizer.LastTimings.VerifyMs);
                candidates += recognizer.LastTimings.Candidates;
                if (recognizer.LastTimings.SecondLook) secondLooks++;
            }
            else
            {
                det = recognizer.Detect(gray, camera.Intrinsics);
            }
            // Taken before the diagnostics, whose extra checks and searches would otherwise count
            // as recognition time.
            var ms = sw.Elapsed.TotalMilliseconds;
            // No detection makes both flags false, which is a miss; another page sets the second
            // flag. The corner error is given for a hit alone, so wrong pages do not shift its
            // median.
            ours.Add(coverage, det?.TargetIndex == target, det is not null && det.TargetIndex != target,
                det?.TargetIndex == target ? Views.CornerError(det.Corners, truth.PageCorners!) : null, ms);
            if (diagnose)
            {
                // Add goes first because it reads the votes and checked pages that the recognizer
                // still holds from this Detect.
                stages.Add(recognizer, features!, det, target, truth, width, height, camera.Intrinsics, coverage);
                stages.AddReach(recognizer, features!, target, truth);
                scales.Add(recognizer, features!, target, truth, coverage, det?.TargetIndex == target);
            }
            else
            {
                stages.AddCheckFailure(recognizer, gray, det, target, truth, camera.Intrinsics, coverage);
            }
            // Saves the first 20 views with the outcome in the file name. The outline goes onto
            // the colour frame, not onto the grey picture the reference still has to read.
            if (_options.DumpDir is not null && v < 20)
            {
                Directory.CreateDirectory(_options.DumpDir);
                if (det is not null) Cv2.Polylines(frame, [det.Corners.Select(c => new Point(c.X, c.Y)).ToArray()], true, Scalar.Lime, 1);
                Cv2.ImWrite(Path.Combine(_options.DumpDir, $"{_style}_{_n}_{width}x{height}_{v}_{(det is null ? "miss" : det.TargetIndex == target ? "ok" : "wrong")}.png"), frame);
            }

            if (reference is null) continue;
            // The clock starts again, so the reference's time holds its own detection and nothing
            // of the diagnostics or file writing.
            sw.Restart();
            var r = reference.Detect(gray);
            var rms = sw.Elapsed.TotalMilliseconds;
            theirs!.Add(coverage, r?.Target == target, r is not null && r.Value.Target != target,
                r?.Target == target ? Views.CornerError(r.Value.Corners, truth.PageCorners!) : null, rms);
        }
        if (diagnose)
        {
            // Also repeats the stored look-ups to time them, which is done here, after the last
            // view, so that no frame's time is touched.
            stages.Print(recognizer);
            scales.Print();
            Console.WriteLine($"   time per frame (median / p95 ms): features {ViewStats.Pct(extractMs, 50):F1} / {ViewStats.Pct(extractMs, 95):F1}, "
                + $"index look-up and votes {ViewStats.Pct(indexMs, 50):F1} / {ViewStats.Pct(indexMs, 95):F1}, re-ranking {ViewStats.Pct(rerankMs, 50):F1} / {ViewStats.Pct(rerankMs, 95):F1}, candidate checks {ViewStats.Pct(verifyMs, 50):F1} / {ViewStats.Pct(verifyMs, 95):F1} "
                + $"({candidates / (double)Math.Max(1, views):F1} candidates checked on average; a second look in {secondLooks} of {views} frames)");
            Console.WriteLine($"   of the features, mean ms per frame: {featureParts}");
            Console.WriteLine($"   of the candidate checks, mean ms per frame: {checkParts}");
        }
        else
        {
            stages.PrintCheckFailures(recognizer, $"{width} x {height}");
        }
        return (ours, theirs);
    }

    // Views of the desk alone and of the pages of another book of the same style: nothing may be recognised.
    private void Negatives(Recognizer recognizer, PlainReference? reference, ViewStats ours, ViewStats? theirs)
    {
        // Seeds differ in form from those of the page views but come from the same options, so the
        // negatives can be repeated too.
        using var camera = new SimulatedDeskCamera(640, 480, _options.Seed + 7 * _n);
        var rng = new Random(_options.Seed * 17 + _n);
        using var frame = new Mat();
        for (var v = 0; v < _options.NegativeViews; v++)
        {
            // Even views show the desk and odd ones a strange page: 5 views make 3 desks and 2
            // pages.
            if (v % 2 == 0)
            {
                camera.ClearPage();
                Views.RandomLook(camera, rng, 45);
                // Without a page PlacePage can't be used to set the position, so it is drawn here:
                // X from -0.5 to 0.5, Y from -0.4 to 0.4, distance from 0.2 to 0.7. The rest of
                // the pose stays as RandomLook left it.
                camera.Pose = camera.Pose with { X = rng.NextDouble() - 0.5, Y = rng.NextDouble() * 0.8 - 0.4, Distance = 0.2 + rng.NextDouble() * 0.5 };
            }
            else
            {
                // The shifted seed sets this book apart from the drawn targets, while the style
                // stays the same and makes confusion more likely.
                using var stranger = SyntheticPages.Draw(_style, 1 + rng.Next(1000), _options.Seed + 1000);
                camera.SetPagePicture(stranger);
                Views.RandomLook(camera, rng, 45);
                Views.PlacePage(camera, rng.NextDouble() * 0.7 + 0.2, rng);
            }
            camera.Render(frame);
            ViewEffects.Apply(frame, rng);
            using var gray = new Mat();
            Cv2.CvtColor(frame, gray, ColorConversionCodes.BGR2GRAY);
            ours.NegativeViews++;
            var fp = recognizer.Detect(gray, camera.Intrinsics);
            // No page of the dataset is in view, so whatever is found counts as false, whichever
            // page it names.
            if (fp is not null)
            {
                ours.False++;
                Console.WriteLine($"   false detection on a view of {(v % 2 == 0 ? "the desk" : "another book")}: {fp.TargetName}, {fp.Inliers} inliers, density {fp.InlierDensity:F3}");
                if (_options.DumpDir is not null)
                {
                    Directory.CreateDirectory(_options.DumpDir);
                    // Drawn after detection and on the colour frame, so the reference still gets
                    // an unmarked picture.
                    Cv2.Polylines(frame, [fp.Corners.Select(c => new Point(c.X, c.Y)).ToArray()], true, Scalar.Red, 2);
                    foreach (var q in fp.FramePoints) Cv2.Circle(frame, new Point(q.X, q.Y), 3, Scalar.Yellow, 1);
                    // A copy, because the marks would otherwise stay on the cached page.
                    using var pageCopy = PageMat(fp.TargetIndex).Clone();
                    foreach (var q in fp.TargetPoints) Cv2.Circle(pageCopy, new Point(q.X, q.Y), 6, Scalar.Red, 2);
                    Cv2.ImWrite(Path.Combine(_options.DumpDir, $"false_{_style}_{v}_{fp.TargetName}_inliers.png"), pageCopy);
                    Cv2.ImWrite(Path.Combine(_options.DumpDir, $"false_{_style}_{v}.png"), frame);
                    Cv2.ImWrite(Path.Combine(_options.DumpDir, $"false_{_style}_{v}_{fp.TargetName}.png"), PageMat(fp.TargetIndex));
                }
            }
            if (reference is null) continue;
            theirs!.NegativeViews++;
            if (reference.Detect(gray) is not null) theirs.False++;
        }
    }

    /// <summary>
    /// Releases pages still cached, as when Run was not called or stopped early.
    /// </summary>
    public void Dispose()
    {
        foreach (var m in _pageMats.Values) m.Dispose();
    }
}
