using System.Runtime.Intrinsics;
using OpenCvSharp;

namespace Zorbe.Tracking.Recognition;

/// <summary>
/// A frame's ORB keypoints found step by step over one pyramid, built once and used again to describe them: FAST
/// on each level, the strongest by FAST score, then by Harris score, as ORB itself keeps them. Angles are left to
/// <see cref="Orient"/>, so only the points a caller keeps pay for them, and describing needs no second pyramid.
/// </summary>
internal sealed unsafe class FramePyramid : IDisposable
{
    private const int HarrisBlock = 7;
    private const float HarrisK = 0.04f;

    private readonly Mat[] _levels;
    private readonly float[] _scales;
    private readonly int _edge;
    private readonly bool _ownsFirst;

    /// <param name="gray">The frame, 8-bit grey; it must outlive the pyramid, whose first level it is.</param>
    public FramePyramid(Mat gray, float scaleFactor, int levels, int edge)
    {
        _edge = edge;
        _levels = new Mat[levels];
        _scales = new float[levels];
        _levels[0] = gray.IsContinuous() ? gray : gray.Clone();
        _ownsFirst = !ReferenceEquals(_levels[0], gray);
        _scales[0] = 1;
        for (var level = 1; level < levels; level++)
        {
            _scales[level] = (float)Math.Pow(scaleFactor, level);
            // Each level from the one before, sized as ORB sizes its own, so that its points and descriptors agree.
            var size = new Size((int)Math.Round(gray.Width / _scales[level]), (int)Math.Round(gray.Height / _scales[level]));
            _levels[level] = new Mat();
            Cv2.Resize(_levels[level - 1], _levels[level], size, 0, 0, InterpolationFlags.LinearExact);
        }
    }

    /// <summary>
    /// The strongest FAST corners of each level, <paramref name="perLevel"/>[level] of them (twice that by FAST
    /// score first), away from the level's edges, scored by Harris; in the frame's pixels, octave and size set.
    /// </summary>
    public List<KeyPoint> Detect(FastFeatureDetector fast, int threshold, int[] perLevel, int patchSize)
    {
        var all = new List<KeyPoint>();
        Span<int> byScore = stackalloc int[256];
        for (var level = 0; level < _levels.Length; level++)
        {
            var img = _levels[level];
            var corners = FastCorners.Detect(img, threshold, _edge, fast);
            byScore.Clear();
            foreach (var k in corners) byScore[k.Score]++;
            // FAST scores are whole numbers below 256: the weakest score kept is found by counting.
            var weakest = 0;
            for (int score = byScore.Length - 1, count = 0; score >= 0; score--)
            {
                count += byScore[score];
                if (count >= 2 * perLevel[level]) { weakest = score; break; }
            }
            var step = (int)img.Step();
            var data = (byte*)img.Data;
            var scored = new List<KeyPoint>(Math.Min(corners.Count, 2 * perLevel[level] + 64));
            foreach (var k in corners)
            {
                if (k.Score >= weakest) scored.Add(new KeyPoint(k.X, k.Y, 7, -1, Harris(data, step, k.X, k.Y)));
            }
            var floor = NthStrongest(scored, perLevel[level]);
            var scale = _scales[level];
            foreach (var k in scored)
            {
                if (k.Response >= floor) all.Add(new KeyPoint(k.Pt.X * scale, k.Pt.Y * scale, patchSize * scale, -1, k.Response, level));
            }
        }
        return all;
    }

    /// <summary>Sets each point's angle, the direction of its patch's intensity centroid, as ORB does.</summary>
    public void Orient(KeyPoint[] points)
    {
        for (var i = 0; i < points.Length; i++)
        {
            var k = points[i];
            var img = _levels[k.Octave];
            var scale = 1 / _scales[k.Octave];
            var center = (byte*)img.Data + (int)Math.Round(k.Pt.Y * scale) * img.Step() + (int)Math.Round(k.Pt.X * scale);
            var (m01, m10) = Moments(center, (int)img.Step());
            k.Angle = Cv2.FastAtan2(m01, m10);
            points[i] = k;
        }
    }

    // The first moments of a round patch of 31 pixels, a row of 32 at a time (lane i is column i - 16).
    private static (int M01, int M10) Moments(byte* center, int step)
    {
        var masks = PatchRowMasks;
        var row = Vector256.Load(center - 16) & masks[0];
        var (sumLow, sumHigh) = Vector256.Widen(row);
        var weightedLow = Vector256<ushort>.Zero;
        var weightedHigh = Vector256<ushort>.Zero;
        for (var v = 1; v < masks.Length; v++)
        {
            var (plusLow, plusHigh) = Vector256.Widen(Vector256.Load(center + v * step - 16) & masks[v]);
            var (minusLow, minusHigh) = Vector256.Widen(Vector256.Load(center - v * step - 16) & masks[v]);
            // Column sums stay below 31 x 255, and v-weighted differences below 120 x 255, in 16 bits.
            sumLow += plusLow + minusLow;
            sumHigh += plusHigh + minusHigh;
            var weight = Vector256.Create((ushort)v);
            weightedLow += (plusLow - minusLow) * weight;
            weightedHigh += (plusHigh - minusHigh) * weight;
        }
        var m01 = Sum(weightedLow.AsInt16()) + Sum(weightedHigh.AsInt16());
        var m10 = 0;
        for (var lane = 0; lane < 16; lane++) m10 += (lane - 16) * sumLow[lane] + lane * sumHigh[lane];
        return (m01, m10);
    }

    private static int Sum(Vector256<short> v)
    {
        var (low, high) = Vector256.Widen(v);
        return Vector256.Sum(low + high);
    }

