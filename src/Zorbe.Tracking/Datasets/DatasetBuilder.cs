using OpenCvSharp;
using Zorbe.Tracking.Recognition;

namespace Zorbe.Tracking.Datasets;

/// <summary>A page picture to turn into a target: a file or encoded bytes (PNG, JPEG).</summary>
public sealed class PagePicture
{
    private PagePicture(string name, string? path, byte[]? bytes)
    {
        Name = name;
        Path = path;
        Bytes = bytes;
    }

    public string Name { get; }
    public string? Path { get; }
    public byte[]? Bytes { get; }

    /// <summary>A picture file; the target is named after the file without its extension.</summary>
    public static PagePicture FromFile(string path) => new(System.IO.Path.GetFileNameWithoutExtension(path), path, null);

    public static PagePicture FromBytes(string name, byte[] encoded) => new(name, null, encoded);

    internal Mat DecodeGray()
    {
        var mat = Path is not null
            ? Cv2.ImRead(Path, ImreadModes.Grayscale)
            : Cv2.ImDecode(Bytes!, ImreadModes.Grayscale);
        if (mat.Empty())
        {
            mat.Dispose();
            throw new InvalidDataException($"The page picture '{Path ?? Name}' cannot be decoded.");
        }
        return mat;
    }
}

/// <summary>Makes a dataset (XML and DAT beside it) from page pictures, one target per picture.</summary>
public static class DatasetBuilder
{
    public const float DefaultPageWidthMetres = 0.21f;

    // Features kept per page picture and per foreshortened view of it.
    private const int TargetFeatures = 700;
    private const int ObliqueFeatures = 250;
    private const int CoarseFeatures = 250;
    private static readonly double[] CoarseScales = [0.6, 0.36];

    // Directions (degrees in the page plane) of the foreshortened views.
    private static readonly double[] ObliqueDirections = [0, 90];

    private static readonly string[] PictureExtensions = [".jpg", ".jpeg", ".png"];

