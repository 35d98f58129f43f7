using OpenCvSharp;
using Zorbe.Tracking.Cameras;
using Zorbe.Tracking.Datasets;

namespace Zorbe.Tracking.Tests;

/// <summary>A small dataset of drawn pages, built once for the test run, and helpers for simulated views.</summary>
public sealed class SmallDataset : IDisposable
{
    public const int Pages = 6;

    public SmallDataset()
    {
        Dir = Directory.CreateTempSubdirectory("zorbe-tracking-tests-").FullName;
        PagesDir = Path.Combine(Dir, "pages");
        Directory.CreateDirectory(PagesDir);
        for (var i = 1; i <= Pages; i++)
        {
            using var page = SyntheticPages.Draw(i, seed: 7);
            Cv2.ImWrite(Path.Combine(PagesDir, $"x_{i}.png"), page);
        }
        Base = Path.Combine(Dir, "book");
        Dataset = DatasetBuilder.BuildFromFolder(PagesDir, Base);
        Descriptions = DatasetXml.ReadFile(Base + ".xml");
    }

    public string Dir { get; }
    public string PagesDir { get; }
    public string Base { get; }
    public TrackingDataset Dataset { get; }
    public IReadOnlyList<TargetDescription> Descriptions { get; }

    public string PagePath(int page) => Path.Combine(PagesDir, $"x_{page}.png");

    public void Dispose()
    {
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

public static class Views
{
    public static double MeanCornerError(Point2d[] a, Point2d[] b) =>
        Enumerable.Range(0, 4).Average(i => Math.Sqrt((a[i].X - b[i].X) * (a[i].X - b[i].X) + (a[i].Y - b[i].Y) * (a[i].Y - b[i].Y)));

    /// <summary>A random but reasonable hand-held view: tilt up to 35°, any roll, the page over a good part of the frame.</summary>
    public static DeskCameraPose RandomPose(Random rng) => new(
        (rng.NextDouble() - 0.5) * 0.04, (rng.NextDouble() - 0.5) * 0.06, 0.28 + rng.NextDouble() * 0.2,
        rng.NextDouble() * 35, rng.NextDouble() * 360, rng.NextDouble() * 360);
}

/// <summary>Six text-heavy pages sharing one layout, built once for the test run.</summary>
public sealed class TextbookDataset : IDisposable
{
    public const int Pages = 6;
    public const int Seed = 3;

    public TextbookDataset()
    {
        Pictures = Enumerable.Range(1, Pages).Select(i =>
        {
            using var page = SyntheticPages.Draw(PageStyle.Textbook, i, Seed);
            return PagePicture.FromBytes($"t_{i}", page.ImEncode(".png"));
        }).ToList();
        (Dataset, _) = DatasetBuilder.BuildInMemory(Pictures);
    }

    public IReadOnlyList<PagePicture> Pictures { get; }
    public TrackingDataset Dataset { get; }

    public Mat Page(int i) => Cv2.ImDecode(Pictures[i].Bytes!, ImreadModes.Color);

    public void Dispose()
    {
    }
}
