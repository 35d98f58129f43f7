/*
 * Times how long a book takes to load with nothing on disk (cold) and with its files already there
 * (warm), for the full application and for plain library calls. The main part generates the books,
 * starts a local server, and in each run calls Baseline and SystemLoad in turn before comparing
 * medians. The order within a run matters, because the cold system load leaves the files that both
 * warm measurements read. SystemLoad builds a new runtime for each load and turns frames until a
 * log line tells that loading is over; its static fields carry the observer time and memory peaks
 * back to the report.
 */
using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Text.Json;
using Zorbe.BookApi;
using Zorbe.Engine.Core;
using Zorbe.Engine.Services;
using Zorbe.Initialization;
using Zorbe.Scene;

// Cold and warm loading of a generated book through the real system, each beside a plain baseline on the same
// server in the same run. Usage: Zorbe.Bench.Loading [--pages N] [--runs N]
var culture = CultureInfo.InvariantCulture;
var pages = IntArg(args, "--pages", 300);
var runs = IntArg(args, "--runs", 5);
// The process id keeps benches running at the same time out of each other's folders.
var work = Path.Combine(Path.GetTempPath(), "zorbe-bench-loading-" + Environment.ProcessId);
var booksDir = Path.Combine(work, "books");
Directory.CreateDirectory(booksDir);
try
{
    var gen = Stopwatch.StartNew();
    SampleBookGenerator.Generate(booksDir, pages, "1944");
    // A small book of its own for the warm-up, so the measured book is not requested before the
    // first timed run.
    SampleBookGenerator.Generate(booksDir, 6, "warmup");
    Console.WriteLine($"generated a {pages}-page book in {gen.Elapsed.TotalSeconds:0.0} s; " +
                      $"archive {new FileInfo(Path.Combine(booksDir, "1944", BookPaths.ArchiveFileName)).Length / 1e6:0.0} MB");

    // Port 0 lets the system pick a free port. The server is disposed on leaving the try block,
    // before the finally block deletes the books it serves.
    await using var server = await BookApiServer.StartAsync(booksDir, "http://127.0.0.1:0");
    using var http = new HttpClient();

    // Both sides warm up once (JIT, connection pool, the server's own first requests).
    await Baseline.Cold(http, server, "warmup", Path.Combine(work, "warm-baseline"));
    SystemLoad.Run(server, "warmup", Path.Combine(work, "warm-system"));

    // Filled from the warm loads; coldObservers holds the same figure for the cold ones.
    var datasetLoad = new List<double>();
    var coldObservers = new List<double>();
    var coldBase = new List<double>();
    var coldSys = new List<double>();
    var warmBase = new List<double>();
    var warmSys = new List<double>();
    for (var i = 0; i < runs; i++)
    {
        // New folders for each run, since a cold load has to start without files from the run
        // before.
        var baseCache = Path.Combine(work, "baseline-" + i);
        var sysCache = Path.Combine(work, "system-" + i);
        Settle();
        coldBase.Add(await Baseline.Cold(http, server, "1944", baseCache));
        Settle();
        coldSys.Add(SystemLoad.Run(server, "1944", sysCache));
        // Read straight after the load, because the warm load below overwrites the field.
        coldObservers.Add(SystemLoad.LastObserverCreationMs);
        Settle();
        // Reads the system's cache, not the baseline's, so it depends on the cold system load
        // above having filled that folder.
        warmBase.Add(Baseline.Warm(sysCache, "1944"));
        Settle();
        // The same call as the cold load; the files now in sysCache are what makes it warm.
        warmSys.Add(SystemLoad.Run(server, "1944", sysCache));
        datasetLoad.Add(SystemLoad.LastObserverCreationMs);
        Directory.Delete(baseCache, recursive: true);
        Directory.Delete(sysCache, recursive: true);
    }

    double cb = Median(coldBase), cs = Median(coldSys), wb = Median(warmBase), ws = Median(warmSys);
    Console.WriteLine($"runs: {runs} (medians; each run is baseline then system on the same server)");
    Console.WriteLine($"cold load  system {cs,8:0.0} ms   baseline {cb,8:0.0} ms   ratio {cs / cb:0.00}  (goal <= 1.25) {(cs <= 1.25 * cb ? "MET" : "MISSED")}");
    Console.WriteLine($"warm load  system {ws,8:0.0} ms   baseline {wb,8:0.0} ms   diff  {ws - wb:+0.0;-0.0} ms (goal <= +50 ms) {(ws - wb <= 50 ? "MET" : "MISSED")}");
    // Divides within each run before taking the median. With system times 110, 240, 143 and
    // baselines 100, 200, 110, the pairs give 1.1, 1.2, 1.3 and so 1.2, while the medians alone
    // give 143 / 110 = 1.3.
    var pairRatio = Median(coldSys.Zip(coldBase, (a, b) => a / b).ToList());
    var pairDiff = Median(warmSys.Zip(warmBase, (a, b) => a - b).ToList());
    Console.WriteLine($"  per-run pairs (less sensitive to load from other processes): cold ratio median {pairRatio:0.00}, warm difference median {pairDiff:+0.0;-0.0} ms");
    var dl = Median(datasetLoad);
    var cdl = Median(coldObservers);
    Console.WriteLine($"  the gate making the {pages} page observers (the tracking engine reading the dataset) takes {cdl:0.0} ms cold, {dl:0.0} ms warm;");
    // Takes the median observer time off the median load time, so it is an estimate and not a load
    // measured without observers.
    Console.WriteLine($"  without it: cold {cs - cdl:0.0} ms, ratio {(cs - cdl) / cb:0.00}; warm {ws - dl:0.0} ms, {ws - dl - wb:+0.0;-0.0} ms over the baseline");
    Console.WriteLine($"cold system runs: {string.Join(" ", coldSys.Select(v => v.ToString("0", culture)))} ms; baseline: {string.Join(" ", coldBase.Select(v => v.ToString("0", culture)))} ms");
    Console.WriteLine($"warm system runs: {string.Join(" ", warmSys.Select(v => v.ToString("0", culture)))} ms; baseline: {string.Join(" ", warmBase.Select(v => v.ToString("0.0", culture)))} ms");
    using var self = Process.GetCurrentProcess();
    self.Refresh();
    Console.WriteLine($"peak memory during the system's loads: managed heap {SystemLoad.PeakManagedBytes / 1e6:0} MB, " +
                      $"process working set {SystemLoad.PeakWorkingSetBytes / 1e6:0} MB (server and generator included)");
    Console.WriteLine($"peak working set of the whole process (sample generation included): {self.PeakWorkingSet64 / 1e6:0} MB");
}
finally
{
    // A file still in use may block the deletion; swallowing that keeps it from hiding the results
    // or an earlier exception.
    try
    {
        Directory.Delete(work, recursive: true);
    }
    catch (IOException)
    {
    }
}

