/*
 * Builds the desk picture as a BGR image from seeded noise. Create draws two smooth noise layers
 * and one streaky one, then combines them pixel by pixel with per-board shade, grain waves, knots
 * and seams. All randomness comes from one generator consumed in a fixed order, so adding,
 * removing or reordering draws changes the desk a given seed gives.
 */
using OpenCvSharp;

namespace Zorbe.Tracking.Cameras;

/// <summary>A procedural wooden desk: boards with wavy grain, fibres, a few knots and seams.</summary>
internal static class DeskTexture
{
    public static Mat Create(int width, int height, int seed)
    {
        var rng = new Random(seed);
        using var low = SmoothNoise(width, height, 6, 5, rng);
        using var mid = SmoothNoise(width, height, 48, 36, rng);
        using var fibres = FibreNoise(width, height, rng);
        var lowI = low.AsSpan<float>();
        var midI = mid.AsSpan<float>();
        var fibI = fibres.AsSpan<float>();

        var boardHeight = height / 7.0;
        // A row's board index is at most 6 (height 1536: row 1535 / 219.4 = 6.99), so nine entries
        // cover every board.
        var boardShade = Enumerable.Range(0, 9).Select(_ => 0.85 + 0.3 * rng.NextDouble()).ToArray();
        var boardPhase = Enumerable.Range(0, 9).Select(_ => rng.NextDouble() * 100).ToArray();
        var knots = Enumerable.Range(0, 6)
            .Select(_ => (X: rng.NextDouble() * width, Y: rng.NextDouble() * height, R: 8 + rng.NextDouble() * 18))
            .ToArray();

        var result = new Mat(height, width, MatType.CV_8UC3);
        var outI = result.AsSpan<Vec3b>();
        for (var y = 0; y < height; y++)
        {
            var board = (int)(y / boardHeight);
            var inBoard = y - board * boardHeight;
            for (var x = 0; x < width; x++)
            {
                var warp = 18 * lowI[y * width + x] + 4 * midI[y * width + x];
                var knotPull = 0.0;
                foreach (var k in knots)
                {
                    // Knots are stretched three times along the grain. Their pull is 3 at the
                    // centre and has dropped to about 0.3 at the d2 cutoff of 9.
                    double dx = (x - k.X) / (k.R * 3), dy = (y - k.Y) / k.R;
                    var d2 = dx * dx + dy * dy;
                    if (d2 < 9) knotPull += 3 / (1 + d2);
                }
                // At 0.55 radians per row a grain line repeats about every 11 rows; the noise and
                // knots bend it by shifting the row.
                var grain = Math.Sin((inBoard + warp + knotPull * 6) * 0.55 + boardPhase[board] + x * 0.002);
                var ring = 0.5 + 0.5 * grain;
                var v = boardShade[board] * (0.78 + 0.12 * ring + 0.07 * fibI[y * width + x] + 0.05 * midI[y * width + x]) - 0.12 * Math.Min(1, knotPull / 3);
                if (inBoard < 2 || boardHeight - inBoard < 1.5) v *= 0.55; // seam between boards
                v = Math.Clamp(v, 0, 1.2);
                // Channels are in BGR order, so the largest factor is red and the result is brown.
                outI[y * width + x] = new Vec3b(Sat(62 * v), Sat(108 * v), Sat(158 * v));
            }
        }
        return result;
    }

    private static byte Sat(double v) => (byte)Math.Clamp(Math.Round(v), 0, 255);

    /// <summary>Noise in [-1, 1], smooth at the scale of a gw x gh grid.</summary>
    private static Mat SmoothNoise(int width, int height, int gw, int gh, Random rng)
    {
        using var grid = new Mat(gh, gw, MatType.CV_32FC1);
        var g = grid.AsSpan<float>();
        for (var i = 0; i < g.Length; i++) g[i] = (float)(rng.NextDouble() * 2 - 1);
        var full = new Mat();
        Cv2.Resize(grid, full, new Size(width, height), 0, 0, InterpolationFlags.Cubic);
        return full;
    }

    /// <summary>Streaks along the boards: white noise smeared along x.</summary>
    private static Mat FibreNoise(int width, int height, Random rng)
    {
        using var white = new Mat(height, width, MatType.CV_32FC1);
        var w = white.AsSpan<float>();
        for (var i = 0; i < w.Length; i++) w[i] = (float)(rng.NextDouble() * 2 - 1);
        var smeared = new Mat();
        Cv2.Blur(white, smeared, new Size(25, 1));
        // Averaging 25 independent values cuts their spread to a fifth; the factor 4 restores most
        // of the contrast.
        Cv2.Multiply(smeared, Scalar.All(4.0), smeared);
        return smeared;
    }
}
