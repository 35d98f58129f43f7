using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using Zorbe.BookApi;
using Zorbe.Engine.Core;
using Zorbe.Engine.Services;
using Zorbe.Model;
using Zorbe.PageTracking;
using Zorbe.Scene;
using Zorbe.Tracking;

// A press of the sample book's "ar" link on its tracked page, through the real system on a local book API: the first
// press with an empty bundle cache to the end of the first frame with the content in the scene, beside HttpClient
// fetching the same two bundles and SharpGLTF parsing their models; and the second press (no network) in frames.
// Usage: Zorbe.Bench.ContentPress [runs]
var runs = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 9;
var work = Path.Combine(Path.GetTempPath(), "zorbe-bench-press-" + Environment.ProcessId);
var booksDir = Path.Combine(work, "books");
Directory.CreateDirectory(booksDir);
try
{
    SampleBookGenerator.Generate(booksDir, 6, "1944");
    await using var server = await BookApiServer.StartAsync(booksDir, "http://127.0.0.1:0");
    using var http = new HttpClient();
    var document = await http.GetStringAsync(server.DocumentUrl("1944"));
    var book = BookJson.ReadContainer(document)!.book!;
    book.ConstructAllPagesList();
    var page = book.allPagesAsList.First(p => p.links?.Any(l => l.iconType == "ar") == true);
    var link = page.links!.First(l => l.iconType == "ar");
    var commonUrl = book.commonContent.GetUrlForCurrentPlatform()!;
    var pageUrl = link.content.GetUrlForCurrentPlatform()!;

    var baseline = new List<double>();
    var first = new List<double>();
    var firstFrames = new List<int>();
    var secondFrames = new List<int>();
    var secondMs = new List<double>();
    // Each side once to warm up (JIT, connection pool, the server's first requests), then they take turns.
    await Baseline(http, commonUrl, pageUrl);
    Press(server, book, page, pageUrl, Path.Combine(work, "warmup"));
    for (var i = 0; i < runs; i++)
    {
        baseline.Add(await Baseline(http, commonUrl, pageUrl));
        var r = Press(server, book, page, pageUrl, Path.Combine(work, "run-" + i));
        first.Add(r.FirstMs);
        firstFrames.Add(r.FirstFrames);
        secondFrames.Add(r.SecondFrames);
        secondMs.Add(r.SecondMs);
    }

    static double Median(List<double> v) => v.Order().ElementAt(v.Count / 2);
    double b = Median(baseline), f = Median(first);
    var c = CultureInfo.InvariantCulture;
    Console.WriteLine($"runs: {runs} (medians), frames at 60 a second");
    Console.WriteLine($"first press to the content's first frame  {f,8:0.0} ms   ({firstFrames.Order().ElementAt(runs / 2)} frames)");
    Console.WriteLine($"HttpClient + SharpGLTF, same files (baseline) {b,8:0.0} ms");
    Console.WriteLine($"ratio {f / b:0.00}  (goal <= 1.5) {(f <= 1.5 * b ? "MET" : "MISSED")}");
    // No press can show its content before the next frame: that floor beside the same baseline.
    Console.WriteLine($"floor: the first frame after the press, {1000.0 / 60:0.0} ms, is a ratio of {1000.0 / 60 / b:0.00} to the baseline");
    Console.WriteLine($"second press: content in frame {secondFrames.Max()} after the press at most (goal: the next frame, 1) " +
                      $"{(secondFrames.Max() <= 1 ? "MET" : "MISSED")}; {Median(secondMs):0.00} ms of work");
    Console.WriteLine($"first press runs: {string.Join(" ", first.Select(v => v.ToString("0", c)))} ms; baseline: {string.Join(" ", baseline.Select(v => v.ToString("0", c)))} ms");
}
finally
{
    try
    {
        Directory.Delete(work, recursive: true);
    }
    catch (IOException)
    {
    }
}

static async Task<double> Baseline(HttpClient http, string commonUrl, string pageUrl)
{
    var watch = Stopwatch.StartNew();
    var models = 0;
    foreach (var url in new[] { commonUrl, pageUrl })
    {
        var data = await http.GetByteArrayAsync(url);
        using var zip = new ZipArchive(new MemoryStream(data), ZipArchiveMode.Read);
        foreach (var entry in zip.Entries.Where(e => e.Name.EndsWith(".glb", StringComparison.OrdinalIgnoreCase)))
        {
            using var s = entry.Open();
            using var m = new MemoryStream();
            s.CopyTo(m);
            GC.KeepAlive(SharpGLTF.Schema2.ModelRoot.ParseGLB(m.ToArray()));
            models++;
        }
    }
    if (models == 0) throw new InvalidOperationException("The sample bundles hold no .glb model.");
    return watch.Elapsed.TotalMilliseconds;
}

// One system on an empty bundle cache: the page is tracked, the link is pressed, frames run at 60 a second.
static (double FirstMs, int FirstFrames, int SecondFrames, double SecondMs) Press(BookApiServer server, BookInfo book,
    PageInfo pageInfo, string pageUrl, string folder)
{
    var runtime = new EngineRuntime();
    using var services = PlatformServices.Install(runtime, new PlatformServiceOptions
    {
        Paths = AppPathOptions.Under(folder),
        LogToFile = false,
    });
    ZorbeApp.Build(runtime, new ZorbeStartOptions { ApiBase = server.BooksApiBase }, AppParts.All);
    var target = new SceneObject("ImageTarget-" + pageInfo.id);
    var handler = target.AddComponent<ZorbeTrackedPageHandler>();
    handler.PageInfo = pageInfo;
    handler.BookInfo = book;
    runtime.Scene.Add(target);
    runtime.Frame();
    handler.OnTrackableStatusChanged(null!, TrackingStatus.Tracked);

    int FramesUntilShown(out double ms)
    {
        var frames = 0;
        var watch = Stopwatch.StartNew();
        handler.Load3DContent(pageUrl);
        while (handler.State != ContentVisibilityState.ContentVisible)
        {
            var next = (frames + 1) / 60.0;
            var wait = next - watch.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            runtime.Frame();
            frames++;
            if (watch.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("The content did not arrive.");
        }
        ms = watch.Elapsed.TotalMilliseconds;
        return frames;
    }

    var firstFrames = FramesUntilShown(out var firstMs);
    handler.Hide3DContent();
    runtime.Frame();
    var watch = Stopwatch.StartNew();
    handler.Load3DContent(pageUrl);
    var secondMs = watch.Elapsed.TotalMilliseconds;
    var secondFrames = 0;
    while (handler.State != ContentVisibilityState.ContentVisible && secondFrames < 600)
    {
        runtime.Frame();
        secondFrames++;
    }
    runtime.Scene.Clear();
    return (firstMs, firstFrames, secondFrames, secondMs);
}
