using OpenCvSharp;
using Zorbe.Tracking.Recognition;

namespace Zorbe.Tracking.Cameras;

/// <summary>
/// Where the simulated camera is: it looks at the desk point (<see cref="X"/>, <see cref="Y"/>) (metres from the
/// page centre, x to the page's right, y to its bottom) from <see cref="Distance"/> metres away, its axis tilted
/// <see cref="TiltDegrees"/> from the desk's normal towards the direction <see cref="TiltDirectionDegrees"/>
/// (0 = the page's right, 90 = its bottom), and turned <see cref="RollDegrees"/> about its axis.
/// </summary>
public readonly record struct DeskCameraPose(
    double X, double Y, double Distance, double TiltDegrees, double TiltDirectionDegrees, double RollDegrees)
{
    /// <summary>Straight above the page centre, 35 cm away: an A4 page fills most of the frame.</summary>
    public static DeskCameraPose Default => new(0, 0, 0.35, 0, 0, 0);
}

/// <summary>What a simulated frame shows, for tests and benchmarks: the true page pose and corners.</summary>
public sealed class SimulatedFrameTruth
{
    public required DeskCameraPose CameraPose { get; init; }

    /// <summary>The page's pose, or null when no page lies on the desk.</summary>
    public required PagePose? PagePose { get; init; }

    /// <summary>The page's top-left, top-right, bottom-right, bottom-left corners in frame pixels, or null.</summary>
    public required Point2d[]? PageCorners { get; init; }

    public required string? PageName { get; init; }

    /// <summary>The blur of this frame, lens and focus error together, in pixels.</summary>
    public required double BlurSigma { get; init; }

    public required bool TorchOn { get; init; }
}

/// <summary>
/// A printed page lying on a wooden desk, seen through a virtual pinhole camera, with blur, sensor noise and uneven
/// light, and the torch of a phone. The caller sets the pose (the desktop host from keys and mouse, tests and
/// benchmarks directly). Given a clock, the lens focuses as a phone's does (<see cref="DeskCameraFocus"/>); without
/// one it is always in focus, so that a caller who sets <see cref="BlurSigma"/> gets exactly that blur.
/// </summary>
public sealed class SimulatedDeskCamera : ICameraSource
{
    private const double DeskMetresPerPixel = 0.00075;
    private readonly object _gate = new();
    private readonly Random _rng;
    private readonly Mat _desk;
    private readonly Mat[] _noise;
    private Mat? _page;
    private string? _pageName;
    private double _pageWidthMetres = 0.21, _pageHeightMetres = 0.297;
    private DeskCameraPose _pose = DeskCameraPose.Default;
    private bool _open, _active;
    private readonly DeskCameraFocus? _focus;
    private bool _torch;
    private Mat? _lightCache;
    private (double, double, double) _lightKey = (double.NaN, 0, 0);
    private Mat? _torchSpot;

    /// <param name="focusClock">Time for the lens to focus by; null = a lens that is always in focus.</param>
    public SimulatedDeskCamera(int width = 640, int height = 480, int seed = 1, TimeProvider? focusClock = null)
    {
        _focus = focusClock is null ? null : new DeskCameraFocus(focusClock);
        Width = width;
        Height = height;
        Intrinsics = CameraIntrinsics.Default(width, height);
        _rng = new Random(seed);
        _desk = DeskTexture.Create(2048, 1536, seed);
        _noise = new Mat[2];
        var noiseRng = new Random(seed * 7919 + 1);
        for (var i = 0; i < _noise.Length; i++) _noise[i] = GaussianNoise(width + 64, height + 64, noiseRng);
    }

    public string Description => "simulated desk camera";
    public int Width { get; }
    public int Height { get; }
    public CameraIntrinsics Intrinsics { get; }
    public bool IsOpen => _open;
    public bool IsActive => _active;

    /// <summary>Gaussian blur of the lens in focus, in pixels (0 = sharp); a focus error adds to it.</summary>
    public double BlurSigma { get; set; } = 0.4;

    /// <summary>Whether the simulated phone has a torch (a camera without one refuses the flash).</summary>
    public bool HasTorch { get; set; } = true;

    /// <summary>The torch is lit: only while the camera streams and it was switched on.</summary>
    public bool TorchOn { get { lock (_gate) return _torch; } }

