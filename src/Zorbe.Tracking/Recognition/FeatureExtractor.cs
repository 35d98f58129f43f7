using System.Diagnostics;
using OpenCvSharp;

namespace Zorbe.Tracking.Recognition;

/// <summary>One keypoint of a target picture, in the picture's own pixels.</summary>
/// <remarks>
/// A dataset holds a thousand or more of these per page: size and angle are kept at half precision (a size to a
/// thousandth, an angle to a quarter degree, far finer than ORB measures them), which makes a point 20 bytes.
/// </remarks>
public struct TargetKeypoint
{
    public float X, Y, Response;
    private Half _size, _angle;
    private short _octave;

    /// <summary>Another page of the dataset has a look-alike of this point (a shared layout, a repeated word).</summary>
    public bool Common;

    public float Size { readonly get => (float)_size; set => _size = (Half)value; }

    /// <summary>Orientation in degrees, 0 to 360.</summary>
    public float Angle { readonly get => (float)_angle; set => _angle = (Half)value; }

    /// <summary>Pyramid level the point was found at.</summary>
    public int Octave { readonly get => _octave; set => _octave = (short)Math.Clamp(value, short.MinValue, short.MaxValue); }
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
    public FeatureSet(TargetKeypoint[] points, ReadOnlyMemory<ulong> words)
    {
        if (words.Length != points.Length * DescriptorWords) throw new ArgumentException("Descriptor count mismatch.");
        Points = points;
        Words = words;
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

    /// <summary>Point indices by decreasing response, spread over the picture (computed on first use).</summary>
    public int[] Order => _order ??= SpreadOrder();

    private int[]? _order;

    // Strongest first, but cell by cell, so that a prefix of the order covers the whole picture.
    private int[] SpreadOrder()
    {
        if (Count == 0) return [];
        float maxX = 1, maxY = 1;
        foreach (var p in Points) { maxX = Math.Max(maxX, p.X); maxY = Math.Max(maxY, p.Y); }
        const int grid = 8;
        var cells = new List<int>[grid * grid];
        for (var i = 0; i < Count; i++)
        {
            var cx = Math.Min(grid - 1, (int)(Points[i].X / maxX * grid));
            var cy = Math.Min(grid - 1, (int)(Points[i].Y / maxY * grid));
            (cells[cy * grid + cx] ??= new List<int>()).Add(i);
        }
        foreach (var c in cells) c?.Sort((a, b) => Points[b].Response.CompareTo(Points[a].Response));
        var order = new List<int>(Count);
        for (var rank = 0; order.Count < Count; rank++)
        {
            foreach (var c in cells)
            {
                if (c is not null && rank < c.Count) order.Add(c[rank]);
            }
        }
        return order.ToArray();
    }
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

    public FeatureExtractor(int maxFeatures, int gridX, int gridY, int fastThreshold = 12)
    {
        _maxFeatures = maxFeatures;
        _gridX = gridX;
        _gridY = gridY;
        _orb = ORB.Create(maxFeatures * 5 / 2, PyramidScale, PyramidLevels, PatchSize, 0, 2, ORBScoreType.Harris, PatchSize, fastThreshold);
    }

    private const float PyramidScale = 1.2f;
    private const int PyramidLevels = 8;
    private const int PatchSize = 31;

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
        var features = Extract(gray);
        var start = Stopwatch.GetTimestamp();
        var picture = GrayPicture.From(gray);
        Times.Add(FeaturePart.KeepPixels, start);
        return new FeatureSet(features.Points, features.Words) { Picture = picture };
    }

    public FeatureSet Extract(Mat gray, Mat? mask = null, float scaleX = 1f, float scaleY = 1f)
    {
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
        var n = kps.Length;
        var points = new TargetKeypoint[n];
        for (var i = 0; i < n; i++)
        {
            var k = kps[i];
            points[i] = new TargetKeypoint
            {
                // Pixel centres sit on integer coordinates at both scales.
                X = (k.Pt.X + 0.5f) * scaleX - 0.5f, Y = (k.Pt.Y + 0.5f) * scaleY - 0.5f, Size = k.Size * scaleX,
                Angle = k.Angle, Response = k.Response, Octave = k.Octave,
            };
        }
        return new FeatureSet(points, Words(desc, n));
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

    private static ulong[] Words(Mat desc, int n)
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
            list.Sort((a, b) => b.Response.CompareTo(a.Response));
            for (var i = 0; i < Math.Min(perCell, list.Count); i++) picked.Add(list[i]);
        }
        if (picked.Count > _maxFeatures)
        {
            picked.Sort((a, b) => b.Response.CompareTo(a.Response));
            picked.RemoveRange(_maxFeatures, picked.Count - _maxFeatures);
        }
        return picked.ToArray();
    }

    public void Dispose() => _orb.Dispose();
}
