using OpenCvSharp;
using Zorbe.Tracking.Datasets;
using Zorbe.Tracking.Recognition;

namespace Zorbe.Tracking.Tests;

public class FeatureExtractorTests
{
    [Fact]
    public void Print_seen_close_leaves_the_coarser_octaves_their_share_of_the_points()
    {
        // Two columns of text at twice the reading size, filling a 640 x 480 frame: the finest octave sees single
        // glyph strokes, which no target keeps at that size, and by raw response takes over half the points.
        using var page = SyntheticPages.Draw(PageStyle.Textbook, 2, TextbookDataset.Seed);
        using var gray = page.CvtColor(ColorConversionCodes.BGR2GRAY);
        using var part = new Mat(gray, new Rect(100, 700, 880, 660));
        var twiceReading = 2.0 * FeatureExtractor.TargetMaxSide / Math.Max(gray.Width, gray.Height);
        using var frame = part.Resize(new Size(0, 0), twiceReading, twiceReading, InterpolationFlags.Area);
        using var extractor = new FeatureExtractor(1500, 10, 8);

        var points = extractor.Extract(frame).Points;

        Assert.Equal(1500, points.Length);
        var coarser = points.Count(p => FeatureExtractor.NearestOctave(p.Size) >= 2) / (double)points.Length;
        Assert.True(coarser >= 0.26, $"{coarser:P1} of the points at the third octave or coarser");
    }
}
