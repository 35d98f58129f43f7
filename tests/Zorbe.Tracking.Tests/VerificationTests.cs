/*
 * Checks page recognition from its geometry and pixel helpers up to whole detections. The small
 * tests feed Geometry and GrayPicture hand-made matrices and images whose right answer can be
 * worked out. The others share one path: a page is put before a SimulatedDeskCamera, rendered at a
 * chosen pose, turned to grey and given to PageAppearance or a Recognizer. Two dataset fixtures
 * are created once for the class and shared by its tests. Fixed seeds and poses keep the views the
 * same from run to run.
 */
using OpenCvSharp;
using Zorbe.Tracking.Cameras;
using Zorbe.Tracking.Datasets;
using Zorbe.Tracking.Recognition;

namespace Zorbe.Tracking.Tests;

public sealed class VerificationTests : IClassFixture<TextbookDataset>, IClassFixture<SmallDataset>
{
    private readonly TextbookDataset _data;
    private readonly SmallDataset _sample;

    public VerificationTests(TextbookDataset data, SmallDataset sample)
    {
        _data = data;
        _sample = sample;
    }

    [Theory]
    [InlineData(0.22, 10, 0)]
    [InlineData(0.3, 35, 120)]
    public void The_page_in_view_looks_alike_where_its_points_should_be_and_another_page_does_not(double distance, double tilt, double roll)
    {
        using var camera = new SimulatedDeskCamera(640, 480, seed: 4);
        using var page = _data.Page(0);
        camera.SetPagePicture(page, "t_1", 0.21);
        camera.Pose = new DeskCameraPose(0, 0, distance, tilt, 30, roll);
        using var frame = new Mat();
        var truth = camera.Render(frame);
        using var gray = CameraFrames.ToGray(frame);
        var picture = GrayPicture.From(gray)!;
        using var extractor = new FeatureExtractor(1500, 8, 6);

        // Lays a target's picture on the true corners of the page in view and returns the fraction
        // of tested points that look alike there. The homography comes from the camera's truth,
        // not from matching, so a low share can't be blamed on a poor pose. Other targets go onto
        // the same corners, which is where their points would be if they were the page.
        double Share(int target)
        {
            var t = _data.Dataset.Targets[target];
            // Both corner lists have to run top left, top right, bottom right, bottom left;
            // another order would mirror or twist the mapping.
            using var hm = Cv2.GetPerspectiveTransform(
                new[] { new Point2f(0, 0), new Point2f(t.PictureWidth, 0), new Point2f(t.PictureWidth, t.PictureHeight), new Point2f(0, t.PictureHeight) },
                truth.PageCorners!.Select(c => new Point2f((float)c.X, (float)c.Y)).ToArray());
            // The descriptors of the targets lie in one array. Offsets and counts are in
            // descriptors, so both are multiplied to get words: at 8 words a descriptor, offset
            // 100 would start at word 800.
            var words = _data.Dataset.DescriptorWords.AsSpan(_data.Dataset.DescriptorOffsets[target] * FeatureSet.DescriptorWords,
                t.Features.Count * FeatureSet.DescriptorWords);
            var (tested, alike) = PageAppearance.Compare(extractor, picture, Geometry.ToArray(hm), t, words, 48);
            // A share taken over a few points would say little, so a minimum is demanded before
            // dividing.
            Assert.True(tested > 100, $"only {tested} points of target {target} tested");
            return alike.Count / (double)tested;
        }

        var own = Share(0);
        Assert.True(own > 0.25, $"the page itself: {own:P0} alike");
        for (var other = 1; other < TextbookDataset.Pages; other++)
        {
            var share = Share(other);
            // The page itself must pass 25 % and the others stay below 8 %; a threshold between
            // the two can tell them apart.
            Assert.True(share < 0.08, $"page {other + 1} of the same layout: {share:P0} alike");
        }
    }

