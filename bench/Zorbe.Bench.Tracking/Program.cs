using System.Diagnostics;
using System.Globalization;
using Zorbe.Bench.Tracking;
using Zorbe.Tracking.Datasets;

// Recognition benchmark: for each page style, datasets of growing size seen by the simulated desk camera (random
// poses, occluders, glare, blur, noise, JPEG), views of the desk alone and of another book's pages; the indexed
// recognizer beside the plain per-target reference on the same frames at 10 targets, one core. --pages DIR measures
// a folder of real page pictures instead of drawn ones.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

var options = new BenchOptions();
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--styles": options.Styles = args[++i].Split(',').Select(s => Enum.Parse<PageStyle>(s, true)).ToList(); break;
        case "--sizes": options.Sizes = args[++i].Split(',').Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToList(); break;
        case "--views": options.Views = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--negative-views": options.NegativeViews = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--sequences": options.Sequences = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--picture-size-views": options.PictureSizeViews = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--seed": options.Seed = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--dump": options.DumpDir = args[++i]; break;
        case "--second-look": options.SecondLook = true; break;
        case "--pages": options.PagesDir = args[++i]; options.Styles = [PageStyle.Textbook]; break;
        case "--quick": options.Views = 80; options.NegativeViews = 60; options.Sequences = 8; options.PictureSizeViews = 16; break;
        default:
            Console.Error.WriteLine("usage: Zorbe.Bench.Tracking [--styles illustrated,textbook,photo] [--sizes 10,100,1000] [--views N] [--negative-views N] [--sequences N] [--seed N] [--quick] [--dump DIR] [--pages DIR] [--second-look]");
            return 2;
    }
}

var work = Path.Combine(Path.GetTempPath(), "zorbe-bench-tracking-" + Environment.ProcessId);
Directory.CreateDirectory(work);
var summary = new List<string>();
var total = Stopwatch.StartNew();
try
{
    foreach (var style in options.Styles)
    {
        Console.WriteLine($"#### style: {style}");
        var rows = new List<string>();
        foreach (var n in options.Sizes)
        {
            using var scenario = Scenario.Create(style, n, options, work);
            if (scenario is not null) rows.AddRange(scenario.Run(n == options.Sizes.Max()));
        }
        summary.Add($"{style}:");
        summary.Add($"| targets | method | recall | recall >= 30 % | recall 20-30 % | wrong | false | corner error (median) | ms per frame (median) | dataset MB |");
        summary.Add("|---|---|---|---|---|---|---|---|---|---|");
        summary.AddRange(rows);
    }
}
finally
{
    Directory.Delete(work, true);
}
Console.WriteLine();
Console.WriteLine($"==== summary ({total.Elapsed.TotalSeconds:F0} s)");
foreach (var line in summary) Console.WriteLine(line);
return 0;

internal sealed class BenchOptions
{
    public List<PageStyle> Styles { get; set; } = [PageStyle.Illustrated, PageStyle.Textbook, PageStyle.Photo];
    public List<int> Sizes { get; set; } = [10, 100, 1000];
    public int Views { get; set; } = 150;
    public int NegativeViews { get; set; } = 150;
    public int Sequences { get; set; } = 20;
    public int PictureSizeViews { get; set; } = 20;
    public int Seed { get; set; } = 42;
    public string? DumpDir { get; set; }
    public string? PagesDir { get; set; }

    /// <summary>Frames where nothing passed look again with multi-probe (off by default in the recognizer).</summary>
    public bool SecondLook { get; set; }
}
