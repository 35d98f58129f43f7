namespace Zorbe.Tracking.Recognition;

/// <summary>
/// Keeps the matches that their neighbours agree with. On a text page most nearest descriptors are other glyphs of
/// the same font, too many for a robust fit to find the page's own matches among; those come with neighbours that
/// moved the same way, a glyph matched by chance does not. Each match carries its own turn and scale (the two
/// keypoints' angles and sizes), so one neighbour is enough to test: it must lie where that turn and scale put it.
/// </summary>
internal static class NeighbourSupport
{
    /// <summary>
    /// The indices of the matches with at least <paramref name="minSupport"/> neighbours (within
    /// <paramref name="radius"/> frame pixels) that land within <paramref name="tolerance"/> of their distance where
    /// the match's own turn and scale predict.
    /// </summary>
    public static List<int> Supported(IReadOnlyList<(TargetKeypoint Target, TargetKeypoint Frame)> matches, double radius, double tolerance,
        int minSupport)
    {
        var n = matches.Count;
        var cos = new double[n];
        var sin = new double[n];
        for (var i = 0; i < n; i++)
        {
            var (t, f) = matches[i];
            var scale = Math.Max(f.Size, 1e-3) / Math.Max(t.Size, 1e-3);
            var turn = (f.Angle - t.Angle) * Math.PI / 180;
            cos[i] = scale * Math.Cos(turn);
            sin[i] = scale * Math.Sin(turn);
        }
        var r2 = radius * radius;
        var kept = new List<int>();
        for (var i = 0; i < n; i++)
        {
            var (ti, fi) = matches[i];
            var support = 0;
            for (var j = 0; j < n && support < minSupport; j++)
            {
                if (j == i) continue;
                var (tj, fj) = matches[j];
                double fx = fj.X - fi.X, fy = fj.Y - fi.Y;
                var d2 = fx * fx + fy * fy;
                if (d2 > r2 || d2 < 1) continue;
                double tx = tj.X - ti.X, ty = tj.Y - ti.Y;
                var px = cos[i] * tx - sin[i] * ty;
                var py = sin[i] * tx + cos[i] * ty;
                var ex = px - fx;
                var ey = py - fy;
                if (ex * ex + ey * ey <= tolerance * tolerance * d2) support++;
            }
            if (support >= minSupport) kept.Add(i);
        }
        return kept;
    }
}
