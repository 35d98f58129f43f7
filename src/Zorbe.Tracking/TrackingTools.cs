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
    /// build-dataset --pages DIR --out BASE: BASE.xml and BASE.dat with one target per picture of DIR. Returns the
    /// process exit code (0 on success).
    /// </summary>
    public static int BuildDataset(string pagesDir, string outBase, TextWriter log, float pageWidthMetres = DatasetBuilder.DefaultPageWidthMetres)
    {
        try
        {
            var sw = Stopwatch.StartNew();
            var dataset = DatasetBuilder.BuildFromFolder(pagesDir, outBase, pageWidthMetres);
            log.WriteLine($"Built {outBase}.xml and {outBase}.dat: {dataset.Targets.Count} targets, "
                + $"{dataset.Targets.Sum(t => t.Features.Count)} features, {sw.Elapsed.TotalSeconds:F1} s.");
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or DatasetFormatException or OpenCVException)
        {
            log.WriteLine($"build-dataset failed: {ex.Message}");
            return 1;
        }
    }

    /// <summary>
    /// recognize --dataset BASE --images DIR: each picture of DIR as one camera frame with default intrinsics for its
    /// size; one JSON line per picture with the target found and its corners in the picture's pixels.
    /// </summary>
    public static int Recognize(string datasetBase, string imagesDir, TextWriter output, TextWriter? log = null)
    {
        TrackingDataset dataset;
        IReadOnlyList<string> images;
        try
        {
            // The XML must be readable too: a dataset is the pair.
            DatasetXml.ReadFile(datasetBase + ".xml");
            dataset = TrackingDataset.Load(datasetBase + ".dat");
            images = DatasetBuilder.FindPictures(imagesDir);
        }
        catch (Exception ex) when (ex is IOException or DatasetFormatException or UnauthorizedAccessException)
        {
            (log ?? Console.Error).WriteLine($"recognize failed: {ex.Message}");
            return 1;
        }
        using var recognizer = new Recognizer(dataset);
        foreach (var path in images)
        {
            using var gray = Cv2.ImRead(path, ImreadModes.Grayscale);
            var name = Path.GetFileNameWithoutExtension(path);
            output.WriteLine(ToJsonLine(name, gray.Empty() ? null : RecognizePicture(recognizer, gray)));
        }
        return 0;
    }

    /// <summary>
    /// Recognises one picture of any size: large photos are scaled to camera-frame size first (the recognizer is
    /// tuned for that) and the corners scaled back to the picture's pixels.
    /// </summary>
    public static (string Target, Point2d[] Corners)? RecognizePicture(Recognizer recognizer, Mat gray)
    {
        const int frameSide = 640;
        var scale = (double)frameSide / Math.Max(gray.Width, gray.Height);
        if (scale >= 1)
        {
            var det = recognizer.Detect(gray);
            return det is null ? null : (det.TargetName, det.Corners);
        }
        using var small = new Mat();
        Cv2.Resize(gray, small, new Size(Math.Round(gray.Width * scale), Math.Round(gray.Height * scale)), 0, 0, InterpolationFlags.Area);
        var found = recognizer.Detect(small);
        if (found is null) return null;
        var sx = (double)gray.Width / small.Width;
        var sy = (double)gray.Height / small.Height;
        return (found.TargetName, found.Corners.Select(c => new Point2d((c.X + 0.5) * sx - 0.5, (c.Y + 0.5) * sy - 0.5)).ToArray());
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
