using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zorbe.Tracking.Datasets;

/// <summary>How well one page of a dataset can be expected to scan, 0 (hardly) to 5 (well), and why.</summary>
public sealed record PageRating(
    [property: JsonPropertyName("page")] string Page,
    [property: JsonPropertyName("rating")] int Rating,
    [property: JsonPropertyName("features")] int Features,
    [property: JsonPropertyName("distinctiveFeatures")] int DistinctiveFeatures,
    [property: JsonPropertyName("spread")] double Spread,
    [property: JsonPropertyName("sharedWithOtherPages")] double SharedWithOtherPages,
    [property: JsonPropertyName("problems")] IReadOnlyList<string> Problems);

/// <summary>
/// Rates every page of a dataset for recognition from what recognition lives on: features no other page has,
/// spread over the whole page (a page seen in part, or from a slant, still shows some of them).
/// </summary>
public static class PageRatings
{
    /// <summary>Pages rated this or lower are reported as likely to scan badly.</summary>
    public const int LowRating = 2;

    // Distinctive features at which a page has all it needs, and the grid the spread is measured on.
    private const int EnoughDistinctive = 500;
    private const int SpreadGrid = 4;

    // Shares below which a problem is named.
    private const double FewShare = 0.5, BunchedShare = 0.6, SharedShare = 0.5;

    public static IReadOnlyList<PageRating> Rate(TrackingDataset dataset) => dataset.Targets.Select(Rate).ToList();

    private static PageRating Rate(DatasetTarget target)
    {
        var points = target.Features.Points;
        var cells = new bool[SpreadGrid * SpreadGrid];
        var distinctive = 0;
        foreach (var p in points)
        {
            if (p.Common) continue;
            distinctive++;
            var cx = Math.Clamp((int)(p.X * SpreadGrid / target.PictureWidth), 0, SpreadGrid - 1);
            var cy = Math.Clamp((int)(p.Y * SpreadGrid / target.PictureHeight), 0, SpreadGrid - 1);
            cells[cy * SpreadGrid + cx] = true;
        }
        var amount = Math.Min(1.0, distinctive / (double)EnoughDistinctive);
        var spread = cells.Count(c => c) / (double)cells.Length;
        var shared = points.Length == 0 ? 1 : 1 - distinctive / (double)points.Length;
        // Each factor can sink a page on its own: many features in one corner, or spread ones every page shares.
        var rating = (int)Math.Round(5 * amount * Math.Sqrt(spread) * Math.Min(1, 1.5 * (1 - shared)));
        var problems = new List<string>();
        if (amount < FewShare) problems.Add($"few distinctive features ({distinctive})");
        if (spread < BunchedShare) problems.Add($"features bunched in {spread:P0} of the page");
        if (shared > SharedShare) problems.Add($"{shared:P0} of its features look alike on other pages");
        return new PageRating(target.Name, rating, points.Length, distinctive, Math.Round(spread, 3), Math.Round(shared, 3), problems);
    }

    public static void WriteJson(string path, IReadOnlyList<PageRating> ratings)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        using (var f = File.Create(tmp))
        {
            JsonSerializer.Serialize(f, new Report(ratings.Count, ratings.Count(r => r.Rating <= LowRating), ratings), ReportContext.Default.Report);
        }
        File.Move(tmp, path, overwrite: true);
    }

    internal sealed record Report(
        [property: JsonPropertyName("pages")] int Pages,
        [property: JsonPropertyName("lowRated")] int LowRated,
        [property: JsonPropertyName("ratings")] IReadOnlyList<PageRating> Ratings);
}

[JsonSerializable(typeof(PageRatings.Report))]
[JsonSourceGenerationOptions(WriteIndented = true)]
internal sealed partial class ReportContext : JsonSerializerContext;