    /// <summary>
    /// Corners are given in the order of the page's own: top left, top right, bottom right, bottom
    /// left. The mirrored case is the first quad with left and right swapped, so the same four
    /// points run the other way round. In the last case the top edge is 500 px long and the bottom
    /// one 275 - 225 = 50.
    /// </summary>
    [Theory]
    // A page seen from the front, and one a hand's breadth away at 40° (its far corners far outside the frame).
    [InlineData(true, 100, 50, 500, 60, 520, 400, 90, 420)]
    [InlineData(true, 680, -441, 602, 295, -240, 865, -4196, -580)]
    // Mirrored, a sliver, and foreshortened ten times.
    [InlineData(false, 500, 60, 100, 50, 90, 420, 520, 400)]
    [InlineData(false, 0, 0, 600, 0, 640, 40, 300, 40)]
    [InlineData(false, 0, 0, 500, 0, 275, 80, 225, 80)]
    public void A_quad_is_taken_for_a_page_only_when_a_camera_can_see_one_so(bool plausible, double x0, double y0, double x1, double y1,
        double x2, double y2, double x3, double y3)
    {
        const int width = 1240, height = 1754;
        using var h = Cv2.GetPerspectiveTransform(
            new[] { new Point2f(0, 0), new Point2f(width, 0), new Point2f(width, height), new Point2f(0, height) },
            new[] { new Point2f((float)x0, (float)y0), new Point2f((float)x1, (float)y1), new Point2f((float)x2, (float)y2), new Point2f((float)x3, (float)y3) });
        Assert.Equal(plausible, Geometry.IsPlausiblePage(Geometry.ToArray(h), width, height, 1500));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(20, 0)]
    [InlineData(45, 0)]
    [InlineData(45, 70)]
    [InlineData(60, 200)]
    public void The_tilt_a_homography_implies_is_the_angle_the_page_is_seen_at(double tilt, double turn)
    {
        // A page 0.3 m ahead, tilted about its horizontal axis, then turned in its own plane: at the point on the
        // camera's axis the squeeze across the tilt is cos θ exactly, whatever the turn.
        const double f = 500, z = 0.3;
        var (st, ct) = Math.SinCos(tilt * Math.PI / 180);
        var (sr, cr) = Math.SinCos(turn * Math.PI / 180);
        // The focal length times a rotation's first two columns and the shift (0, 0, z). The image
        // origin is added by the second matrix, so page point (0, 0) lands on (320, 240). There
        // the scale is f / z, about 1667 px per metre, along the tilt axis and cos θ times that
        // across it: 833 at 60°.
        double[] pose = [f * cr, -f * sr, 0, f * ct * sr, f * ct * cr, 0, st * sr, st * cr, z];
        double[] cameraOrigin = [1, 0, 320, 0, 1, 240, 0, 0, 1];
        var h = Geometry.Multiply(cameraOrigin, pose);
        Assert.Equal(tilt, Geometry.LocalTiltDegrees(h, 0, 0), 1e-6);
    }

    [Fact]
    public void A_frame_keeps_its_pixels_row_by_row_whatever_its_stride()
    {
        using var whole = new Mat(40, 60, MatType.CV_8UC1);
        Cv2.Randu(whole, Scalar.All(0), Scalar.All(255));
        // A view into the larger image, not a copy: its rows are 30 pixels wide but start 60 bytes
        // apart. Copying 600 bytes in one go would pick up pixels outside it.
        using var part = new Mat(whole, new Rect(7, 5, 30, 20));
        Assert.False(part.IsContinuous());

        var picture = GrayPicture.From(part)!;
        using var back = picture.ToMat();
        Assert.Equal((30, 20), (picture.Width, picture.Height));
        using var diff = new Mat();
        Cv2.Absdiff(back, part, diff);
        Assert.Equal(0, Cv2.CountNonZero(diff));
        // The rectangle ends exactly at the picture's edges, 22 + 8 = 30 and 11 + 9 = 20, so it is
        // the farthest one still allowed.
        using var corner = picture.ToMat(new Rect(22, 11, 8, 9));
        using var cornerOfPart = new Mat(part, new Rect(22, 11, 8, 9));
        using var cornerDiff = new Mat();
        Cv2.Absdiff(corner, cornerOfPart, cornerDiff);
        Assert.Equal(0, Cv2.CountNonZero(cornerDiff));
        // 25 + 6 = 31 is one column too many for a width of 30, and has to throw rather than be
        // cut down.
        Assert.Throws<ArgumentOutOfRangeException>(() => picture.ToMat(new Rect(25, 0, 6, 4)));

        // Three channels are refused with null, not converted; the other tests call
        // CameraFrames.ToGray first.
        using var colour = new Mat(4, 4, MatType.CV_8UC3);
        Assert.Null(GrayPicture.From(colour));
    }

    [Fact]
    public void A_page_a_hand_s_breadth_away_and_steeply_tilted_is_found_though_its_far_corners_lie_far_outside_the_frame()
    {
        using var camera = new SimulatedDeskCamera(640, 480, seed: 12);
        using var recognizer = new Recognizer(_sample.Dataset);
        using var frame = new Mat();
        var found = 0;
        for (var v = 0; v < 8; v++)
        {
            var page = 1 + v % SmallDataset.Pages;
            camera.SetPagePicture(_sample.PagePath(page));
            // Tilt cycles through 42, 43 and 44 degrees while the two turning angles advance with
            // v, so no two of the eight views are alike.
            camera.Pose = new DeskCameraPose(0, 0.03, 0.18, 42 + v % 3, v * 45, v * 30);
            var truth = camera.Render(frame);
            // Guards the scene, not the recognizer: the page must cover more than 60 % of the
            // frame, 184,320 px, or the view is not the close one meant here.
            Assert.True(Geometry.VisibleArea(truth.PageCorners!, 640, 480) > 0.6 * 640 * 480, $"view {v}: the page does not fill the frame");
            using var gray = CameraFrames.ToGray(frame);
            var det = recognizer.Detect(gray, camera.Intrinsics);
            // A miss is only counted, and two are allowed; a wrong name fails at once.
            if (det is null) continue;
            Assert.Equal($"x_{page}", det.TargetName);
            found++;
        }
        Assert.True(found >= 6, $"found {found} of 8");
    }

