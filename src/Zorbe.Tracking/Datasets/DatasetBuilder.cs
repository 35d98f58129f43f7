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

    /// <summary>Features kept per page.</summary>
    public static int TargetFeatures { get; set; } = 700;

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
            var scale = (float)FeatureExtractor.TargetMaxSide / Math.Max(gray.Width, gray.Height);
            if (scale >= 1f) return new DatasetTarget(name, gray.Width, gray.Height, extractor.Extract(gray));
            using var small = new Mat();
            Cv2.Resize(gray, small, new Size(Math.Round(gray.Width * scale), Math.Round(gray.Height * scale)), 0, 0, InterpolationFlags.Area);
            var sx = (float)gray.Width / small.Width;
            var sy = (float)gray.Height / small.Height;
            return new DatasetTarget(name, gray.Width, gray.Height, extractor.Extract(small, null, sx, sy));
        }
    }
}
