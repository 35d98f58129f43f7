using System.Diagnostics;
using OpenCvSharp;

namespace Zorbe.Tracking.Recognition;

/// <summary>One keypoint of a target picture, in the picture's own pixels.</summary>
/// <remarks>
/// A dataset holds a thousand or more of these per page, so a point is 8 bytes: x and y to an eighth of a pixel in
/// pictures of up to <see cref="MaxPictureSide"/> pixels a side, the size at half precision (to a thousandth) and the
/// angle in 15 bits (to a hundredth of a degree), all far finer than ORB measures them, with the look-alike flag in
/// the angle's spare bit.
/// </remarks>
public struct TargetKeypoint
{
    private short _x, _y;
    private Half _size;
    private ushort _angleAndCommon;

    /// <summary>Longest side of a picture whose points can be held.</summary>
    public const int MaxPictureSide = 4096;

    /// <summary>Steps of a pixel that x and y are kept in.</summary>
    public const int CoordinateSteps = 8;

    private const ushort CommonBit = 0x8000;
    private const int AngleSteps = CommonBit;

    public float X { readonly get => _x / (float)CoordinateSteps; set => _x = ToSteps(value); }
    public float Y { readonly get => _y / (float)CoordinateSteps; set => _y = ToSteps(value); }

    private static short ToSteps(float value) =>
        (short)Math.Clamp(MathF.Round(value * CoordinateSteps), short.MinValue, short.MaxValue);

    public float Size { readonly get => (float)_size; set => _size = (Half)value; }

    /// <summary>Orientation in degrees, 0 to 360.</summary>
    public float Angle
    {
        readonly get => (_angleAndCommon & (AngleSteps - 1)) * (360f / AngleSteps);
        set
        {
            var step = (int)Math.Round(value / 360.0 * AngleSteps) % AngleSteps;
            if (step < 0) step += AngleSteps;
            _angleAndCommon = (ushort)((_angleAndCommon & CommonBit) | step);
        }
    }

    /// <summary>Another page of the dataset has a look-alike of this point (a shared layout, a repeated word).</summary>
    public bool Common
    {
        readonly get => (_angleAndCommon & CommonBit) != 0;
        set => _angleAndCommon = (ushort)(value ? _angleAndCommon | CommonBit : _angleAndCommon & ~CommonBit);
    }
}

/// <summary>Keypoints and their 32-byte binary descriptors (descriptor i, four 64-bit words, belongs to point i).</summary>
public sealed class FeatureSet
{
    public const int DescriptorBytes = 32;
    public const int DescriptorWords = DescriptorBytes / sizeof(ulong);

    public FeatureSet(TargetKeypoint[] points, byte[] descriptors)
        : this(points, ToWords(descriptors))
    {
    }

    /// <summary>A set over descriptor words kept elsewhere (a dataset keeps every target's in one array).</summary>
    /// <param name="order">The points in the order they are best used in (see <see cref="Order"/>); as given when null.</param>
    public FeatureSet(TargetKeypoint[] points, ReadOnlyMemory<ulong> words, int[]? order = null)
    {
        if (words.Length != points.Length * DescriptorWords) throw new ArgumentException("Descriptor count mismatch.");
        if (order is not null && order.Length != points.Length) throw new ArgumentException("Order count mismatch.");
        Points = points;
        Words = words;
        _order = order;
    }

    /// <summary>The grey picture the features were taken from, when kept for checks that look at its pixels.</summary>
    public GrayPicture? Picture { get; init; }

    public TargetKeypoint[] Points { get; }
    public ReadOnlyMemory<ulong> Words { get; }
    public ReadOnlySpan<byte> Descriptors => System.Runtime.InteropServices.MemoryMarshal.AsBytes(Words.Span);
    public int Count => Points.Length;

    private static ulong[] ToWords(byte[] descriptors)
    {
        if (descriptors.Length % DescriptorBytes != 0) throw new ArgumentException("Descriptor count mismatch.");
        var words = new ulong[descriptors.Length / sizeof(ulong)];
        descriptors.AsSpan().CopyTo(System.Runtime.InteropServices.MemoryMarshal.AsBytes(words.AsSpan()));
        return words;
    }

    /// <summary>Point indices by decreasing response, spread over the picture, for sets a picture's features were taken into.</summary>
    public int[] Order => _order ??= Enumerable.Range(0, Count).ToArray();

    private int[]? _order;
}

/// <summary>
/// Oriented FAST / rotated BRIEF features, spread over the picture on a grid so that text-heavy corners of a page do
/// not take every point (a spread set survives partial views and gives a better conditioned homography).
/// </summary>
public sealed class FeatureExtractor : IDisposable
{
    private readonly ORB _orb;
    private readonly int _maxFeatures;
    private readonly int _gridX, _gridY;
    private readonly int _fastThreshold;
    private FastFeatureDetector? _fast;
    private ORB? _oneLevel;

