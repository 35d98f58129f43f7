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

    /// <summary>
    /// One scale a target's features are taken at: the page's size relative to <see cref="FeatureExtractor.TargetMaxSide"/>,
    /// the features kept (spread over a grid of that many cells a side), and those of each foreshortened view.
    /// </summary>
    private readonly record struct TargetView(double Scale, int Features, int Grid, int Oblique);

    // A camera sees a page from a hand's breadth (fine print fills the frame) to arm's length (a fifth of the frame):
    // ORB's own pyramid covers less than that from one picture, and a page seen close shows detail finer than any
    // feature of the page at reading size. Most of a frame's true matches land on the page at reading size and at
    // 0.6 of it (per point kept, 0.6 finds the most where the page fills less than 60 % of the frame, reading size
    // where it fills more); the extreme scales keep a few points for views nearer or farther than usual. A page seen
    // that near is as often seen steeply too, where ORB copes worst, so the close-up scale has foreshortened views.
    private static readonly TargetView[] TargetViews =
    [
        new(1.5, 100, 6, 50),
        new(1.0, 730, 8, 150),
        new(0.6, 380, 6, 0),
        new(0.36, 60, 4, 0),
    ];

    // Directions (degrees in the page plane) of the foreshortened views.
    private static readonly double[] ObliqueDirections = [0, 90];

    private const int VocabularySeed = 0x5A0C;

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
        Parallel.For(0, pages.Count, i => targets[i] = ExtractTarget(pages[i].Name, pages[i].DecodeGray()));
        var descriptions = targets
            .Select(t => new TargetDescription(t.Name, pageWidthMetres, pageWidthMetres * t.PictureHeight / t.PictureWidth))
            .ToList();
        // The vocabulary is learnt from every target's descriptors in the one array a dataset keeps them in.
        var words = new TrackingDataset(targets, buildIndex: false);
        var dataset = new TrackingDataset(words.Targets, words.IndexBits, VocabularyTree.Train(words.DescriptorWords, VocabularySeed));
        LookAlikes.Mark(dataset);
        return (dataset, descriptions);
    }

    internal static DatasetTarget ExtractTarget(string name, Mat picture)
    {
        using (var gray = WithinKeypointRange(picture))
        {
            var sets = new List<FeatureSet>();
            foreach (var view in TargetViews)
            {
                // Sizes relative to the page scaled to the target side, taken from the full picture each time.
                var scale = view.Scale * FeatureExtractor.TargetMaxSide / Math.Max(gray.Width, gray.Height);
                using var scaled = new Mat();
                if (Math.Abs(scale - 1) < 1e-9) gray.CopyTo(scaled);
                else Cv2.Resize(gray, scaled, new Size(Math.Max(1, Math.Round(gray.Width * scale)), Math.Max(1, Math.Round(gray.Height * scale))), 0, 0,
                    scale < 1 ? InterpolationFlags.Area : InterpolationFlags.Linear);
                var sx = (float)gray.Width / scaled.Width;
                var sy = (float)gray.Height / scaled.Height;
                using var extractor = new FeatureExtractor(view.Features, view.Grid, view.Grid);
                sets.Add(extractor.Extract(scaled, null, sx, sy));
                if (view.Oblique == 0) continue;
                // The page as seen from about 45° off its normal in two directions: ORB copes with rotation and
                // scale but not with strong foreshortening, which a hand-held camera often adds.
                foreach (var angle in ObliqueDirections) sets.Add(ExtractOblique(scaled, angle, 0.7, sx, sy, view.Oblique));
            }
            return new DatasetTarget(name, gray.Width, gray.Height, Concat(sets));
        }
    }

    // A picture bigger than its points can address becomes the target scaled down (the features are taken from far
    // smaller copies anyway).
    private static Mat WithinKeypointRange(Mat picture)
    {
        var longest = Math.Max(picture.Width, picture.Height);
        if (longest <= TargetKeypoint.MaxPictureSide) return picture;
        using (picture)
        {
            var scale = (double)TargetKeypoint.MaxPictureSide / longest;
            var size = new Size(Math.Clamp((int)Math.Round(picture.Width * scale), 1, TargetKeypoint.MaxPictureSide),
                Math.Clamp((int)Math.Round(picture.Height * scale), 1, TargetKeypoint.MaxPictureSide));
            var scaled = new Mat();
            Cv2.Resize(picture, scaled, size, 0, 0, InterpolationFlags.Area);
            return scaled;
        }
    }

    private static FeatureSet ExtractOblique(Mat small, double angleDegrees, double squeeze, float sx, float sy, int features)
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
        using var extractor = new FeatureExtractor(features, 6, 6);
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
        return new FeatureSet(points, f.Words);
    }

    private static FeatureSet Concat(List<FeatureSet> sets)
    {
        if (sets.Count == 1) return sets[0];
        var points = sets.SelectMany(s => s.Points).ToArray();
        var words = new ulong[points.Length * FeatureSet.DescriptorWords];
        var at = 0;
        foreach (var s in sets)
        {
            s.Words.Span.CopyTo(words.AsSpan(at));
            at += s.Words.Length;
        }
        return new FeatureSet(points, words);
    }
}
