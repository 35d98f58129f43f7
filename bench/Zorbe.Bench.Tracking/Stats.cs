/*
 * Tallies page views for one method and reduces them to recall, recall by coverage and
 * percentiles. Add feeds the shared totals, bins and sample lists once per view, and the other
 * members only read them, so they can be called at any point. Add leaves False and NegativeViews
 * untouched.
 */
namespace Zorbe.Bench.Tracking;

/// <summary>Results of one method on a set of page views, with recall by how much of the frame the page covers.</summary>
internal sealed class ViewStats
{
    /// <summary>
    /// Bins are half-open: 0.5 falls in the fourth. Coverage outside 0.2 to 0.91 counts in Views
    /// but in no bin.
    /// </summary>
    public static readonly (double From, double To)[] CoverageBins = [(0.2, 0.3), (0.3, 0.4), (0.4, 0.5), (0.5, 0.7), (0.7, 0.91)];

    public int Views, Found, Wrong, False, NegativeViews;
    public readonly int[] BinViews = new int[CoverageBins.Length];
    public readonly int[] BinFound = new int[CoverageBins.Length];
    public readonly List<double> CornerErrors = new();
    public readonly List<double> Milliseconds = new();

    public void Add(double coverage, bool found, bool wrong, double? cornerError, double ms)
    {
        Views++;
        Milliseconds.Add(ms);
        var bin = Array.FindIndex(CoverageBins, b => coverage >= b.From && coverage < b.To);
        if (bin >= 0) BinViews[bin]++;
        if (wrong) Wrong++;
        if (!found) return;
        Found++;
        if (bin >= 0) BinFound[bin]++;
        // A found view must bring a corner error; null throws here, after the counters have
        // already moved.
        CornerErrors.Add(cornerError!.Value);
    }

    public double Recall => Views == 0 ? double.NaN : Found / (double)Views;

    /// <summary>Recall where the page covers at least <paramref name="from"/> of the frame.</summary>
    public double RecallAbove(double from)
    {
        int v = 0, f = 0;
        for (var b = 0; b < CoverageBins.Length; b++)
        {
            // Bins count whole or not at all: from = 0.45 skips the 0.4-0.5 bin.
            if (CoverageBins[b].From < from) continue;
            v += BinViews[b];
            f += BinFound[b];
        }
        return v == 0 ? double.NaN : f / (double)v;
    }

    public string BinRecalls() => string.Join("  ", CoverageBins.Select((b, i) =>
        $"{b.From * 100:F0}-{Math.Min(90, b.To * 100):F0} %: {(BinViews[i] == 0 ? "-" : (BinFound[i] / (double)BinViews[i]).ToString("P0", System.Globalization.CultureInfo.InvariantCulture))} of {BinViews[i]}"));

    public static double Pct(List<double> values, double p)
    {
        if (values.Count == 0) return double.NaN;
        var s = values.Order().ToList();
        // Nearest rank, without interpolation: 10 values at p = 50 give index 4, the fifth
        // smallest. The clamp keeps p = 0 off index -1.
        var idx = Math.Clamp((int)Math.Ceiling(p / 100 * s.Count) - 1, 0, s.Count - 1);
        return s[idx];
    }
}
