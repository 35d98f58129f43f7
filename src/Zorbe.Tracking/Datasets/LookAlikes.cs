using Zorbe.Tracking.Recognition;

namespace Zorbe.Tracking.Datasets;

/// <summary>
/// Finds the points a page shares with other pages of its dataset: what a book prints alike on many pages tells the
/// camera nothing about which page it sees, so recognition and the page ratings do not count it.
/// </summary>
public static class LookAlikes
{
    /// <summary>
    /// Two descriptors of different pages this close, at about the same place on their pages, are one pattern
    /// printed on both (a running head, a rule, the frame of a picture every page has there), not evidence for
    /// either page. Elsewhere on the page a look-alike is only a similar word, which the geometry sorts out.
    /// </summary>
    public const int MaxDistance = 40;

    /// <summary>How near (share of the page's width and height) a look-alike must lie to count as the same print.</summary>
    public const double MaxPlaceOffset = 0.03;

    // Look-alikes looked at per point: the same print recurs on many pages, and one at another place must not hide it.
    private const int Candidates = 6;

    /// <summary>Flags every target point that has a look-alike at the same place on another page of the dataset.</summary>
    public static void Mark(TrackingDataset dataset)
    {
        var index = dataset.Index;
        Parallel.For(0, dataset.Targets.Count, t =>
        {
            var target = dataset.Targets[t];
            var features = target.Features;
            Span<DescriptorIndex.Neighbour> nearest = stackalloc DescriptorIndex.Neighbour[Candidates];
            for (var j = 0; j < features.Count; j++)
            {
                var found = index.Query(features.Words.Span.Slice(j * FeatureSet.DescriptorWords, FeatureSet.DescriptorWords), null, nearest, MaxDistance);
                var u = features.Points[j].X / target.PictureWidth;
                var v = features.Points[j].Y / target.PictureHeight;
                for (var c = 0; c < found; c++)
                {
                    var owner = nearest[c].Owner;
                    if (owner == t) continue;
                    var other = dataset.Targets[owner];
                    var q = other.Features.Points[nearest[c].Index - dataset.DescriptorOffsets[owner]];
                    if (Math.Abs(q.X / other.PictureWidth - u) > MaxPlaceOffset || Math.Abs(q.Y / other.PictureHeight - v) > MaxPlaceOffset) continue;
                    features.Points[j].Common = true;
                    break;
                }
            }
        });
    }
}
