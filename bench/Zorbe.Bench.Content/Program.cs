using System.Diagnostics;
using System.Numerics;

using Zorbe.BookApi.Sample.Content;
using Zorbe.Content.Cache;
using Zorbe.Content.Runtime;
using Zorbe.Content.Tests;
using Zorbe.Engine.Animation;
using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;
using Zorbe.Engine.Raylib;
using Zorbe.Engine.Scene3D;


// Content bundles of the sample book: a page bundle from the persistent cache to a template ready to instantiate,
// beside parsing the same .glb with SharpGLTF alone; memory over 100 load and unload cycles; and (with a display,
// e.g. under xvfb-run) a window frame with the sample character animating beside the same screen without it.
var runs = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 30;
var folder = Path.Combine(Path.GetTempPath(), "zorbe-bench-content-" + Environment.ProcessId);
Directory.CreateDirectory(folder);
try
{
    var model = PelmikoModel.Build(SampleBundles.LookFor("1944"));
    var modelFile = Path.Combine(folder, "pelmiko.glb");
    File.WriteAllBytes(modelFile, model);
    var pageUrl = "http://127.0.0.1/api/books/1944/files/bundles/android/page_2_4_animation.bundle";
    var cache = new BundleCache(Path.Combine(folder, "cache"));
    var key = BundleCacheKey.ForUrl(pageUrl);
    cache.Store(key, SampleBundles.Page("1944", "book1944-page", model, assignment: 1));
    var common = SampleBundles.Common("1944");
    Console.WriteLine($"Page bundle: {new FileInfo(Directory.GetFiles(cache.Folder, "*.bundle")[0]).Length / 1024} KiB, model {model.Length / 1024} KiB; {runs} runs each, median");

    double Median(Func<double> run)
    {
        for (var i = 0; i < 3; i++) run();
        var times = Enumerable.Range(0, runs).Select(_ => run()).Order().ToArray();
        return times[times.Length / 2];
    }

    var baseline = Median(() =>
    {
        var watch = Stopwatch.StartNew();
        var parsed = SharpGLTF.Schema2.ModelRoot.ParseGLB(File.ReadAllBytes(modelFile));
        watch.Stop();
        GC.KeepAlive(parsed);
        return watch.Elapsed.TotalMilliseconds;
    });
    var registry = new BundleRegistry(ContractTypes.Options());
    registry.Load(common, "common.bundle");
    var load = Median(() =>
    {
        var watch = Stopwatch.StartNew();
        var bundle = registry.Load(cache.TryRead(key)!, pageUrl);
        var template = bundle.LoadAsset<SceneObject>("PelmikoContent");
        watch.Stop();
        GC.KeepAlive(template);
        bundle.Unload(true);
        return watch.Elapsed.TotalMilliseconds;
    });
    Console.WriteLine($"{"SharpGLTF alone: read + parse the .glb (baseline)",-62} {baseline,8:0.00} ms");
    Console.WriteLine($"{"cache -> bundle read, checked -> template ready",-62} {load,8:0.00} ms  ({load / baseline:0.00} x, goal <= 1.5 x)");

    // Memory: load, build every asset, show a copy for a frame, unload all with the copies.
    var runtime = new EngineRuntime(new ManualClock());
    long Cycle()
    {
        registry.Load(common, "common.bundle");
        var bundle = registry.Load(cache.TryRead(key)!, pageUrl);
        bundle.LoadAllAssets();
        Templates.Instantiate(bundle.LoadAsset<SceneObject>("PelmikoContent")!, runtime.Scene);
        runtime.Frame();
        registry.UnloadAll(true);
        runtime.Frame();
        return GC.GetTotalMemory(forceFullCollection: true);
    }
    registry.UnloadAll(true);
    var first = Cycle();
    Console.WriteLine($"{"managed memory after load/unload cycle 1 (baseline)",-62} {first / 1048576.0,8:0.0} MiB");
    for (var c = 2; c <= 100; c++)
    {
        var now = Cycle();
        if (c is 10 or 50 or 100) Console.WriteLine($"{$"managed memory after cycle {c}",-62} {now / 1048576.0,8:0.0} MiB  ({(now - first) / 1048576.0:+0.0;-0.0} MiB)");
    }

    if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
    {
        Console.WriteLine("Window frame: no display; run under xvfb-run for the frame with the character.");
        return;
    }
    WindowFrames(registry, common, cache.TryRead(key)!, pageUrl, runs);
}
finally
{
    Directory.Delete(folder, recursive: true);
}

// Frame time (runtime frame, drawing and reading the frame back, which waits for the GPU) with the character
// jumping and idling in front of the camera, against the same camera and light with nothing in front.
static void WindowFrames(BundleRegistry registry, byte[] common, byte[] page, string url, int runs)
{
    using var window = new RaylibWindow();
    using var renderer = new RaylibRenderer();
    var clock = new ManualClock();
    var runtime = new EngineRuntime(clock) { Renderer = renderer };
    window.UpdateScreen(runtime.Screen);
    var camera = runtime.Scene.CreateObject("Main Camera").AddComponent<Camera>();
    camera.IsMain = true;
    runtime.Scene.CreateObject("Sun").AddComponent<Light>().Intensity = 0.9f;
    SceneGraphics.For(runtime).AmbientLight = new Color(0.35f, 0.35f, 0.4f);

    double Frames(int count)
    {
        var total = 0.0;
        for (var i = 0; i < count; i++)
        {
            clock.Advance(1 / 60.0);
            var watch = Stopwatch.StartNew();
            window.BeginFrame();
            runtime.Frame();
            renderer.CaptureFrame(out _, out _);
            watch.Stop();
            window.EndFrame();
            total += watch.Elapsed.TotalMilliseconds;
        }
        return total / count;
    }

    var frames = Math.Max(120, runs * 10);
    Frames(30);
    var empty = Frames(frames);
    registry.UnloadAll(true);
    registry.Load(common, "common.bundle");
    var bundle = registry.Load(page, url);
    var content = Templates.Instantiate(bundle.LoadAsset<SceneObject>("PelmikoContent")!, runtime.Scene);
    content.Transform.LocalPosition = new Vector3(0, -1.1f, -3.6f);
    var animator = content.Find(PelmikoModel.Pelmiko)!.GetComponent<Animator>()!;
    Frames(30);
    var total = 0.0;
    for (var round = 0; round < 4; round++)
    {
        animator.SetTrigger("Jump");
        total += Frames(frames / 4);
    }
    var character = total / 4;
    Console.WriteLine($"{"window frame, camera and light only (baseline)",-62} {empty,8:0.00} ms");
    Console.WriteLine($"{"window frame, sample character animating",-62} {character,8:0.00} ms  ({character - empty:+0.00;-0.00} ms, goal <= 2 ms more)");
}
