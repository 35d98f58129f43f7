/*
 * Compares two routes to the same features on rendered views of synthetic pages: Extract against
 * ExtractFrame, a picture inside a larger one against its copy, and FastCorners against OpenCV's
 * FAST detector. Frame draws a page, puts it under a simulated camera at a given tilt and returns
 * the grey picture, which the caller disposes. Comparisons are exact, without tolerance, so a
 * rounding difference in an angle or a single descriptor bit fails a test.
 */
using OpenCvSharp;
using Zorbe.Tracking.Cameras;
using Zorbe.Tracking.Datasets;
using Zorbe.Tracking.Recognition;

namespace Zorbe.Tracking.Tests;

/// <summary>
/// A frame's features are found over one pyramid by code of our own, a target's by ORB: both must give the same
/// points, angles and descriptors, or frames would stop matching the pages they show.
/// </summary>
public sealed class FrameFeatureTests
{
    private static Mat Frame(PageStyle style, double tilt, int width = 640, int height = 480)
    {
        using var camera = new SimulatedDeskCamera(width, height, seed: 5);
        using var page = SyntheticPages.Draw(style, 2, 11);
        camera.SetPagePicture(page, "p", 0.21);
        camera.Pose = new DeskCameraPose(0.01, -0.01, 0.3, tilt, 20, 15);
        using var frame = new Mat();
        camera.Render(frame);
        return CameraFrames.ToGray(frame);
    }

    public static TheoryData<PageStyle, double, int, int, int> Frames => new()
    {
        { PageStyle.Textbook, 10, 640, 480, 12 },
        { PageStyle.Textbook, 40, 640, 480, 20 },
        { PageStyle.Illustrated, 25, 480, 640, 12 },
        { PageStyle.Photo, 30, 512, 384, 12 },
        // Levels too narrow for vectors of 32 pixels, and a picture with no room for a feature at its far levels.
        { PageStyle.Textbook, 20, 200, 150, 12 },
        { PageStyle.Textbook, 20, 90, 70, 12 },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void A_frame_gets_the_features_ORB_would_give_it(PageStyle style, double tilt, int width, int height, int threshold)
    {
        using var gray = Frame(style, tilt, width, height);
        using var extractor = new FeatureExtractor(1500, 10, 8, threshold);
        var orb = extractor.Extract(gray);
        var ours = extractor.ExtractFrame(gray);

        Assert.Equal(orb.Count, ours.Count);
        // The two routes may list their points in different orders, so they are paired by position
        // and size. The size is needed because one place can give points at several pyramid
        // levels. ToDictionary throws if two points share all three values.
        var byPlace = Enumerable.Range(0, ours.Count).ToDictionary(i => (ours.Points[i].X, ours.Points[i].Y, ours.Points[i].Size));
        for (var i = 0; i < orb.Count; i++)
        {
            var p = orb.Points[i];
            Assert.True(byPlace.TryGetValue((p.X, p.Y, p.Size), out var j), $"ORB's point at {p.X}, {p.Y} (size {p.Size}) is missing");
            Assert.Equal(p.Angle, ours.Points[j].Angle);
            Assert.True(orb.Words.Span.Slice(i * FeatureSet.DescriptorWords, FeatureSet.DescriptorWords)
                .SequenceEqual(ours.Words.Span.Slice(j * FeatureSet.DescriptorWords, FeatureSet.DescriptorWords)), $"descriptor of the point at {p.X}, {p.Y}");
        }
        Assert.Equal(width * height, ours.Picture!.Pixels.Length);
    }

    [Fact]
    public void A_frame_inside_a_larger_picture_gets_the_features_of_its_copy()
    {
        using var big = Frame(PageStyle.Textbook, 15, 800, 600);
        // This Mat is a view into big: its rows are 800 bytes apart though only 640 wide, and real
        // pixels surround it. Code that takes the width for the row step, or reads past the edge,
        // gives a different result here than on the compact clone.
        using var part = new Mat(big, new Rect(70, 50, 640, 480));
        using var copy = part.Clone();
        using var extractor = new FeatureExtractor(1500, 10, 8);
        var fromPart = extractor.ExtractFrame(part);
        var fromCopy = extractor.ExtractFrame(copy);
        // Keeps the comparison from passing on two empty or nearly empty sets.
        Assert.True(fromCopy.Count > 1000);
        Assert.Equal(fromCopy.Points, fromPart.Points);
        Assert.True(fromCopy.Words.Span.SequenceEqual(fromPart.Words.Span));
    }

    [Theory]
    [InlineData(12)]
    [InlineData(20)]
    [InlineData(40)]
    public void Corners_are_those_OpenCV_finds_away_from_the_edges(int threshold)
    {
        using var gray = Frame(PageStyle.Textbook, 30);
        // Noise gives corners of every score, and ties between neighbours.
        using var noise = new Mat(gray.Size(), MatType.CV_8UC1);
        Cv2.Randu(noise, 0, 255);
        foreach (var picture in new[] { gray, noise })
        {
            // The second argument turns on non-maximum suppression, so only corners that beat
            // their neighbours remain, and ties must be settled as OpenCV settles them.
            using var fast = FastFeatureDetector.Create(threshold, true);
            // The border is kept on all sides: at a width of 640, x runs from 31 to 608.
            const int edge = 31;
            var expected = fast.Detect(picture)
                .Where(k => k.Pt.X >= edge && k.Pt.Y >= edge && k.Pt.X < picture.Width - edge && k.Pt.Y < picture.Height - edge)
                .Select(k => new FastCorners.Corner((int)k.Pt.X, (int)k.Pt.Y, (int)k.Response)).ToList();
            var found = FastCorners.Detect(picture, threshold, edge, fast);
            Assert.True(expected.Count > 500);
            // Compares the lists in order, so the corners must also come in OpenCV's sequence and
            // with its scores.
            Assert.Equal(expected, found);
        }
    }
}