    public FeatureExtractor(int maxFeatures, int gridX, int gridY, int fastThreshold = 12)
    {
        _maxFeatures = maxFeatures;
        _gridX = gridX;
        _gridY = gridY;
        _fastThreshold = fastThreshold;
        _orb = ORB.Create(Detected, PyramidScale, PyramidLevels, PatchSize, 0, 2, ORBScoreType.Harris, PatchSize, fastThreshold);
    }

    // Points detected before the grid keeps the best spread of them.
    private int Detected => _maxFeatures * 5 / 2;

    private const float PyramidScale = 1.2f;
    private const int PyramidLevels = 8;
    internal const int PatchSize = 31;

    /// <summary>Diameter (pixels of the picture) of the smallest and largest features found in a picture.</summary>
    public const double SmallestFeatureSize = PatchSize;

    public static readonly double LargestFeatureSize = PatchSize * Math.Pow(PyramidScale, PyramidLevels - 1);

    /// <summary>Longest side a page picture is scaled to before its features are taken.</summary>
    public const int TargetMaxSide = 640;

    /// <summary>Time spent so far in each part of extracting features.</summary>
    public PartTimes<FeaturePart> Times { get; } = new();

    /// <summary>The features of a camera frame, which keeps its pixels for the checks of a candidate page.</summary>
    public FeatureSet ExtractFrame(Mat gray)
    {
        if (gray.Type() != MatType.CV_8UC1) throw new ArgumentException("A frame's features are taken from an 8-bit grey picture.", nameof(gray));
        CheckPictureSide(gray, 1, 1);
        var start = Stopwatch.GetTimestamp();
        using var pyramid = new FramePyramid(gray, PyramidScale, PyramidLevels, PatchSize);
        Times.Add(FeaturePart.Pyramid, start);
        start = Stopwatch.GetTimestamp();
        _fast ??= FastFeatureDetector.Create(_fastThreshold, true);
        var detected = pyramid.Detect(_fast, _fastThreshold, PointsPerLevel(Detected), PatchSize);
        Times.Add(FeaturePart.Detect, start);
        start = Stopwatch.GetTimestamp();
        var chosen = SpreadOverGrid(detected.ToArray(), gray.Width, gray.Height);
        Times.Add(FeaturePart.Grid, start);
        start = Stopwatch.GetTimestamp();
        pyramid.Orient(chosen);
        Times.Add(FeaturePart.Orient, start);
        start = Stopwatch.GetTimestamp();
        _oneLevel ??= ORB.Create(Detected, PyramidScale, 1, PatchSize, 0, 2, ORBScoreType.Harris, PatchSize, _fastThreshold);
        var (kps, words) = pyramid.Describe(_oneLevel, chosen);
        Times.Add(FeaturePart.Describe, start);
        start = Stopwatch.GetTimestamp();
        var picture = GrayPicture.From(gray);
        Times.Add(FeaturePart.KeepPixels, start);
        return new FeatureSet(TargetPoints(kps, 1, 1), words, SpreadOrder(kps)) { Picture = picture };
    }

    // How ORB shares its points among the levels: in proportion to each level's area.
    private static int[] PointsPerLevel(int total)
    {
        var perLevel = new int[PyramidLevels];
        var factor = 1 / PyramidScale;
        var share = total * (1 - factor) / (1 - (float)Math.Pow(factor, PyramidLevels));
        var sum = 0;
        for (var level = 0; level < PyramidLevels - 1; level++)
        {
            perLevel[level] = (int)Math.Round(share);
            sum += perLevel[level];
            share *= factor;
        }
        perLevel[PyramidLevels - 1] = Math.Max(total - sum, 0);
        return perLevel;
    }

    public FeatureSet Extract(Mat gray, Mat? mask = null, float scaleX = 1f, float scaleY = 1f)
    {
        CheckPictureSide(gray, scaleX, scaleY);
        var start = Stopwatch.GetTimestamp();
        var detected = _orb.Detect(gray, mask);
        Times.Add(FeaturePart.Detect, start);
        start = Stopwatch.GetTimestamp();
        var chosen = SpreadOverGrid(detected, gray.Width, gray.Height);
        Times.Add(FeaturePart.Grid, start);
        start = Stopwatch.GetTimestamp();
        using var desc = new Mat();
        var kps = chosen;
        _orb.Compute(gray, ref kps, desc);
        Times.Add(FeaturePart.Describe, start);
        return new FeatureSet(TargetPoints(kps, scaleX, scaleY), Words(desc, kps.Length), SpreadOrder(kps));
    }

    private static void CheckPictureSide(Mat gray, float scaleX, float scaleY)
    {
        if (Math.Max(gray.Width * scaleX, gray.Height * scaleY) > TargetKeypoint.MaxPictureSide)
            throw new ArgumentException($"Features are taken from pictures of up to {TargetKeypoint.MaxPictureSide} pixels a side.", nameof(gray));
    }

