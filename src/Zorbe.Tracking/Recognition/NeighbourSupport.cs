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
        // Positions copied out: the loop below reads each match a few hundred times.
        var frameX = new float[n];
        var frameY = new float[n];
        var targetX = new float[n];
        var targetY = new float[n];
        for (var i = 0; i < n; i++)
        {
            var (t, f) = matches[i];
            var scale = Math.Max(f.Size, 1e-3) / Math.Max(t.Size, 1e-3);
            var turn = (f.Angle - t.Angle) * Math.PI / 180;
            cos[i] = scale * Math.Cos(turn);
            sin[i] = scale * Math.Sin(turn);
            (frameX[i], frameY[i], targetX[i], targetY[i]) = (f.X, f.Y, t.X, t.Y);
        }
        var r2 = radius * radius;
        var tolerance2 = tolerance * tolerance;
        var near = new NearbyPoints(frameX, frameY, radius);
        var kept = new List<int>();
        for (var i = 0; i < n; i++)
        {
            var support = 0;
            var (col0, col1, row0, row1) = near.Block(frameX[i], frameY[i]);
            for (var row = row0; row <= row1 && support < minSupport; row++)
            {
                foreach (var j in near.Members(row, col0, col1))
                {
                    if (j == i) continue;
                    double fx = frameX[j] - frameX[i], fy = frameY[j] - frameY[i];
                    var d2 = fx * fx + fy * fy;
                    if (d2 > r2 || d2 < 1) continue;
                    double tx = targetX[j] - targetX[i], ty = targetY[j] - targetY[i];
                    var ex = cos[i] * tx - sin[i] * ty - fx;
                    var ey = sin[i] * tx + cos[i] * ty - fy;
                    if (ex * ex + ey * ey <= tolerance2 * d2 && ++support >= minSupport) break;
                }
            }
            if (support >= minSupport) kept.Add(i);
        }
        return kept;
    }

    /// <summary>
    /// The matches' frame points in square cells one radius wide, row by row: a point's neighbours lie in its cell's
    /// 3 x 3 block.
    /// </summary>
    private sealed class NearbyPoints
    {
        private readonly int[] _start, _members;
        private readonly int _cols, _rows;
        private readonly float _x0, _y0, _cell;

        public NearbyPoints(float[] xs, float[] ys, double radius)
        {
            var n = xs.Length;
            _cell = (float)Math.Max(radius, 1);
            (_x0, _y0) = n == 0 ? (0, 0) : (xs.Min(), ys.Min());
            _cols = n == 0 ? 1 : (int)((xs.Max() - _x0) / _cell) + 1;
            _rows = n == 0 ? 1 : (int)((ys.Max() - _y0) / _cell) + 1;
            _start = new int[_cols * _rows + 1];
            var cellOf = new int[n];
            for (var i = 0; i < n; i++)
            {
                cellOf[i] = Row(ys[i]) * _cols + Column(xs[i]);
                _start[cellOf[i] + 1]++;
            }
            for (var c = 0; c < _cols * _rows; c++) _start[c + 1] += _start[c];
            _members = new int[n];
            var fill = _start[..^1];
            for (var i = 0; i < n; i++) _members[fill[cellOf[i]]++] = i;
        }

        private int Column(float x) => Math.Clamp((int)((x - _x0) / _cell), 0, _cols - 1);

        private int Row(float y) => Math.Clamp((int)((y - _y0) / _cell), 0, _rows - 1);

        /// <summary>The columns and rows of the cells around a point's cell (its own included).</summary>
        public (int Col0, int Col1, int Row0, int Row1) Block(float x, float y)
        {
            int cx = Column(x), cy = Row(y);
            return (Math.Max(0, cx - 1), Math.Min(_cols - 1, cx + 1), Math.Max(0, cy - 1), Math.Min(_rows - 1, cy + 1));
        }

        /// <summary>The points of a run of cells in one row: the members of neighbouring cells lie next to each other.</summary>
        public ReadOnlySpan<int> Members(int row, int col0, int col1) =>
            _members.AsSpan(_start[row * _cols + col0], _start[row * _cols + col1 + 1] - _start[row * _cols + col0]);
    }
}