// Neither side pays for the garbage the run before it left.
static void Settle()
{
    // The first collection queues objects with finalizers, the wait lets those run, and the second
    // collection frees what they held.
    GC.Collect();
    GC.WaitForPendingFinalizers();
    GC.Collect();
}

// Takes the value after the first match of the name. A name at the very end, with no value after
// it, gives the fallback; a value that is not a whole number throws.
static int IntArg(string[] args, string name, int fallback)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
}

// Sorts a copy, so the caller's list keeps its run order for the printout. An even count averages
// the middle two: 10, 20, 30, 40 gives 25. Needs at least one value.
static double Median(List<double> values)
{
    var sorted = values.Order().ToArray();
    return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
}

/// <summary>What the loader does, done plainly: the document, then the four files side by side, then the extraction.</summary>
internal static class Baseline
{
    /// <summary>
    /// The time runs from the document request to the last extracted file, so parsing, image
    /// decoding and disk writes all count.
    /// </summary>
    public static async Task<double> Cold(HttpClient http, BookApiServer server, string bookId, string dir)
    {
        Directory.CreateDirectory(dir);
        var sw = Stopwatch.StartNew();
        using var doc = JsonDocument.Parse(await http.GetStringAsync(server.DocumentUrl(bookId)));
        var book = doc.RootElement.GetProperty("book");
        var asset = book.GetProperty("vuforiaAsset");
        // The four requests start here without being awaited, so they overlap and the wait is
        // about that of the slowest, not the sum.
        var cover = http.GetByteArrayAsync(book.GetProperty("coverImage").GetString());
        var xml = http.GetStringAsync(asset.GetProperty("xmlFile").GetString());
        var dat = http.GetByteArrayAsync(asset.GetProperty("datFile").GetString());
        var zip = http.GetByteArrayAsync(server.BooksApiBase + bookId + "/pages_images_archive");
        await Task.WhenAll(cover, xml, dat, zip);
        // The picture is thrown away; decoding it only adds the cost to the measured time.
        _ = ImageDecoder.Decode(await cover);
        await File.WriteAllTextAsync(Path.Combine(dir, bookId + ".xml"), await xml);
        await File.WriteAllBytesAsync(Path.Combine(dir, bookId + ".dat"), await dat);
        var zipPath = Path.Combine(dir, bookId + "_allPages.zip");
        await File.WriteAllBytesAsync(zipPath, await zip);
        ZipFile.ExtractToDirectory(zipPath, Path.Combine(dir, bookId + "_allPages_unzipped"));
        return sw.Elapsed.TotalMilliseconds;
    }

    /// <summary>
    /// Lists the page images and reads the two tracking files under the names the loader gives
    /// them. The folder must already hold a finished load, or the calls throw.
    /// </summary>
    public static double Warm(string cacheDir, string bookId)
    {
        var sw = Stopwatch.StartNew();
        var n = Directory.EnumerateFiles(Path.Combine(cacheDir, bookId + "_allPages_unzipped")).Count();
        long bytes = File.ReadAllBytes(Path.Combine(cacheDir, bookId + ".xml")).Length +
                     File.ReadAllBytes(Path.Combine(cacheDir, bookId + ".dat")).Length;
        // Uses the results, so the reads and the count cannot be dropped as dead work.
        GC.KeepAlive((n, bytes));
        return sw.Elapsed.TotalMilliseconds;
    }
}