    [Fact]
    public void A_text_page_seen_at_44_degrees_is_found_though_few_of_its_matches_are_its_own()
    {
        // Seen this steeply, most descriptor matches of a text page are other glyphs of its font: a first
        // homography holds only a handful of the page's own matches, and guided matching has to find the rest.
        using var camera = new SimulatedDeskCamera(640, 480, seed: 21);
        using var recognizer = new Recognizer(_data.Dataset);
        using var frame = new Mat();
        var found = 0;
        const int views = 24;
        for (var v = 0; v < views; v++)
        {
            var target = v % TextbookDataset.Pages;
            using var page = _data.Page(target);
            camera.SetPagePicture(page, $"t_{target + 1}", 0.21);
            // The turns repeat after 12 and 8 views, so their pairs do not repeat within 24, and
            // the distance steps through 0.45, 0.50 and 0.55.
            camera.Pose = new DeskCameraPose(0, 0, 0.45 + 0.05 * (v % 3), 45, v * 30, v * 45);
            camera.Render(frame);
            using var gray = CameraFrames.ToGray(frame);
            var det = recognizer.Detect(gray, camera.Intrinsics);
            if (det is null) continue;
            // Page takes a zero-based index while target names count from one.
            Assert.Equal($"t_{target + 1}", det.TargetName);
            found++;
        }
        // Half of them were found while a first homography needed as many inliers as a page and its matches were
        // drawn from at random, 17 since.
        Assert.True(found >= 15, $"found {found} of {views}");
    }

    [Fact]
    public void Pages_of_another_book_with_the_same_layout_are_never_taken_close_up()
    {
        using var camera = new SimulatedDeskCamera(640, 480, seed: 8);
        using var recognizer = new Recognizer(_data.Dataset);
        var rng = new Random(31);
        using var frame = new Mat();
        for (var v = 0; v < 12; v++)
        {
            // The same style drawn with another seed gives pages that share the layout but are not
            // in the dataset.
            using var stranger = SyntheticPages.Draw(PageStyle.Textbook, 1 + v, TextbookDataset.Seed + 1);
            camera.SetPagePicture(stranger, null, 0.21);
            // Offsets stay within 0.03 and 0.04 of the centre, distance runs from 0.18 to 0.38 and
            // tilt from 0 to 40; the seeded generator repeats them on each run.
            camera.Pose = new DeskCameraPose((rng.NextDouble() - 0.5) * 0.06, (rng.NextDouble() - 0.5) * 0.08, 0.18 + rng.NextDouble() * 0.2,
                rng.NextDouble() * 40, rng.NextDouble() * 360, rng.NextDouble() * 360);
            camera.Render(frame);
            using var gray = CameraFrames.ToGray(frame);
            // No tolerance here: one page taken for a page of the dataset fails the test.
            Assert.Null(recognizer.Detect(gray));
        }
    }

    [Fact]
    public void Two_captions_in_one_font_do_not_make_another_page_of_the_book()
    {
        // A camera moving onto page 396 of a drawn book: two of its captions, in the font every caption of the book
        // is set in, agree with the captions of pages 801 and 925 once the page has come a fifth of the way in. A
        // little farther in, page 396 itself is found.
        int[] pages = [396, 801, 925];
        // PNG is lossless, so the camera, which decodes the same bytes below, shows exactly the
        // pixels the dataset was built from. ToList draws the pages once, before the builder reads
        // them.
        var pictures = pages.Select(p =>
        {
            using var m = SyntheticPages.Draw(PageStyle.Illustrated, p, 42);
            return PagePicture.FromBytes($"page_{p}", m.ImEncode(".png"));
        }).ToList();
        var (dataset, _) = DatasetBuilder.BuildInMemory(pictures);
        using var recognizer = new Recognizer(dataset);
        using var camera = new SimulatedDeskCamera(640, 480, seed: 141);
        using var page = Cv2.ImDecode(pictures[0].Bytes!, ImreadModes.Color);
        camera.SetPagePicture(page, "page_396");
        using var frame = new Mat();
        foreach (var (x, y) in new[] { (-0.20303663991476, 0.0483476218535495), (-0.19031102231526, 0.0443754799071031) })
        {
            camera.Pose = new DeskCameraPose(x, y, 0.376629858605924, 17.7003261529376, 145.244148385359, 194.735475552611);
            camera.Render(frame);
            using var gray = CameraFrames.ToGray(frame);
            // The numbers are positions in the pages array: 1 is page 801 and 2 is page 925.
            Assert.Null(recognizer.Verify(gray, 1, camera.Intrinsics));
            Assert.Null(recognizer.Verify(gray, 2, camera.Intrinsics));
        }
        // The frame still holds the last render of the loop, so the second position has to stay
        // the one farther in.
        using var nearer = CameraFrames.ToGray(frame);
        Assert.Equal("page_396", recognizer.Detect(nearer, camera.Intrinsics)?.TargetName);
    }
}