    /// <summary>Sensor noise, standard deviation in grey levels.</summary>
    public double NoiseSigma { get; set; } = 3;

    /// <summary>How uneven the light is: 0 = flat, 0.5 = strong gradient and vignetting.</summary>
    public double LightUnevenness { get; set; } = 0.3;

    /// <summary>Direction the light falls off towards, in degrees of the image plane.</summary>
    public double LightDirectionDegrees { get; set; } = 30;

    public DeskCameraPose Pose
    {
        get { lock (_gate) return _pose; }
        set { lock (_gate) _pose = Clamp(value); }
    }

    public string? PageName { get { lock (_gate) return _pageName; } }
    public (double Width, double Height) PageSizeMetres { get { lock (_gate) return (_pageWidthMetres, _pageHeightMetres); } }

    /// <summary>The truth of the last frame handed out by <see cref="GrabFrame"/>.</summary>
    public SimulatedFrameTruth? LastFrameTruth { get; private set; }

    public void Open() => _open = true;

    public void Start()
    {
        if (!_open) throw new InvalidOperationException("The camera is not open.");
        _active = true;
    }

    public void Stop()
    {
        lock (_gate)
        {
            _active = false;
            // The torch goes out with the stream, as a phone's does.
            _torch = false;
        }
    }

    public bool SetFlash(bool on)
    {
        lock (_gate)
        {
            if (!HasTorch || !_active) return false;
            _torch = on;
            return true;
        }
    }

    public bool SetFocusMode(FocusMode mode)
    {
        lock (_gate) _focus?.SetMode(mode);
        return true;
    }

    /// <summary>Lays a page picture on the desk; its height follows from its aspect.</summary>
    public void SetPagePicture(Mat bgr, string? name = null, double widthMetres = 0.21)
    {
        if (bgr.Empty()) throw new ArgumentException("The page picture is empty.");
        var copy = new Mat();
        if (bgr.Channels() == 1) Cv2.CvtColor(bgr, copy, ColorConversionCodes.GRAY2BGR);
        else if (bgr.Channels() == 4) Cv2.CvtColor(bgr, copy, ColorConversionCodes.BGRA2BGR);
        else bgr.CopyTo(copy);
        lock (_gate)
        {
            _page?.Dispose();
            _page = copy;
            _pageName = name;
            _pageWidthMetres = widthMetres;
            _pageHeightMetres = widthMetres * copy.Height / copy.Width;
        }
    }

    public void SetPagePicture(string path, double widthMetres = 0.21)
    {
        using var m = Cv2.ImRead(path, ImreadModes.Color);
        if (m.Empty()) throw new InvalidDataException($"The page picture '{path}' cannot be read.");
        SetPagePicture(m, Path.GetFileNameWithoutExtension(path), widthMetres);
    }

    public void SetPagePicture(byte[] encoded, string? name = null, double widthMetres = 0.21)
    {
        using var m = Cv2.ImDecode(encoded, ImreadModes.Color);
        if (m.Empty()) throw new InvalidDataException("The page picture cannot be decoded.");
        SetPagePicture(m, name, widthMetres);
    }

    /// <summary>Takes the page away: the camera sees only the desk.</summary>
    public void ClearPage()
    {
        lock (_gate)
        {
            _page?.Dispose();
            _page = null;
            _pageName = null;
        }
    }

    // Controls for the desktop host. Moves are in the camera's own image directions, so a key moves the view the way
    // it points whatever the roll.
    public void Move(double rightMetres, double downMetres)
    {
        lock (_gate)
        {
            var a = _pose.RollDegrees * Math.PI / 180;
            var dx = rightMetres * Math.Cos(a) - downMetres * Math.Sin(a);
            var dy = rightMetres * Math.Sin(a) + downMetres * Math.Cos(a);
            _pose = Clamp(_pose with { X = _pose.X + dx, Y = _pose.Y + dy });
        }
    }

    public void Tilt(double degrees) { lock (_gate) _pose = Clamp(_pose with { TiltDegrees = _pose.TiltDegrees + degrees }); }

    public void TurnTiltDirection(double degrees) { lock (_gate) _pose = Clamp(_pose with { TiltDirectionDegrees = _pose.TiltDirectionDegrees + degrees }); }

    public void Rotate(double degrees) { lock (_gate) _pose = Clamp(_pose with { RollDegrees = _pose.RollDegrees + degrees }); }