    /// <summary>The points found in a picture, in the pixels of one <paramref name="scaleX"/> x <paramref name="scaleY"/> times its size.</summary>
    private static TargetKeypoint[] TargetPoints(KeyPoint[] kps, float scaleX, float scaleY)
    {
        var points = new TargetKeypoint[kps.Length];
        for (var i = 0; i < kps.Length; i++)
        {
            var k = kps[i];
            points[i] = new TargetKeypoint
            {
                // Pixel centres sit on integer coordinates at both scales.
                X = (k.Pt.X + 0.5f) * scaleX - 0.5f, Y = (k.Pt.Y + 0.5f) * scaleY - 0.5f, Size = k.Size * scaleX,
                Angle = k.Angle,
            };
        }
        return points;
    }

    // Strongest first, but cell by cell, so that a prefix of the order covers the whole picture.
    private static int[] SpreadOrder(KeyPoint[] kps)
    {
        if (kps.Length == 0) return [];
        float maxX = 1, maxY = 1;
        foreach (var k in kps) { maxX = Math.Max(maxX, k.Pt.X); maxY = Math.Max(maxY, k.Pt.Y); }
        const int grid = 8;
        var cells = new List<int>[grid * grid];
        for (var i = 0; i < kps.Length; i++)
        {
            var cx = Math.Min(grid - 1, (int)(kps[i].Pt.X / maxX * grid));
            var cy = Math.Min(grid - 1, (int)(kps[i].Pt.Y / maxY * grid));
            (cells[cy * grid + cx] ??= new List<int>()).Add(i);
        }
        foreach (var c in cells) c?.Sort((a, b) => kps[b].Response.CompareTo(kps[a].Response));
        var order = new List<int>(kps.Length);
        for (var rank = 0; order.Count < kps.Length; rank++)
        {
            foreach (var c in cells)
            {
                if (c is not null && rank < c.Count) order.Add(c[rank]);
            }
        }
        return order.ToArray();
    }

    /// <summary>
    /// Descriptors of a picture at keypoints chosen by the caller, each at its own octave and angle: the keypoints
    /// ORB could describe (too near the border it drops them; class ids are kept) and their descriptor words.
    /// </summary>
    public (KeyPoint[] Points, ulong[] Words) Describe(Mat gray, KeyPoint[] keypoints)
    {
        using var desc = new Mat();
        var kps = keypoints;
        _orb.Compute(gray, ref kps, desc);
        return (kps, Words(desc, kps.Length));
    }

    internal static ulong[] Words(Mat desc, int n)
    {
        var words = new long[n * FeatureSet.DescriptorWords];
        if (n > 0)
        {
            if (desc.Rows != n || desc.Cols != FeatureSet.DescriptorBytes || !desc.IsContinuous())
                throw new InvalidOperationException("Unexpected descriptor layout.");
            System.Runtime.InteropServices.Marshal.Copy(desc.Data, words, 0, words.Length);
        }
        return System.Runtime.InteropServices.MemoryMarshal.Cast<long, ulong>(words.AsSpan()).ToArray();
    }

    /// <summary>Octaves of the pyramid features are found in, and the size of a feature at each.</summary>
    public const int Octaves = PyramidLevels;

    public static double FeatureSize(int octave) => PatchSize * Math.Pow(PyramidScale, octave);

    /// <summary>The pyramid octave whose features come nearest a size (pixels), which may lie outside the pyramid.</summary>
    public static int NearestOctave(double size) => (int)Math.Round(Math.Log(size / PatchSize) / Math.Log(PyramidScale));

    private KeyPoint[] SpreadOverGrid(KeyPoint[] all, int width, int height)
    {
        if (all.Length <= _maxFeatures) return all;
        var cells = _gridX * _gridY;
        var perCell = (int)Math.Ceiling(_maxFeatures * 1.5 / cells);
        var byCell = new List<KeyPoint>[cells];
        foreach (var k in all)
        {
            var cx = Math.Clamp((int)(k.Pt.X * _gridX / width), 0, _gridX - 1);
            var cy = Math.Clamp((int)(k.Pt.Y * _gridY / height), 0, _gridY - 1);
            (byCell[cy * _gridX + cx] ??= new List<KeyPoint>()).Add(k);
        }
        var picked = new List<KeyPoint>(_maxFeatures * 2);
        foreach (var list in byCell)
        {
            if (list is null) continue;
            list.Sort((a, b) => Strength(b).CompareTo(Strength(a)));
            for (var i = 0; i < Math.Min(perCell, list.Count); i++) picked.Add(list[i]);
        }
        if (picked.Count > _maxFeatures)
        {
            picked.Sort((a, b) => Strength(b).CompareTo(Strength(a)));
            picked.RemoveRange(_maxFeatures, picked.Count - _maxFeatures);
        }
        return picked.ToArray();
    }

    // The corner response per pixel of the octave's picture times the pixels it stands for: by raw response the
    // finest octave's glyph corners crowd out the coarse ones, which match far more often, most of all on a page
    // seen so close that its finest detail is finer than anything a target keeps.
    private static double Strength(KeyPoint k) => k.Response * OctavePixels[k.Octave];

    private static readonly double[] OctavePixels = Enumerable.Range(0, PyramidLevels).Select(o => Math.Pow(PyramidScale * PyramidScale, o)).ToArray();

    public void Dispose()
    {
        _orb.Dispose();
        _fast?.Dispose();
        _oneLevel?.Dispose();
    }
}
