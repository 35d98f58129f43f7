using OpenCvSharp;
using Zorbe.Tracking.Datasets;

namespace Zorbe.Tracking.Recognition;

/// <summary>What the tracker knows about the page in the latest frame.</summary>
public sealed class TrackedPage
{
    public required int TargetIndex { get; init; }
    public required string TargetName { get; init; }
    public required double[] Homography { get; init; }
    public required Point2d[] Corners { get; init; }

    /// <summary>Null when the page's printed size is unknown or no pose fits.</summary>
    public required PagePose? Pose { get; init; }

    /// <summary>True when the page was followed from the previous frame rather than found afresh.</summary>
    public required bool FollowedFromPreviousFrame { get; init; }
}

/// <summary>
/// Finds a page with the <see cref="Recognizer"/> and then follows it from frame to frame by optical flow of points
/// on the page, which is cheaper and steadier than recognising every frame. Every few frames the page is matched
/// again against its own features to stop drift; a page that leaves the view, or whose points no longer agree, is
/// lost and recognition starts over. One instance per thread.
/// </summary>
public sealed class PageTracker : IDisposable
{
    private const int MaxPoints = 160;
    private const int MinPoints = 12;
    private const int VerifyEvery = 10;

    private readonly Recognizer _recognizer;
    private readonly Func<int, (double Width, double Height)?> _physicalSize;
    private Mat? _previous;
    private int _target = -1;
    private Point2f[] _framePoints = [];
    private Point2f[] _targetPoints = [];
    private int _sinceVerify;
    private int _failedVerifies;

    public PageTracker(TrackingDataset dataset, Func<int, (double Width, double Height)?> physicalSize, bool[]? activeTargets = null,
        RecognizerOptions? options = null)
    {
        _recognizer = new Recognizer(dataset, activeTargets, options);
        _physicalSize = physicalSize;
    }

    public Recognizer Recognizer => _recognizer;

    public void Reset()
    {
        _target = -1;
        _previous?.Dispose();
        _previous = null;
    }

    public TrackedPage? Process(Mat gray, CameraIntrinsics intrinsics)
    {
        TrackedPage? result = null;
        if (_target >= 0 && _previous is not null) result = Follow(gray, intrinsics);
        if (result is null)
        {
            _target = -1;
            var det = _recognizer.Detect(gray, intrinsics);
            if (det is not null)
            {
                Seed(gray, det.TargetIndex, det.Homography);
                result = Make(det.TargetIndex, det.Homography, intrinsics, false);
            }
        }
        _previous?.Dispose();
        _previous = gray.Clone();
        return result;
    }

    private TrackedPage? Follow(Mat gray, CameraIntrinsics k)
    {
        if (_framePoints.Length < MinPoints) return null;
        var next = Array.Empty<Point2f>();
        Cv2.CalcOpticalFlowPyrLK(_previous!, gray, _framePoints, ref next, out var status, out _, new Size(21, 21), 3);
        var src = new List<Point2f>();
        var dst = new List<Point2f>();
        for (var i = 0; i < status.Length; i++)
        {
            if (status[i] == 0) continue;
            var p = next[i];
            if (p.X < 0 || p.Y < 0 || p.X >= gray.Width || p.Y >= gray.Height) continue;
            src.Add(_targetPoints[i]);
            dst.Add(p);
        }
        if (src.Count < MinPoints) return null;
        using var srcMat = Mat.FromArray(src.ToArray());
        using var dstMat = Mat.FromArray(dst.ToArray());
        using var mask = new Mat();
        using var hMat = Cv2.FindHomography(srcMat, dstMat, HomographyMethods.USAC_DEFAULT, 3.0, mask, 500, 0.99);
        if (hMat.Empty()) return null;
        var inSrc = new List<Point2f>();
        var inDst = new List<Point2f>();
        for (var i = 0; i < src.Count; i++)
        {
            if (mask.At<byte>(i) == 0) continue;
            inSrc.Add(src[i]);
            inDst.Add(dst[i]);
        }
        if (inSrc.Count < MinPoints || inSrc.Count < src.Count / 2) return null;
        var h = Geometry.ToArray(hMat);
        var t = _recognizer.Dataset.Targets[_target];
        if (!Geometry.IsPlausiblePage(h, t.PictureWidth, t.PictureHeight, 400)) return null;
        var corners = Geometry.Corners(h, t.PictureWidth, t.PictureHeight);
        var quadArea = Geometry.Area(corners);
        var visible = Geometry.VisibleArea(corners, gray.Width, gray.Height);
        // Mostly out of the picture: the page has left the view.
        if (visible < 0.02 * gray.Width * gray.Height || visible < 0.15 * quadArea) return null;
        _framePoints = inDst.ToArray();
        _targetPoints = inSrc.ToArray();

        if (++_sinceVerify >= VerifyEvery)
        {
            _sinceVerify = 0;
            var det = _recognizer.Verify(gray, _target, k);
            if (det is not null)
            {
                _failedVerifies = 0;
                Seed(gray, _target, det.Homography);
                return Make(_target, det.Homography, k, true);
            }
            // A page seen whole that does not match its own features any more has been swapped or lost.
            if (++_failedVerifies >= 3 && visible > 0.6 * quadArea) return null;
        }
        if (_framePoints.Length < MaxPoints / 2) Seed(gray, _target, h);
        return Make(_target, h, k, true);
    }

    // Good corners inside the page's quad, with their page coordinates from the homography.
    private void Seed(Mat gray, int target, double[] h)
    {
        _target = target;
        _sinceVerify = 0;
        var t = _recognizer.Dataset.Targets[target];
        var corners = Geometry.Corners(h, t.PictureWidth, t.PictureHeight);
        using var mask = new Mat(gray.Size(), MatType.CV_8UC1, Scalar.All(0));
        Cv2.FillConvexPoly(mask, corners.Select(c => new Point(c.X, c.Y)).ToArray(), Scalar.All(255));
        Cv2.Erode(mask, mask, null, iterations: 4);
        var points = Cv2.GoodFeaturesToTrack(gray, MaxPoints, 0.01, 7, mask, 5, false, 0.04);
        var inv = Geometry.Invert(h);
        if (inv is null || points.Length < MinPoints)
        {
            _framePoints = [];
            _targetPoints = [];
            return;
        }
        _framePoints = points;
        _targetPoints = points.Select(p =>
        {
            var q = Geometry.Apply(inv, p.X, p.Y);
            return new Point2f((float)q.X, (float)q.Y);
        }).ToArray();
    }

    private TrackedPage Make(int target, double[] h, CameraIntrinsics k, bool followed)
    {
        var t = _recognizer.Dataset.Targets[target];
        var corners = Geometry.Corners(h, t.PictureWidth, t.PictureHeight);
        var size = _physicalSize(target);
        var pose = size is { } s ? PagePose.FromCorners(corners, k, s.Width, s.Height) : null;
        return new TrackedPage
        {
            TargetIndex = target, TargetName = t.Name, Homography = h, Corners = corners, Pose = pose,
            FollowedFromPreviousFrame = followed,
        };
    }

    public void Dispose()
    {
        _recognizer.Dispose();
        _previous?.Dispose();
    }
}
