using System.Diagnostics;
using System.Text.Json;
using OpenCvSharp;
using Zorbe.Tracking.Datasets;
using Zorbe.Tracking.Recognition;

namespace Zorbe.Tracking;

/// <summary>The publisher's dataset commands, as library calls: build a dataset, try it on photos.</summary>
public static class TrackingTools
{
    /// <summary>
    /// build-dataset --pages DIR --out BASE [--report FILE]: BASE.xml and BASE.dat with one target per picture of DIR,
    /// each page rated for recognition; the pages likely to scan badly are listed, and every rating is written to
    /// the report (JSON) when one is asked for. Returns the process exit code (0 on success).
    /// </summary>
    public static int BuildDataset(string pagesDir, string outBase, TextWriter log, float pageWidthMetres = DatasetBuilder.DefaultPageWidthMetres,
        string? reportPath = null)
    {
        try
        {
            var sw = Stopwatch.StartNew();
            var dataset = DatasetBuilder.BuildFromFolder(pagesDir, outBase, pageWidthMetres);
            log.WriteLine($"Built {outBase}.xml and {outBase}.dat: {dataset.Targets.Count} targets, "
                + $"{dataset.Targets.Sum(t => t.Features.Count)} features, {sw.Elapsed.TotalSeconds:F1} s.");
            var ratings = PageRatings.Rate(dataset);
            var low = ratings.Where(r => r.Rating <= PageRatings.LowRating).ToList();
            log.WriteLine(low.Count == 0
                ? "Every page is rated above 2 of 5 for recognition."
                : $"{low.Count} of {ratings.Count} pages are rated {PageRatings.LowRating} of 5 or lower and may scan badly:");
            foreach (var r in low) log.WriteLine($"  {r.Page}: {r.Rating} of 5, {string.Join(", ", r.Problems)}");
            if (reportPath is not null)
            {
                PageRatings.WriteJson(reportPath, ratings);
                log.WriteLine($"Ratings written to {reportPath}.");
            }
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or DatasetFormatException or OpenCVException)
        {
            log.WriteLine($"build-dataset failed: {ex.Message}");
            return 1;
        }
    }

    /// <summary>
    /// recognize --dataset BASE --images DIR [--fov DEGREES]: each picture of DIR as one camera frame of an unknown
    /// camera with that field of view across its longer side; one JSON line per picture with the target found and
    /// its corners in the picture's pixels.
    /// </summary>
    public static int Recognize(string datasetBase, string imagesDir, TextWriter output, TextWriter? log = null,
        double fieldOfViewDegrees = CameraIntrinsics.TypicalFieldOfViewDegrees)
    {
        TrackingDataset dataset;
        IReadOnlyList<string> images;
        try
        {
            if (!(fieldOfViewDegrees > 1 && fieldOfViewDegrees < 179))
                throw new ArgumentOutOfRangeException(nameof(fieldOfViewDegrees), $"The field of view must lie between 1 and 179 degrees, not {fieldOfViewDegrees}.");
            // The XML must be readable too: a dataset is the pair.
            DatasetXml.ReadFile(datasetBase + ".xml");
            dataset = TrackingDataset.Load(datasetBase + ".dat");
            images = DatasetBuilder.FindPictures(imagesDir);
        }
        catch (Exception ex) when (ex is IOException or DatasetFormatException or UnauthorizedAccessException or ArgumentOutOfRangeException)
        {
            (log ?? Console.Error).WriteLine($"recognize failed: {ex.Message}");
            return 1;
        }
        using var recognizer = new Recognizer(dataset);
        foreach (var path in images)
        {
            using var gray = Cv2.ImRead(path, ImreadModes.Grayscale);
            var name = Path.GetFileNameWithoutExtension(path);
            var det = gray.Empty() ? null : recognizer.Detect(gray, CameraIntrinsics.FromFieldOfView(gray.Width, gray.Height, fieldOfViewDegrees));
            output.WriteLine(ToJsonLine(name, det is null ? null : (det.TargetName, det.Corners)));
        }
        return 0;
    }

    internal static string ToJsonLine(string image, (string Target, Point2d[] Corners)? det)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("image", image);
            if (det is null)
            {
                w.WriteNull("target");
                w.WriteNull("corners");
            }
            else
            {
                w.WriteString("target", det.Value.Target);
                w.WriteStartArray("corners");
                foreach (var c in det.Value.Corners)
                {
                    w.WriteStartArray();
                    w.WriteNumberValue(Math.Round(c.X, 2));
                    w.WriteNumberValue(Math.Round(c.Y, 2));
                    w.WriteEndArray();
                }
                w.WriteEndArray();
            }
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }
}