    /// <summary>Moves the camera away from (positive) or towards the desk.</summary>
    public void Lift(double metres) { lock (_gate) _pose = Clamp(_pose with { Distance = _pose.Distance + metres }); }

    private static DeskCameraPose Clamp(DeskCameraPose p) => p with
    {
        X = Math.Clamp(p.X, -0.6, 0.6),
        Y = Math.Clamp(p.Y, -0.45, 0.45),
        Distance = Math.Clamp(p.Distance, 0.08, 3.0),
        TiltDegrees = Math.Clamp(p.TiltDegrees, 0, 75),
        TiltDirectionDegrees = ((p.TiltDirectionDegrees % 360) + 360) % 360,
        RollDegrees = ((p.RollDegrees % 360) + 360) % 360,
    };

    public bool GrabFrame(Mat bgr)
    {
        if (!_active) return false;
        LastFrameTruth = Render(bgr);
        return true;
    }

    /// <summary>Camera rotation (desk to camera, row-major) and translation for a pose.</summary>
    public static (double[,] R, double[] T) Extrinsics(DeskCameraPose p)
    {
        var tilt = p.TiltDegrees * Math.PI / 180;
        var dir = p.TiltDirectionDegrees * Math.PI / 180;
        var f = new[] { Math.Sin(tilt) * Math.Cos(dir), Math.Sin(tilt) * Math.Sin(dir), Math.Cos(tilt) };
        // Untilted and unrolled, the image's x and y run along the page's right and bottom.
        var yRef = new[] { 0.0, 1.0, 0.0 };
        var x = Normalize(Cross(yRef, f));
        var y = Cross(f, x);
        var roll = p.RollDegrees * Math.PI / 180;
        double c = Math.Cos(roll), s = Math.Sin(roll);
        var xr = new[] { c * x[0] + s * y[0], c * x[1] + s * y[1], c * x[2] + s * y[2] };
        var yr = new[] { -s * x[0] + c * y[0], -s * x[1] + c * y[1], -s * x[2] + c * y[2] };
        var r = new double[3, 3];
        for (var i = 0; i < 3; i++) { r[0, i] = xr[i]; r[1, i] = yr[i]; r[2, i] = f[i]; }
        var centre = new[] { p.X - p.Distance * f[0], p.Y - p.Distance * f[1], -p.Distance * f[2] };
        var t = new double[3];
        for (var i = 0; i < 3; i++) t[i] = -(r[i, 0] * centre[0] + r[i, 1] * centre[1] + r[i, 2] * centre[2]);
        return (r, t);
    }

    /// <summary>Renders one frame of the current scene and returns what it shows.</summary>
    public SimulatedFrameTruth Render(Mat bgr)
    {
        lock (_gate)
        {
            var pose = _pose;
            var (r, t) = Extrinsics(pose);
            var k = Intrinsics;
            // Desk plane to image: K [r1 r2 t].
            var plane = new double[9];
            for (var i = 0; i < 3; i++)
            {
                plane[i * 3 + 0] = r[i, 0];
                plane[i * 3 + 1] = r[i, 1];
                plane[i * 3 + 2] = t[i];
            }
            var kp = Geometry.Multiply([k.Fx, 0, k.Cx, 0, k.Fy, k.Cy, 0, 0, 1], plane);
            var size = new Size(Width, Height);

            var deskToPlane = new double[] { DeskMetresPerPixel, 0, -_desk.Width / 2.0 * DeskMetresPerPixel, 0, DeskMetresPerPixel, -_desk.Height / 2.0 * DeskMetresPerPixel, 0, 0, 1 };
            using (var hDesk = ToMat(Geometry.Multiply(kp, deskToPlane)))
            {
                Cv2.WarpPerspective(_desk, bgr, hDesk, size, InterpolationFlags.Linear, BorderTypes.Reflect101);
            }

            PagePose? pagePose = null;
            Point2d[]? corners = null;
            if (_page is not null)
            {
                var pw = _pageWidthMetres;
                var ph = _pageHeightMetres;
                var pageToPlane = new double[] { pw / _page.Width, 0, -pw / 2, 0, ph / _page.Height, -ph / 2, 0, 0, 1 };
                var hPage = Geometry.Multiply(kp, pageToPlane);
                corners = Geometry.Corners(hPage, _page.Width, _page.Height);
                pagePose = new PagePose(r, t);
                if (corners.All(c => double.IsFinite(c.X) && double.IsFinite(c.Y)) && Math.Abs(Geometry.Area(corners)) > 1)
                {
                    DrawPage(bgr, hPage, corners, size);
                }
            }

            var torch = _torch ? TorchStrength(pose.Distance) : 0;
            ApplyLight(bgr, torch);
            var defocus = _focus?.Advance(pose.Distance) ?? 0;
            var blur = Math.Sqrt(BlurSigma * BlurSigma + defocus * defocus);
            if (blur > 0.05) Cv2.GaussianBlur(bgr, bgr, new Size(0, 0), blur);
            // More light, less sensor gain: the torch quietens the noise.
            if (NoiseSigma > 0) AddNoise(bgr, NoiseSigma / (1 + torch));
            return new SimulatedFrameTruth
            {
                CameraPose = pose, PagePose = pagePose, PageCorners = corners, PageName = _pageName, BlurSigma = blur,
                TorchOn = _torch,
            };
        }
    }

