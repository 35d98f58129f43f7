using OpenCvSharp;
using Zorbe.Tracking.Datasets;

namespace Zorbe.Tracking.Recognition;

/// <summary>
/// Orders the best-voted pages by how many frame points match them where their fullest vote bin puts them. On a
/// text page the page in view may hold only two or three votes in one bin, as many as a look-alike page of the same
/// font gets by chance; but posed by those votes, the page in view finds dozens of its points in the frame near
/// where they should be, the look-alike only the few glyphs that happen to sit at the same places.
/// </summary>
internal sealed class GuidedRanking
{
    private readonly RecognizerOptions _options;
    private int[] _seen = [];
    private int _stamp;


    public GuidedRanking(RecognizerOptions options) => _options = options;

    /// <summary>
    /// How many frame points match one of the page's own points (none other prints alike) within reach of
    /// <paramref name="anchorPage"/>, near where the anchor's match with <paramref name="anchorFrame"/> puts it.
    /// </summary>
    public int Count(FeatureSet frame, FrameGrid grid, int frameWidth, int frameHeight, DatasetTarget page, ReadOnlySpan<ulong> pageWords,
        in TargetKeypoint anchorPage, in TargetKeypoint anchorFrame)
    {
        if (_seen.Length < frame.Count) _seen = new int[frame.Count];
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_seen);
            _stamp = 1;
        }
        var scale = Math.Max(anchorFrame.Size, 1e-3) / Math.Max(anchorPage.Size, 1e-3);
        var (sin, cos) = Math.SinCos((anchorFrame.Angle - anchorPage.Angle) * Math.PI / 180);
        double a = scale * cos, b = scale * sin;
        double tx = anchorFrame.X - (a * anchorPage.X - b * anchorPage.Y), ty = anchorFrame.Y - (b * anchorPage.X + a * anchorPage.Y);
        var reach = _options.RerankReachShare * Math.Max(page.PictureWidth, page.PictureHeight);
        var reach2 = reach * reach;
        var smallest = FeatureExtractor.SmallestFeatureSize / _options.DetectableSizeSlack;
        var largest = FeatureExtractor.LargestFeatureSize * _options.DetectableSizeSlack;
        var points = page.Features.Points;
        var count = 0;
        for (var j = 0; j < points.Length; j++)
        {
            ref readonly var q = ref points[j];
            // Glyphs and layout other pages print too would match the look-alike pages as well as the one in view.
            if (q.Common) continue;
            var (dx, dy) = (q.X - anchorPage.X, q.Y - anchorPage.Y);
            if (dx * dx + dy * dy > reach2) continue;
            var size = q.Size * scale;
            if (size < smallest || size > largest) continue;
            var p = new Point2d(a * q.X - b * q.Y + tx, b * q.X + a * q.Y + ty);
            if (p.X < 0 || p.Y < 0 || p.X >= frameWidth || p.Y >= frameHeight) continue;
            var radius = Math.Clamp(_options.RerankRadiusGrowth * scale * Math.Sqrt(dx * dx + dy * dy), _options.RerankMinRadius, _options.RerankMaxRadius);
            var f = grid.Nearest(p, radius, pageWords.Slice(j * FeatureSet.DescriptorWords, FeatureSet.DescriptorWords),
                _options.RerankDistance, out _);
            if (f < 0 || _seen[f] == _stamp) continue;
            _seen[f] = _stamp;
            count++;
        }
        return count;
    }
}
