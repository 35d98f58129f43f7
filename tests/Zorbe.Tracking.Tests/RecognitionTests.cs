/*
 * Tests recognition and tracking from end to end on simulated desk views of the small dataset.
 * Each test renders frames, turns them grey and passes them to a Recognizer or a PageTracker.
 * Known pages must be found with small corner and pose errors, while empty desks and unknown pages
 * must give null. The tracking test keeps one tracker over a sequence of frames, so there the
 * order of steps matters, unlike in the detection tests.
 */
using OpenCvSharp;
using Zorbe.Tracking.Cameras;
using Zorbe.Tracking.Recognition;

namespace Zorbe.Tracking.Tests;

public sealed class RecognitionTests : IClassFixture<SmallDataset>
{
    private readonly SmallDataset _data;

    public RecognitionTests(SmallDataset data) => _data = data;

    [Fact]
    public void Simulated_views_find_the_right_page_with_corners_and_pose_close_to_the_truth()
    {
        using var camera = new SimulatedDeskCamera(640, 480, seed: 11);
        using var recognizer = new Recognizer(_data.Dataset);
        var rng = new Random(2024);
        var frame = new Mat();
        int views = 24, found = 0;
        var cornerErrors = new List<double>();
        var positionErrors = new List<double>();
        var angleErrors = new List<double>();
        for (var v = 0; v < views; v++)
        {
            var page = 1 + rng.Next(SmallDataset.Pages);
            camera.SetPagePicture(_data.PagePath(page));
            camera.Pose = Views.RandomPose(rng);
            // Blur, noise and uneven light are drawn anew for each view, from a fixed seed so that
            // a failure can be repeated.
            camera.BlurSigma = rng.NextDouble();
            camera.NoiseSigma = 2 + rng.NextDouble() * 3;
            camera.LightUnevenness = rng.NextDouble() * 0.4;
            var truth = camera.Render(frame);
            using var gray = CameraFrames.ToGray(frame);

            var det = recognizer.Detect(gray);
            if (det is null) continue;
            Assert.Equal($"x_{page}", det.TargetName);
            found++;
            cornerErrors.Add(Views.MeanCornerError(det.Corners, truth.PageCorners!));
            // Descriptions are looked up by the detection's target index, so they must stand in
            // the same order as the dataset's targets.
            var size = _data.Descriptions[det.TargetIndex];
            // Detect got no intrinsics here; the pose comes from the corners it found, the
            // camera's intrinsics and the page's size in metres.
            var pose = PagePose.FromCorners(det.Corners, camera.Intrinsics, size.WidthMetres, size.HeightMetres);
            Assert.NotNull(pose);
            var t = truth.PagePose!;
            // Straight-line distance between the two translations in metres, so the limit of 0.005
            // below is 5 mm.
            positionErrors.Add(Math.Sqrt(Enumerable.Range(0, 3).Sum(i => Math.Pow(pose.Translation[i] - t.Translation[i], 2))));
            angleErrors.Add(pose.AngleTo(t));
        }
        // 24 * 0.9 is 21.6, so at least 22 views must be found.
        Assert.True(found >= views * 0.9, $"found {found} of {views}");
        Assert.True(Median(cornerErrors) < 2.5, $"median corner error {Median(cornerErrors):F2} px");
        Assert.True(Median(positionErrors) < 0.005, $"median position error {Median(positionErrors) * 1000:F1} mm");
        Assert.True(Median(angleErrors) < 2, $"median angle error {Median(angleErrors):F2}°");
    }

    [Fact]
    public void Desk_views_without_a_page_are_never_recognised()
    {
        using var camera = new SimulatedDeskCamera(640, 480, seed: 5);
        using var recognizer = new Recognizer(_data.Dataset);
        var rng = new Random(77);
        var frame = new Mat();
        for (var v = 0; v < 20; v++)
        {
            // No page picture is set on this camera, and the poses range wider than those of
            // Views.RandomPose to show many parts of the desk.
            camera.Pose = new DeskCameraPose(rng.NextDouble() - 0.5, rng.NextDouble() * 0.8 - 0.4, 0.2 + rng.NextDouble() * 0.6,
                rng.NextDouble() * 45, rng.NextDouble() * 360, rng.NextDouble() * 360);
            camera.Render(frame);
            using var gray = CameraFrames.ToGray(frame);
            Assert.Null(recognizer.Detect(gray));
        }
    }

    [Fact]
    public void A_page_not_in_the_dataset_is_not_taken_for_one_that_is()
    {
        using var camera = new SimulatedDeskCamera(640, 480, seed: 3);
        using var recognizer = new Recognizer(_data.Dataset);
        var frame = new Mat();
        var rng = new Random(5);
        for (var v = 0; v < 10; v++)
        {
            // Pages 100 to 109 come from the same seed as the dataset's pages 1 to 6, so they
            // differ from those by page number alone.
            using var stranger = Datasets.SyntheticPages.Draw(100 + v, seed: 7);
            camera.SetPagePicture(stranger);
            camera.Pose = Views.RandomPose(rng);
            camera.Render(frame);
            using var gray = CameraFrames.ToGray(frame);
            Assert.Null(recognizer.Detect(gray));
        }
    }

    [Fact]
    public void Tracking_follows_a_moving_page_and_loses_it_when_it_leaves_the_view()
    {
        using var camera = new SimulatedDeskCamera(640, 480, seed: 9);
        // The tracker asks this function for a page's width and height in metres by target index.
        using var tracker = new PageTracker(_data.Dataset, i => (_data.Descriptions[i].WidthMetres, _data.Descriptions[i].HeightMetres));
        camera.SetPagePicture(_data.PagePath(3));
        camera.Pose = new DeskCameraPose(0, 0, 0.36, 10, 0, 0);
        var frame = new Mat();
        var followed = 0;
        // Slide sideways until the page has gone.
        for (var step = 0; step < 60; step++)
        {
            var truth = camera.Render(frame);
            using var gray = CameraFrames.ToGray(frame);
            var page = tracker.Process(gray, camera.Intrinsics);
            // Share of the page's area inside the frame, from 1 when it is all in view down to 0
            // when it has gone.
            var visible = Geometry.VisibleArea(truth.PageCorners!, 640, 480) / Geometry.Area(truth.PageCorners!);
            // The first frame has none before it to follow. A null page counts as true here, so a
            // miss fails as well.
            if (step == 0) Assert.False(page?.FollowedFromPreviousFrame ?? true);
            // Between 1 % and 50 % visible nothing is asserted: the tracker may keep the page or
            // lose it there.
            if (visible > 0.5)
            {
                Assert.NotNull(page);
                Assert.Equal("x_3", page.TargetName);
                Assert.True(Views.MeanCornerError(page.Corners, truth.PageCorners!) < 4, $"step {step}: corner error");
                if (page.FollowedFromPreviousFrame) followed++;
            }
            if (visible < 0.01) Assert.Null(page);
            // Moves after the frame is processed, so step 0 sees the starting pose and each later
            // frame is a small shift from the last.
            camera.Move(0.012, 0.004);
        }
        Assert.True(followed > 10, $"followed in only {followed} frames");
    }

    /// <summary>
    /// Takes the upper of the two middle values for an even count: index 12 of 24. An empty list
    /// gives NaN, which fails any "less than" check.
    /// </summary>
    private static double Median(List<double> values) => values.Count == 0 ? double.NaN : values.Order().ElementAt(values.Count / 2);
}
