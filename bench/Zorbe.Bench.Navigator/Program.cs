/*
 * Builds a sample book in a temporary folder, starts the app scene on a hand-moved clock and gives
 * the pictures to the page scanner, so that the navigator has pages to show. DisplayNext turns the
 * pages in the warm-up, the timed rounds and the memory check, and adds to stepTimes and
 * gridFrameTimes on each call. The local functions share the variables around them, so the set-up,
 * the warm-up and the clearing of those lists must keep their order. TurboBaseline binds the
 * native decoder used as an optional baseline.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using OpenCvSharp;
using SkiaSharp;
using Zorbe.BookApi;
using Zorbe.Engine.Core;
using Zorbe.Engine.Services;
using Zorbe.Model;
using Zorbe.Scene;
using Zorbe.UI.Shell;

// Time to display the next page in the page navigator (read the picture file, decode it, make its texture and
// sprite, lay the screen out, place the grid icons) for the sample book's pictures, beside reading and decoding the
// same files with the fastest decoder at hand, in the same run; then the process memory over 1000 page displays.
//
// Usage: dotnet run -c Release --project bench/Zorbe.Bench.Navigator -- [rounds=5] [displays=1000]

var rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5;
var memoryDisplays = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1000;

// The process id keeps runs at the same time out of each other's folder; the finally block deletes
// it.
var work = Path.Combine(Path.GetTempPath(), "zorbe-bench-navigator-" + Environment.ProcessId);
Directory.CreateDirectory(work);
try
{
    Console.WriteLine("Generating the sample book ...");
    var sample = SampleBookGenerator.Generate(Path.Combine(work, "books"), SampleBookGenerator.DefaultPageCount, "1944");
    var book = BookJson.ReadContainer(File.ReadAllText(sample.DocumentPath))!.book!;
    book.ConstructAllPagesList();
    var pictures = Directory.GetFiles(sample.PagesDirectory, "*.jpg").ToList();
    var size = ImageDecoder.ReadSize(File.ReadAllBytes(pictures[0]))!.Value;
    Console.WriteLine($"{pictures.Count} page pictures of {size.Width} x {size.Height}, {pictures.Average(p => new FileInfo(p).Length) / 1024:0} KiB each");

    // Scene time moves only when Frame advances this clock, while the stopwatches measure real
    // time.
    var clock = new ManualClock();
    var runtime = new EngineRuntime(clock);
    runtime.Screen.Width = 1080;
    runtime.Screen.Height = 1920;
    // Disposed when the try block ends, so before the finally block deletes the folder that holds
    // the app's paths.
    using var services = PlatformServices.Install(runtime, new PlatformServiceOptions
    {
        Paths = AppPathOptions.Under(work),
        LogToFile = false,
    });
    var ctx = ZorbeApp.Build(runtime, new ZorbeStartOptions { ApiBase = "http://127.0.0.1:9/api/books/", MockHost = true });
    // The book comes from the files above, not from a download.
    if (ctx.ScannerInitializer is not null) ctx.ScannerInitializer.Enabled = false;
    var scanner = ctx.PageScanner ?? throw new InvalidOperationException("The scene has no page scanner.");
    // The book and its picture paths must be in place before DownloadBookCompleted is called
    // below.
    scanner.BookInfo = book;
    scanner.ListOfBookPagesPaths = pictures;
    var nav = ctx.Navigator ?? throw new InvalidOperationException("The scene has no navigator.");
    Frame(0.02);
    (UiManager.Instance ?? throw new InvalidOperationException("The scene has no UI manager.")).DownloadBookCompleted();
    Frame(0.2);

    void Frame(double seconds)
    {
        // The clock moves first, so the one frame that follows sees the new time, however long the
        // step.
        clock.Advance(seconds);
        runtime.Frame();
    }

    // One display: the step itself and the frame 0.1 s later that fills the grid.
    var stepTimes = new List<double>();
    var gridFrameTimes = new List<double>();
    var part = new Stopwatch();
    // Wraps from the last entry to the first, so it can be called any number of times. Each call
    // adds one value to both lists.
    void DisplayNext()
    {
        part.Restart();
        if (nav.CurrentEntry == nav.listOfAllPages[^1]) nav.Show(nav.listOfAllPages[0].pageNumber);
        else nav.NavigateForwardWithBookPage();
        stepTimes.Add(part.Elapsed.TotalMilliseconds);
        part.Restart();
        // Just over the 0.1 s delay, so a single frame is enough to fill the grid.
        Frame(0.11);
        gridFrameTimes.Add(part.Elapsed.TotalMilliseconds);
    }

    var entries = nav.listOfAllPages.Count;
    for (var i = 0; i < entries; i++) DisplayNext(); // warm-up
    var order = nav.listOfAllPages.Select(e => e.spriteFullPath!).ToList();

    // Decodes to three bytes per pixel, a quarter less output than the RGBA baselines write.
    double OpenCv(string path)
    {
        var bytes = File.ReadAllBytes(path);
        using var mat = Cv2.ImDecode(bytes, ImreadModes.Color);
        return mat.Width;
    }

    double Skia(string path)
    {
        var bytes = File.ReadAllBytes(path);
        using var bitmap = SKBitmap.Decode(bytes);
        return bitmap.Width;
    }

    // The system's libjpeg-turbo called directly (fast transform, one decoder reused): the least a full-size RGBA
    // decode can cost here. Missing library = no such baseline.
    var turboHandle = TurboBaseline.Available ? TurboBaseline.tjInitDecompress() : IntPtr.Zero;
    // Call only when the library is available, since the handle is zero otherwise. The header call
    // comes first because it gives the size of the buffer: 1000 x 1400 needs 5,600,000 bytes in
    // rows of 4,000. A non-zero result from either call counts as failure.
    double Turbo(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (TurboBaseline.tjDecompressHeader3(turboHandle, bytes, (nuint)bytes.Length, out var w, out var h, out _, out _) != 0 ||
            TurboBaseline.tjDecompress2(turboHandle, bytes, (nuint)bytes.Length,
                GC.AllocateUninitializedArray<byte>(w * h * 4), w, w * 4, h, TurboBaseline.PixelFormatRgba, TurboBaseline.FlagFastDct) != 0)
        {
            throw new InvalidOperationException("libjpeg-turbo could not decode " + path);
        }
        return w;
    }

    double EngineDecoder(string path)
    {
        var texture = ImageDecoder.Decode(File.ReadAllBytes(path));
        return texture.Width;
    }

    // What the navigator asks of the decoder on this screen: the smallest reduced size covering the drawn picture.
    var drawnSize = 0;
    double EngineDecoderAtDrawnSize(string path)
    {
        var texture = ImageDecoder.Decode(File.ReadAllBytes(path), maxSize: drawnSize);
        return texture.Width;
    }

    // The settings store's save of the remembered page, which every display does.
    var settings = runtime.Services.Require<SettingsStore>();
    double SettingsSave(string path)
    {
        settings.SetInt("bench", path.Length);
        settings.Save();
        return 0;
    }

    // EngineDecoderAtDrawnSize reads this variable when it runs, so it must be set before the
    // first call below. It is the longer side: a 900 x 1280 texture gives 1280.
    drawnSize = Math.Max(nav.CurrentPageSprite!.Texture.Width, nav.CurrentPageSprite.Texture.Height);
    // Up to eight untimed pages keep first-call costs, such as JIT compilation, out of the decoder
    // figures.
    foreach (var p in order.Take(8))
    {
        OpenCv(p);
        Skia(p);
        if (TurboBaseline.Available) Turbo(p);
        EngineDecoder(p);
        EngineDecoderAtDrawnSize(p);
    }

    // Drops the warm-up values, so that both lists match display in length and in the pages they
    // cover.
    stepTimes.Clear();
    gridFrameTimes.Clear();
    var display = new List<double>();
    var opencv = new List<double>();
    var skia = new List<double>();
    var turbo = new List<double>();
    var engine = new List<double>();
    var engineDrawn = new List<double>();
    var saves = new List<double>();
    var sw = new Stopwatch();
    for (var round = 0; round < rounds; round++)
    {
        // Taking turns within each pass spreads slow spells of the machine over all candidates.
        // DisplayNext goes by the navigator's own position and not by path, so the values of one
        // pass may belong to different pictures; compare medians, not pairs.
        foreach (var path in order)
        {
            sw.Restart();
            DisplayNext();
            display.Add(sw.Elapsed.TotalMilliseconds);
            sw.Restart();
            OpenCv(path);
            opencv.Add(sw.Elapsed.TotalMilliseconds);
            sw.Restart();
            Skia(path);
            skia.Add(sw.Elapsed.TotalMilliseconds);
            if (TurboBaseline.Available)
            {
                sw.Restart();
                Turbo(path);
                turbo.Add(sw.Elapsed.TotalMilliseconds);
            }
            sw.Restart();
            EngineDecoder(path);
            engine.Add(sw.Elapsed.TotalMilliseconds);
            sw.Restart();
            EngineDecoderAtDrawnSize(path);
            engineDrawn.Add(sw.Elapsed.TotalMilliseconds);
            sw.Restart();
            SettingsSave(path);
            saves.Add(sw.Elapsed.TotalMilliseconds);
        }
    }

    // Sorts a copy and needs at least one value. An even count takes the mean of the middle two:
    // 1, 2, 3, 10 gives 2.5.
    static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    var baselines = new (string Name, List<double> Times)[]
    {
        ("read + OpenCV ImDecode (BGR)", opencv),
        ("read + SkiaSharp decode (its bundled codec)", skia),
        ("read + engine ImageDecoder (RGBA texture)", engine),
        ("read + TurboJPEG direct (RGBA, fast DCT)", turbo),
    };
    // Without libjpeg-turbo its list stays empty, and Median and Average would throw on it.
    baselines = baselines.Where(b => b.Times.Count > 0).ToArray();
    // The drawn-size decode is not a candidate, because it may produce a smaller picture than the
    // full decodes.
    var fastest = baselines.OrderBy(b => Median(b.Times)).First();
    Console.WriteLine();
    Console.WriteLine($"{"per page, ms",-46} {"median",8} {"mean",8} {"p90",8}");
    // The p90 column takes the value at index count x 0.9, rounded down: index 90 of 100 sorted
    // values.
    void Row(string name, List<double> v) =>
        Console.WriteLine($"{name,-46} {Median(v),8:0.00} {v.Average(),8:0.00} {v.OrderBy(x => x).ElementAt((int)(v.Count * 0.9)),8:0.00}");
    Row("navigator: display next page", display);
    // The medians of the two parts are taken separately, so they need not add up to the display
    // median.
    Row("  of which: the step (read, decode, sprite, list)", stepTimes);
    Row("  of which: the frame that places the grid", gridFrameTimes);
    foreach (var (name, times) in baselines) Row(name, times);
    Row($"  engine ImageDecoder at the drawn size ({drawnSize} px)", engineDrawn);
    Row("  settings store save (each display saves)", saves);
    // The goal is tested on the unrounded ratio: 1.304 prints as 1.30 and is still NOT MET.
    var ratio = Median(display) / Median(fastest.Times);
    Console.WriteLine($"display / fastest baseline ({fastest.Name}): {ratio:0.00} x (goal <= 1.30 x) {(ratio <= 1.3 ? "MET" : "NOT MET")}");

    // Memory: one page picture is held at a time, so the process must not grow with the number of pages shown.
    static (long Managed, long WorkingSet) Memory()
    {
        // The first collection finds objects with finalizers, the wait lets those run, and the
        // second frees what they held, so both readings leave garbage out.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var process = Process.GetCurrentProcess();
        process.Refresh();
        return (GC.GetTotalMemory(true), process.WorkingSet64);
    }

    var texture = nav.CurrentPageSprite?.Texture;
    Console.WriteLine($"page texture on a {runtime.Screen.Width} x {runtime.Screen.Height} screen: {texture?.Width} x {texture?.Height}");
    var before = Memory();
    // The table is already printed, so the times these displays add to the lists change no result.
    for (var i = 0; i < memoryDisplays; i++) DisplayNext();
    var after = Memory();
    Console.WriteLine();
    Console.WriteLine($"memory over {memoryDisplays} page displays: managed {before.Managed / 1048576.0:0.0} -> {after.Managed / 1048576.0:0.0} MiB, " +
                      $"working set {before.WorkingSet / 1048576.0:0.0} -> {after.WorkingSet / 1048576.0:0.0} MiB");
    runtime.Scene.Clear();
    if (turboHandle != IntPtr.Zero) TurboBaseline.tjDestroy(turboHandle);
    return 0;
}
finally
{
    // A folder that cannot be removed must not fail a finished run or hide an exception from the
    // try block; only IOException is swallowed.
    try
    {
        Directory.Delete(work, recursive: true);
    }
    catch (IOException)
    {
    }
}

/// <summary>
/// The imports are bound on first call, so check Available before calling any of them.
/// </summary>
internal static class TurboBaseline
{
    private const string Library = "libturbojpeg.so.0";
    public const int PixelFormatRgba = 7;
    public const int FlagFastDct = 2048;

    /// <summary>
    /// Probed once; the loaded library is not released, and a failed load leaves the baseline out
    /// instead of throwing.
    /// </summary>
    public static bool Available { get; } = NativeLibrary.TryLoad(Library, out _);

    [DllImport(Library)]
    public static extern IntPtr tjInitDecompress();

    [DllImport(Library)]
    public static extern int tjDestroy(IntPtr handle);

    [DllImport(Library)]
    public static extern int tjDecompressHeader3(IntPtr handle, byte[] jpeg, nuint size, out int width, out int height,
        out int subsampling, out int colorspace);

    /// <summary>
    /// The pitch is the length of a destination row in bytes, not pixels.
    /// </summary>
    [DllImport(Library)]
    public static extern int tjDecompress2(IntPtr handle, byte[] jpeg, nuint size, byte[] destination, int width, int pitch,
        int height, int pixelFormat, int flags);
}