    private void DrawPage(Mat frame, double[] hPage, Point2d[] corners, Size size)
    {
        // Shrink a large picture close to its size on screen first: a perspective warp alone would alias.
        var page = _page!;
        double Len(Point2d a, Point2d b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));
        var onScreen = Math.Max(Math.Max(Len(corners[0], corners[1]), Len(corners[3], corners[2])) / page.Width,
                                Math.Max(Len(corners[0], corners[3]), Len(corners[1], corners[2])) / page.Height);
        var src = page;
        Mat? small = null;
        var h = hPage;
        if (onScreen < 0.5)
        {
            var s = Math.Max(onScreen * 1.5, 16.0 / Math.Min(page.Width, page.Height));
            small = new Mat();
            Cv2.Resize(page, small, new Size(Math.Max(2, (int)Math.Round(page.Width * s)), Math.Max(2, (int)Math.Round(page.Height * s))), 0, 0, InterpolationFlags.Area);
            var sx = (double)page.Width / small.Width;
            var sy = (double)page.Height / small.Height;
            // small pixel centre u maps to page (u + 0.5) * sx - 0.5.
            h = Geometry.Multiply(hPage, [sx, 0, 0.5 * sx - 0.5, 0, sy, 0.5 * sy - 0.5, 0, 0, 1]);
            src = small;
        }
        using var hMat = ToMat(h);
        using var warped = new Mat();
        Cv2.WarpPerspective(src, warped, hMat, size, InterpolationFlags.Linear, BorderTypes.Constant, Scalar.All(0));
        // Anti-aliased page edge: coverage of the quad at 4x resolution.
        using var big = new Mat(size.Height * 4, size.Width * 4, MatType.CV_8UC1, Scalar.All(0));
        var poly = corners.Select(c => new Point((int)Math.Round((c.X + 0.5) * 64 - 8), (int)Math.Round((c.Y + 0.5) * 64 - 8))).ToArray();
        Cv2.FillConvexPoly(big, poly, Scalar.All(255), LineTypes.Link8, 4);
        using var alpha8 = new Mat();
        Cv2.Resize(big, alpha8, size, 0, 0, InterpolationFlags.Area);
        using var alpha = new Mat();
        alpha8.ConvertTo(alpha, MatType.CV_32FC1, 1 / 255.0);
        using var inverse = new Mat();
        Cv2.Subtract(Scalar.All(1.0), alpha, inverse);
        using var desk = frame.Clone();
        Cv2.BlendLinear(warped, desk, alpha, inverse, frame);
        small?.Dispose();
    }

    /// <summary>How much the torch adds to the light at the centre of the view: it falls off with the square of the distance.</summary>
    private static double TorchStrength(double distanceMetres) =>
        Math.Min(0.8, 0.3 * Math.Pow(DeskCameraPose.Default.Distance / distanceMetres, 2));

    private void ApplyLight(Mat frame, double torch)
    {
        if (LightUnevenness <= 0 && torch <= 0) return;
        using var f32 = new Mat();
        frame.ConvertTo(f32, MatType.CV_32FC3);
        if (LightUnevenness > 0) Cv2.Multiply(f32, RoomLight(), f32);
        if (torch > 0)
        {
            // The torch's light adds to the room's, in proportion to what the desk and the page reflect.
            using var lit = new Mat();
            Cv2.Multiply(f32, TorchSpot(), lit, torch);
            Cv2.Add(f32, lit, f32);
        }
        f32.ConvertTo(frame, MatType.CV_8UC3);
    }

    // A cool-white pool of light around the view's centre.
    private Mat TorchSpot()
    {
        if (_torchSpot is not null) return _torchSpot;
        var spot = new Mat(Height, Width, MatType.CV_32FC3);
        var diag = Math.Sqrt(Width * Width + Height * Height) / 2;
        var pixels = spot.AsSpan<Vec3f>();
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                double u = (x - Width / 2.0) / diag, v = (y - Height / 2.0) / diag;
                var f = (float)Math.Exp(-(u * u + v * v) / 0.5);
                pixels[y * Width + x] = new Vec3f(f * 1.05f, f, f * 0.93f);
            }
        }
        return _torchSpot = spot;
    }

    private Mat RoomLight()
    {
        var key = (LightUnevenness, LightDirectionDegrees, (double)Width);
        if (_lightCache is null || _lightKey != key)
        {
            _lightCache?.Dispose();
            var gain = new Mat(Height, Width, MatType.CV_32FC3);
            var a = LightDirectionDegrees * Math.PI / 180;
            var (dx, dy) = (Math.Cos(a), Math.Sin(a));
            var diag = Math.Sqrt(Width * Width + Height * Height) / 2;
            var indexer = gain.AsSpan<Vec3f>();
            for (var y = 0; y < Height; y++)
            {
                for (var x = 0; x < Width; x++)
                {
                    double u = (x - Width / 2.0) / diag, v = (y - Height / 2.0) / diag;
                    var g = 1.0 - LightUnevenness * (0.8 * (u * dx + v * dy) + 0.6 * (u * u + v * v)) + 0.05;
                    var f = (float)Math.Max(0.2, g);
                    // Warm light on the bright side.
                    indexer[y * Width + x] = new Vec3f(f * 0.97f, f, f * 1.02f);
                }
            }
            _lightCache = gain;
            _lightKey = key;
        }
        return _lightCache;
    }

    private void AddNoise(Mat frame, double sigma)
    {
        var bank = _noise[_rng.Next(_noise.Length)];
        var ox = _rng.Next(bank.Width - Width + 1);
        var oy = _rng.Next(bank.Height - Height + 1);
        using var roi = new Mat(bank, new Rect(ox, oy, Width, Height));
        using var f16 = new Mat();
        frame.ConvertTo(f16, MatType.CV_16SC3);
        using var scaled = new Mat();
        roi.ConvertTo(scaled, MatType.CV_16SC3, sigma / 8.0);
        Cv2.Add(f16, scaled, f16);
        f16.ConvertTo(frame, MatType.CV_8UC3);
    }

    // Noise with standard deviation 8, scaled per frame.
    private static Mat GaussianNoise(int w, int h, Random rng)
    {
        var m = new Mat(h, w, MatType.CV_16SC3);
        var idx = m.AsSpan<Vec3s>();
        for (var i = 0; i < idx.Length; i++) idx[i] = new Vec3s(N(rng), N(rng), N(rng));
        return m;

        static short N(Random r)
        {
            var u1 = 1.0 - r.NextDouble();
            var u2 = r.NextDouble();
            return (short)Math.Round(8 * Math.Sqrt(-2 * Math.Log(u1)) * Math.Cos(2 * Math.PI * u2));
        }
    }

    private static Mat ToMat(double[] h)
    {
        var m = new Mat(3, 3, MatType.CV_64FC1);
        for (var i = 0; i < 9; i++) m.Set(i / 3, i % 3, h[i]);
        return m;
    }

    private static double[] Cross(double[] a, double[] b) =>
        [a[1] * b[2] - a[2] * b[1], a[2] * b[0] - a[0] * b[2], a[0] * b[1] - a[1] * b[0]];

    private static double[] Normalize(double[] v)
    {
        var n = Math.Sqrt(v[0] * v[0] + v[1] * v[1] + v[2] * v[2]);
        return [v[0] / n, v[1] / n, v[2] / n];
    }

    public void Dispose()
    {
        _active = false;
        _open = false;
        _desk.Dispose();
        foreach (var n in _noise) n.Dispose();
        _page?.Dispose();
        _lightCache?.Dispose();
        _torchSpot?.Dispose();
    }
}