/// <summary>The real system, headless, with the frame loop running flat out, from the scanner's start to the gate.</summary>
internal static class SystemLoad
{
    /// <summary>
    /// Holds the latest load only, while the two peaks below keep growing over all loads, the
    /// warm-up included.
    /// </summary>
    public static double LastObserverCreationMs;
    public static long PeakManagedBytes;
    public static long PeakWorkingSetBytes;

    private static void Sample()
    {
        // Passing false reads the heap size without forcing a collection, which would slow the
        // load being timed.
        PeakManagedBytes = Math.Max(PeakManagedBytes, GC.GetTotalMemory(false));
        PeakWorkingSetBytes = Math.Max(PeakWorkingSetBytes, Environment.WorkingSet);
    }

    /// <summary>
    /// Cold or warm depends only on what cacheDir holds. Returns the milliseconds from starting the
    /// scanner to the log line that marks the end, and throws after two minutes without it.
    /// </summary>
    public static double Run(BookApiServer server, string bookId, string cacheDir)
    {
        Directory.CreateDirectory(cacheDir);
        var runtime = new EngineRuntime(new StopwatchClock());
        // All paths lie under cacheDir, so deleting that one folder removes what a run stored
        // there.
        using var services = PlatformServices.Install(runtime, new PlatformServiceOptions
        {
            Paths = new AppPathOptions
            {
                TemporaryCachePath = cacheDir,
                ConfigPath = Path.Combine(cacheDir, "config"),
                PersistentDataPath = Path.Combine(cacheDir, "data"),
            },
            LogToFile = false,
            Language = "en",
        });
        // Stands in for the host activity, which tells the application which book to open and
        // where its document is.
        var host = new BenchHost(bookId, server.DocumentUrl(bookId));
        services.Activity.CurrentActivity = host;

        var done = false;
        double doneAt = 0;
        var clock = Stopwatch.StartNew();
        var trace = Environment.GetEnvironmentVariable("ZORBE_BENCH_TRACE") == "1";
        void Watch(LogKind kind, string line)
        {
            if (trace) Console.WriteLine($"  {clock.Elapsed.TotalMilliseconds,8:0.0} ms frame {runtime.Time.FrameCount}: {line[..Math.Min(line.Length, 100)]}");
            // The end of loading is recognised by the start of this log message, so rewording it
            // would leave the loop running until the timeout. Only the first match counts.
            if (!done && line.StartsWith("==== Loading prep ", StringComparison.Ordinal))
            {
                // The gate has just called DownloadBookCompleted; what the navigator does next is not loading.
                doneAt = clock.Elapsed.TotalMilliseconds;
                // Set after doneAt, since Run returns that value once its loop sees the flag.
                done = true;
            }
        }

        var ctx = ZorbeApp.Build(runtime, new ZorbeStartOptions { ApiBase = server.BooksApiBase });
        // The bench starts the scanner itself and keeps the camera off, so neither the engine's start-up nor a
        // camera streaming beside the load enters the figure. The engine still creates the page observers.
        if (ctx.ScannerInitializer is not null) Component.DestroyImmediate(ctx.ScannerInitializer.SceneObject);
        if (ctx.CameraSettings is not null) Component.DestroyImmediate(ctx.CameraSettings.SceneObject);
        // One untimed frame before the sink is added, so what it logs cannot end the measurement.
        runtime.Frame();
        PlatformLog.AddSink(Watch);
        try
        {
            var sw = Stopwatch.StartNew();
            // Started earlier only so that Watch could capture it; restarting makes doneAt count
            // from the scanner's start.
            clock.Restart();
            ZorbePageScanner.Instance!.Initialize(null);
            // Read afresh on each pass, because the flag is changed by the log sink and not by the
            // loop itself.
            while (!Volatile.Read(ref done))
            {
                runtime.Frame();
                // True on every sixteenth frame (16, 32, 48), which keeps the cost of sampling
                // low; a short peak in between can be missed.
                if ((runtime.Time.FrameCount & 15) == 0) Sample();
                if (sw.Elapsed > TimeSpan.FromMinutes(2)) throw new TimeoutException("The book did not finish loading.");
            }
            // Read before the finally block clears the scene.
            LastObserverCreationMs = ZorbePageScanner.Instance!.PageTrackerSetupTime.TotalMilliseconds;
            return doneAt;
        }
        finally
        {
            // The sink list belongs to the static PlatformLog, so a sink left behind would go on
            // receiving lines from later loads.
            PlatformLog.RemoveSink(Watch);
            runtime.Scene.Clear();
        }
    }

    /// <summary>
    /// Answers three keys and gives null for others, ignores calls to the host, and runs UI-thread
    /// work at once on the calling thread.
    /// </summary>
    private sealed class BenchHost(string bookId, string apiUrl) : IHostActivity
    {
        public string? GetIntentStringExtra(string key) => key switch
        {
            "bookId" => bookId,
            "api_url" => apiUrl,
            "app_flavour" => "ZORBE",
            _ => null,
        };

        public void Call(string methodName, params string[] args)
        {
        }

        public void RunOnUiThread(Action task) => task();
    }
}
