/*
 * Runs the recognizer on rendered camera views and compares what it finds with the truth the
 * camera returns. The view tests share one path: set a page picture and a pose, render, turn the
 * frame grey, detect. One covers picture sizes and steep tilts, one covers books that share a
 * layout, and one checks that a rescaled detection stays consistent with itself. The last test
 * needs no picture and checks the arithmetic of camera intrinsics.
 */
using OpenCvSharp;
using Zorbe.Tracking.Cameras;
using Zorbe.Tracking.Datasets;
using Zorbe.Tracking.Recognition;

namespace Zorbe.Tracking.Tests;

/// <summary>Recognition of pictures of any size and of books whose pages share one layout.</summary>
public sealed class PictureRecognitionTests : IClassFixture<SmallDataset>, IClassFixture<TextbookDataset>
{
    /// <summary>
    /// xUnit builds each fixture once for this class and hands it to a new instance for each test,
    /// so a test that changed a dataset would change it for the others.
    /// </summary>
    private readonly SmallDataset _data;
    private readonly TextbookDataset _book;

    public PictureRecognitionTests(SmallDataset data, TextbookDataset book)
    {
        _data = data;
        _book = book;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(480, 640)]
    [InlineData(512, 384)]
    [InlineData(1920, 1440)]
    public void Pictures_of_any_size_and_aspect_find_the_page_with_corners_in_their_own_pixels(int width, int height)
    {
        using var camera = new SimulatedDeskCamera(width, height, seed: width);
        using var recognizer = new Recognizer(_data.Dataset);
        var rng = new Random(height);
        using var frame = new Mat();
        // Ten views spread the tilt evenly: 10° at v = 0, about 14.4° at v = 1, 50° at v = 9.
        int views = 10, found = 0;
        var errors = new List<double>();
        for (var v = 0; v < views; v++)
        {
            var page = 1 + rng.Next(SmallDataset.Pages);
            camera.SetPagePicture(_data.PagePath(page));
            // Steep views too: up to 50° off the page's normal.
            camera.Pose = Views.RandomPose(rng) with { TiltDegrees = 10 + 40 * v / (views - 1.0) };
            var truth = camera.Render(frame);
            using var gray = CameraFrames.ToGray(frame);
            var det = recognizer.Detect(gray, camera.Intrinsics);
            // A missed view is tolerated and counted below; a wrong name fails at once.
            if (det is null) continue;
            Assert.Equal($"x_{page}", det.TargetName);
            found++;
            // Corner error relative to the picture, which is what a scale mistake would blow up.
            errors.Add(Views.MeanCornerError(det.Corners, truth.PageCorners!) / Math.Max(width, height));
        }
        // Checked before the median, because ElementAt throws on an empty list.
        Assert.True(found >= views - 2, $"found {found} of {views}");
        // The limit grows with the picture: 0.006 of the longer side is 7.68 pixels at 1280 and
        // 3.84 at 640.
        Assert.True(errors.Order().ElementAt(errors.Count / 2) < 0.006, $"median corner error {errors.Order().ElementAt(errors.Count / 2) * 100:F2} % of the picture");
    }

    [Fact]
    public void Text_heavy_pages_of_one_layout_are_told_apart_and_another_book_of_that_layout_is_not_taken_for_them()
    {
        using var camera = new SimulatedDeskCamera(640, 480, seed: 21);
        using var recognizer = new Recognizer(_book.Dataset);
        var rng = new Random(8);
        using var frame = new Mat();
        var found = 0;
        for (var v = 0; v < 12; v++)
        {
            // Even views show a page of the dataset, odd ones a page of the same style and number
            // drawn with another seed, six of each.
            var own = v % 2 == 0;
            var page = 1 + rng.Next(TextbookDataset.Pages);
            // Page numbers and target names count from 1, the list behind Page from 0.
            using var picture = own ? _book.Page(page - 1) : SyntheticPages.Draw(PageStyle.Textbook, page, TextbookDataset.Seed + 1);
            camera.SetPagePicture(picture);
            camera.Pose = Views.RandomPose(rng);
            camera.Render(frame);
            using var gray = CameraFrames.ToGray(frame);
            var det = recognizer.Detect(gray, camera.Intrinsics);
            if (!own)
            {
                // No miss is allowed for here: a single stranger recognised fails the test.
                Assert.Null(det);
                continue;
            }
            if (det is null) continue;
            Assert.Equal($"t_{page}", det.TargetName);
            found++;
        }
        Assert.True(found >= 5, $"found {found} of 6 own pages");
    }

    [Fact]
    public void A_detection_rescaled_maps_its_homography_corners_and_points_alike()
    {
        using var camera = new SimulatedDeskCamera(640, 480, seed: 4);
        using var recognizer = new Recognizer(_data.Dataset);
        camera.SetPagePicture(_data.PagePath(2));
        camera.Pose = new DeskCameraPose(0.01, 0, 0.4, 20, 30, 10);
        using var frame = new Mat();
        camera.Render(frame);
        using var gray = CameraFrames.ToGray(frame);
        var det = recognizer.Detect(gray, camera.Intrinsics);
        Assert.NotNull(det);
        // Different factors for x and y, so a mix-up of the two axes would show.
        var big = det.Rescaled(2, 3);
        var t = _data.Dataset.Targets[det.TargetIndex];
        // Works the corners out again from the rescaled homography and the unscaled picture size,
        // so that homography and corners are tested against each other.
        var fromHomography = Geometry.Corners(big.Homography, t.PictureWidth, t.PictureHeight);
        for (var i = 0; i < 4; i++)
        {
            // Whole coordinates are pixel centres, so the half pixel is added before scaling and
            // taken off after: x = 10 at factor 2 becomes 20.5, not 20.
            Assert.Equal((det.Corners[i].X + 0.5) * 2 - 0.5, big.Corners[i].X, 6);
            Assert.Equal((det.Corners[i].Y + 0.5) * 3 - 0.5, big.Corners[i].Y, 6);
            // Corners are floats: a thousandth of a pixel is about the last bit at a thousand pixels.
            Assert.Equal(big.Corners[i].X, fromHomography[i].X, 0.002);
            Assert.Equal(big.Corners[i].Y, fromHomography[i].Y, 0.002);
        }
        Assert.Equal((det.FramePoints[0].X + 0.5) * 2 - 0.5, big.FramePoints[0].X, 3);
    }

    [Theory]
    [InlineData(640, 480, 58)]
    [InlineData(480, 640, 58)]
    [InlineData(4000, 3000, 70)]
    public void Intrinsics_from_a_field_of_view_span_the_longer_side_whichever_way_the_picture_is_held(int width, int height, double degrees)
    {
        var k = CameraIntrinsics.FromFieldOfView(width, height, degrees);
        // At 480 x 640 the longer side is the height, so the angle asked for must come back as the
        // vertical field of view.
        var longer = width >= height ? k.HorizontalFieldOfViewDegrees : k.VerticalFieldOfViewDegrees;
        Assert.Equal(degrees, longer, 6);
        Assert.Equal(k.Fx, k.Fy);
        Assert.Equal((width / 2.0, height / 2.0), (k.Cx, k.Cy));
        // The same camera at half the size keeps its field of view.
        var half = k.Resized(width / 2, height / 2);
        Assert.Equal(longer, width >= height ? half.HorizontalFieldOfViewDegrees : half.VerticalFieldOfViewDegrees, 6);
        Assert.Throws<ArgumentOutOfRangeException>(() => CameraIntrinsics.FromFieldOfView(width, height, 0));
    }
}