    /// <summary>
    /// Descriptors of oriented points found on this pyramid, each described on its own level by a one-level ORB:
    /// the points it could describe, in the order of their levels, and their descriptor words.
    /// </summary>
    public (KeyPoint[] Points, ulong[] Words) Describe(ORB oneLevel, KeyPoint[] points)
    {
        var byLevel = new List<KeyPoint>[_levels.Length];
        foreach (var k in points)
        {
            var scale = 1 / _scales[k.Octave];
            (byLevel[k.Octave] ??= new List<KeyPoint>()).Add(new KeyPoint(k.Pt.X * scale, k.Pt.Y * scale, k.Size * scale, k.Angle, k.Response, 0, k.ClassId));
        }
        var described = new List<KeyPoint>(points.Length);
        var words = new List<ulong>(points.Length * FeatureSet.DescriptorWords);
        for (var level = 0; level < _levels.Length; level++)
        {
            if (byLevel[level] is null) continue;
            var kps = byLevel[level].ToArray();
            using var desc = new Mat();
            oneLevel.Compute(_levels[level], ref kps, desc);
            var scale = _scales[level];
            foreach (var k in kps) described.Add(new KeyPoint(k.Pt.X * scale, k.Pt.Y * scale, k.Size * scale, k.Angle, k.Response, level, k.ClassId));
            words.AddRange(FeatureExtractor.Words(desc, kps.Length));
        }
        return (described.ToArray(), words.ToArray());
    }

    // ORB's Harris score: 3 x 3 Sobel gradients over a 7 x 7 block, a row of the block at a time (lane i is column
    // x - 3 + i; the eighth lane is left out).
    private static float Harris(byte* data, int step, int x, int y)
    {
        const int r = HarrisBlock / 2;
        Span<Vector128<short>> across = stackalloc Vector128<short>[HarrisBlock + 2];
        Span<Vector128<short>> smooth = stackalloc Vector128<short>[HarrisBlock + 2];
        for (var i = 0; i < HarrisBlock + 2; i++)
        {
            var p = data + (y - r - 1 + i) * step + x - r - 1;
            var left = Vector128.WidenLower(Vector128.Load(p)).AsInt16();
            var middle = Vector128.WidenLower(Vector128.Load(p + 1)).AsInt16();
            var right = Vector128.WidenLower(Vector128.Load(p + 2)).AsInt16();
            across[i] = right - left;
            smooth[i] = middle + middle + left + right;
        }
        var a = Vector128<int>.Zero;
        var b = Vector128<int>.Zero;
        var c = Vector128<int>.Zero;
        for (var i = 1; i <= HarrisBlock; i++)
        {
            var ix = (across[i] + across[i] + across[i - 1] + across[i + 1]) & SevenLanes;
            var iy = (smooth[i + 1] - smooth[i - 1]) & SevenLanes;
            var (ixLow, ixHigh) = Vector128.Widen(ix);
            var (iyLow, iyHigh) = Vector128.Widen(iy);
            a += ixLow * ixLow + ixHigh * ixHigh;
            b += iyLow * iyLow + iyHigh * iyHigh;
            c += ixLow * iyLow + ixHigh * iyHigh;
        }
        float sa = Vector128.Sum(a), sb = Vector128.Sum(b), sc = Vector128.Sum(c);
        const float scale = 1f / (4 * HarrisBlock * 255f);
        const float scale4 = scale * scale * scale * scale;
        return (sa * sb - sc * sc - HarrisK * (sa + sb) * (sa + sb)) * scale4;
    }

    private static readonly Vector128<short> SevenLanes = Vector128.Create(-1, -1, -1, -1, -1, -1, -1, (short)0);

    // The response of the n-th strongest point: it and any as strong are kept, as ORB keeps them.
    private static float NthStrongest(List<KeyPoint> points, int n)
    {
        if (points.Count <= n) return float.NegativeInfinity;
        if (n == 0) return float.PositiveInfinity;
        var responses = new float[points.Count];
        for (var i = 0; i < responses.Length; i++) responses[i] = -points[i].Response;
        Array.Sort(responses);
        return -responses[n - 1];
    }

    // For each row of the round patch above its centre, the lanes of columns -16 to 15 it covers.
    private static readonly Vector256<byte>[] PatchRowMasks = RowMasks(FeatureExtractor.PatchSize / 2);

    private static Vector256<byte>[] RowMasks(int half)
    {
        var reach = RowReach(half);
        var masks = new Vector256<byte>[half + 1];
        Span<byte> lanes = stackalloc byte[32];
        for (var v = 0; v <= half; v++)
        {
            for (var lane = 0; lane < 32; lane++) lanes[lane] = Math.Abs(lane - 16) <= reach[v] ? byte.MaxValue : (byte)0;
            masks[v] = Vector256.Create<byte>(lanes);
        }
        return masks;
    }

    // Half the width of each row of a round patch, symmetric about its diagonal, as ORB shapes it.
    private static int[] RowReach(int half)
    {
        var reach = new int[half + 2];
        var vmax = (int)Math.Floor(half * Math.Sqrt(2) / 2 + 1);
        var vmin = (int)Math.Ceiling(half * Math.Sqrt(2) / 2);
        for (var v = 0; v <= vmax; v++) reach[v] = (int)Math.Round(Math.Sqrt((double)half * half - v * v));
        for (int v = half, v0 = 0; v >= vmin; v--)
        {
            while (reach[v0] == reach[v0 + 1]) v0++;
            reach[v] = v0;
            v0++;
        }
        return reach;
    }

    public void Dispose()
    {
        for (var level = _ownsFirst ? 0 : 1; level < _levels.Length; level++) _levels[level].Dispose();
    }
}