    /// <summary>The page pictures directly in a folder, in name order.</summary>
    public static IReadOnlyList<string> FindPictures(string pagesDir)
    {
        if (!Directory.Exists(pagesDir)) throw new DirectoryNotFoundException($"The folder '{pagesDir}' does not exist.");
        return Directory.EnumerateFiles(pagesDir)
            .Where(f => PictureExtensions.Contains(System.IO.Path.GetExtension(f).ToLowerInvariant()))
            .Order(StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>Builds "<paramref name="outBase"/>.xml" and ".dat" from the pictures of a folder.</summary>
    public static TrackingDataset BuildFromFolder(string pagesDir, string outBase, float pageWidthMetres = DefaultPageWidthMetres)
    {
        var pictures = FindPictures(pagesDir);
        if (pictures.Count == 0) throw new InvalidDataException($"The folder '{pagesDir}' holds no .jpg, .jpeg or .png picture.");
        return Build(pictures.Select(PagePicture.FromFile).ToList(), outBase, pageWidthMetres);
    }

    public static TrackingDataset Build(IReadOnlyList<PagePicture> pages, string outBase, float pageWidthMetres = DefaultPageWidthMetres)
    {
        var (dataset, descriptions) = BuildInMemory(pages, pageWidthMetres);
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(outBase));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        DatasetXml.WriteFile(outBase + ".xml", descriptions);
        dataset.Save(outBase + ".dat");
        return dataset;
    }

    /// <summary>Extracts every page's features, pages in parallel, without writing anything.</summary>
    public static (TrackingDataset Dataset, IReadOnlyList<TargetDescription> Descriptions) BuildInMemory(
        IReadOnlyList<PagePicture> pages, float pageWidthMetres = DefaultPageWidthMetres)
    {
        if (!(pageWidthMetres > 0)) throw new ArgumentOutOfRangeException(nameof(pageWidthMetres));
        var duplicate = pages.GroupBy(p => p.Name, StringComparer.Ordinal).FirstOrDefault(g => g.Count() > 1);
        if (duplicate is not null) throw new ArgumentException($"Two page pictures are named '{duplicate.Key}'.");

        var targets = new DatasetTarget[pages.Count];
        Parallel.For(0, pages.Count,
            () => new FeatureExtractor(TargetFeatures, 8, 8),
            (i, _, extractor) =>
            {
                targets[i] = ExtractTarget(pages[i].Name, pages[i].DecodeGray(), extractor);
                return extractor;
            },
            extractor => extractor.Dispose());
        var descriptions = targets
            .Select(t => new TargetDescription(t.Name, pageWidthMetres, pageWidthMetres * t.PictureHeight / t.PictureWidth))
            .ToList();
        return (new TrackingDataset(targets), descriptions);
    }

    internal static DatasetTarget ExtractTarget(string name, Mat gray, FeatureExtractor extractor)
    {
        using (gray)
        {
            var scale = Math.Min(1.0, (double)FeatureExtractor.TargetMaxSide / Math.Max(gray.Width, gray.Height));
            using var small = new Mat();
            if (scale < 1) Cv2.Resize(gray, small, new Size(Math.Round(gray.Width * scale), Math.Round(gray.Height * scale)), 0, 0, InterpolationFlags.Area);
            else gray.CopyTo(small);
            var sx = (float)gray.Width / small.Width;
            var sy = (float)gray.Height / small.Height;
            var sets = new List<FeatureSet> { extractor.Extract(small, null, sx, sy) };
            // The page as seen from about 45° off its normal in two directions: ORB copes with rotation and scale
            // but not with strong foreshortening, which a hand-held camera often adds.
            foreach (var angle in ObliqueDirections) sets.Add(ExtractOblique(small, angle, 0.7, sx, sy));
            foreach (var factor in CoarseScales)
            {
                using var coarse = new Mat();
                Cv2.Resize(small, coarse, new Size(Math.Round(small.Width * factor), Math.Round(small.Height * factor)), 0, 0, InterpolationFlags.Area);
                using var coarseExtractor = new FeatureExtractor(CoarseFeatures, 4, 4);
                sets.Add(coarseExtractor.Extract(coarse, null, (float)gray.Width / coarse.Width, (float)gray.Height / coarse.Height));
            }
            return new DatasetTarget(name, gray.Width, gray.Height, Concat(sets));
        }
    }

    private static FeatureSet ExtractOblique(Mat small, double angleDegrees, double squeeze, float sx, float sy)
    {
        // A = R(a) · diag(squeeze, 1) · R(−a), then shifted so the squeezed page lies inside the canvas.
        var a = angleDegrees * Math.PI / 180;
        double c = Math.Cos(a), s = Math.Sin(a);
        double m00 = c * c * squeeze + s * s, m01 = c * s * (squeeze - 1), m10 = m01, m11 = s * s * squeeze + c * c;
        var w = small.Width;
        var h = small.Height;
        double[] xs = [0, w, w, 0], ys = [0, 0, h, h];
        var tx = xs.Zip(ys, (x, y) => m00 * x + m01 * y).ToArray();
        var ty = xs.Zip(ys, (x, y) => m10 * x + m11 * y).ToArray();
        double ox = -tx.Min(), oy = -ty.Min();
        var size = new Size((int)Math.Ceiling(tx.Max() + ox), (int)Math.Ceiling(ty.Max() + oy));
        using var m = new Mat(2, 3, MatType.CV_64FC1);
        m.Set(0, 0, m00); m.Set(0, 1, m01); m.Set(0, 2, ox);
        m.Set(1, 0, m10); m.Set(1, 1, m11); m.Set(1, 2, oy);
        using var view = new Mat();
        Cv2.WarpAffine(small, view, m, size, InterpolationFlags.Area, BorderTypes.Constant, Scalar.All(255));
        using var extractor = new FeatureExtractor(ObliqueFeatures, 6, 6);
        var f = extractor.Extract(view);
        var det = m00 * m11 - m01 * m10;
        var points = new TargetKeypoint[f.Count];
        for (var i = 0; i < f.Count; i++)
        {
            var p = f.Points[i];
            double vx = p.X - ox, vy = p.Y - oy;
            var x = (m11 * vx - m01 * vy) / det;
            var y = (-m10 * vx + m00 * vy) / det;
            points[i] = p;
            points[i].X = (float)((x + 0.5) * sx - 0.5);
            points[i].Y = (float)((y + 0.5) * sy - 0.5);
            points[i].Size = p.Size * sx;
        }
        return new FeatureSet(points, f.Descriptors);
    }

    private static FeatureSet Concat(List<FeatureSet> sets)
    {
        if (sets.Count == 1) return sets[0];
        var points = sets.SelectMany(s => s.Points).ToArray();
        var desc = new byte[points.Length * FeatureSet.DescriptorBytes];
        var at = 0;
        foreach (var s in sets)
        {
            s.Descriptors.CopyTo(desc, at);
            at += s.Descriptors.Length;
        }
        return new FeatureSet(points, desc);
    }
}
