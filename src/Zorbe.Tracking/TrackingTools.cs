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
    public static int Recognize(string datasetBase, string imagesDir, TextWriter output)
    {
        TrackingDataset dataset;
        IReadOnlyList<string> images;
        try
        {
            var descriptions = DatasetXml.ReadFile(datasetBase + ".xml");
            dataset = TrackingDataset.Load(datasetBase + ".dat");
            images = DatasetBuilder.FindPictures(imagesDir);
            _ = descriptions;
        }
        catch (Exception ex) when (ex is IOException or DatasetFormatException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"recognize failed: {ex.Message}");
            return 1;
        }
        using var recognizer = new Recognizer(dataset);
        foreach (var path in images)
        {
            using var gray = Cv2.ImRead(path, ImreadModes.Grayscale);
            var name = Path.GetFileNameWithoutExtension(path);
            var det = gray.Empty() ? null : recognizer.Detect(gray);
            output.WriteLine(ToJsonLine(name, det));
        }
        return 0;
    }

    internal static string ToJsonLine(string image, Detection? det)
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
                w.WriteString("target", det.TargetName);
                w.WriteStartArray("corners");
                foreach (var c in det.Corners)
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
