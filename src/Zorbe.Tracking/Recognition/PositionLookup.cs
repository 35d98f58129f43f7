using OpenCvSharp;

namespace Zorbe.Tracking.Recognition;

/// <summary>Finds a target point by its exact position (inliers carry positions, not indices).</summary>
internal sealed class PositionLookup
{
    private readonly Dictionary<(float, float), int> _byPosition;

    private PositionLookup(Dictionary<(float, float), int> byPosition) => _byPosition = byPosition;

    public static PositionLookup Build(TargetKeypoint[] points)
    {
        var map = new Dictionary<(float, float), int>(points.Length);
        for (var i = 0; i < points.Length; i++)
        {
            // Two points at one spot (one corner seen from two simulated angles): a common one wins, being the stricter.
            var key = (points[i].X, points[i].Y);
            if (!map.TryGetValue(key, out var j) || (points[i].Common && !points[j].Common)) map[key] = i;
        }
        return new PositionLookup(map);
    }

    public int Find(Point2f p) => _byPosition.TryGetValue((p.X, p.Y), out var i) ? i : -1;
}
