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

    // The two take turns, after a warm-up long enough for the JIT's optimised code, so the machine's load falls on both.
    (double, double) Medians(Func<double> first, Func<double> second)
    {
        for (var i = 0; i < 40; i++)
        {
            first();
            second();
        }
        var a = new List<double>();
        var b = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            a.Add(first());
            b.Add(second());
        }
        return (a.Order().ElementAt(runs / 2), b.Order().ElementAt(runs / 2));
    }

    var registry = new BundleRegistry(ContractTypes.Options());
    registry.Load(common, "common.bundle");
    var (baseline, load) = Medians(() =>
    {
        var watch = Stopwatch.StartNew();
        var parsed = SharpGLTF.Schema2.ModelRoot.ParseGLB(File.ReadAllBytes(modelFile));
        watch.Stop();
        GC.KeepAlive(parsed);
        return watch.Elapsed.TotalMilliseconds;
    }, () =>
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
        if (c is 10 or 50 or 100) Console.WriteLine($"{$"managed memory after cycle {c}",-62} {now / 1048576.0,8:0.0} MiB  ({(now - first) / 1048576.0:+0.0;-0.0;+0.0} MiB)");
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

// Frame time (runtime frame, drawing and reading the frame back, which waits for the GPU; median) with the
// character jumping and idling in front of the camera, against the same screen with the content switched off.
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

    static double MedianOf(List<double> v) => v.Order().ElementAt(v.Count / 2);
    var drawing = new List<double>();
    var allocated = new List<long>();
    List<double> Frames(int count)
    {
        var times = new List<double>(count);
        for (var i = 0; i < count; i++)
        {
            clock.Advance(1 / 60.0);
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            window.BeginFrame();
            runtime.Frame();
            drawing.Add(watch.Elapsed.TotalMilliseconds);
            allocated.Add(GC.GetAllocatedBytesForCurrentThread() - bytes);
            renderer.CaptureFrame(out _, out _);
            watch.Stop();
            window.EndFrame();
            times.Add(watch.Elapsed.TotalMilliseconds);
        }
        return times;
    }

    registry.UnloadAll(true);
    registry.Load(common, "common.bundle");
    var bundle = registry.Load(page, url);
    var content = Templates.Instantiate(bundle.LoadAsset<SceneObject>("PelmikoContent")!, runtime.Scene);
    content.Transform.LocalPosition = new Vector3(0, -1.1f, -3.6f);
    // At its modelled size rather than its page's, so it fills the view as a close look at the page does.
    content.Transform.LocalScale = Vector3.One;
    var animator = content.Find(PelmikoModel.Pelmiko)!.GetComponent<Animator>()!;
    Frames(30);
    // The screens take turns in short blocks, so a change in the machine's load falls on all alike: nothing, the
    // character alone (island and button off), the whole page content.
    var scenery = new[] { content.Find(PelmikoModel.Island)!, content.Find(PelmikoModel.RestartButton)! };
    var screens = new[] { "camera and light only (baseline)", "sample character animating", "whole page content animating" };
    var total = screens.Select(_ => new List<double>()).ToArray();
    var runtimeFrame = screens.Select(_ => new List<double>()).ToArray();
    var stats = new RenderStats[screens.Length];
    var garbage = screens.Select(_ => new List<long>()).ToArray();
    for (var round = 0; round < Math.Max(6, runs / 3); round++)
    {
        for (var screen = 0; screen < screens.Length; screen++)
        {
            content.SetActive(screen > 0);
            foreach (var o in scenery) o.SetActive(screen == 2);
            if (screen > 0) animator.SetTrigger("Jump");
            Frames(3);
            drawing.Clear();
            allocated.Clear();
            total[screen].AddRange(Frames(20));
            runtimeFrame[screen].AddRange(drawing);
            garbage[screen].AddRange(allocated);
            stats[screen] = renderer.LastFrame;
        }
    }
    for (var screen = 0; screen < screens.Length; screen++)
    {
        var t = MedianOf(total[screen]);
        var more = screen == 0 ? "" : $"  ({t - MedianOf(total[0]):+0.00;-0.00;+0.00} ms, goal <= 2 ms more)";
        Console.WriteLine($"{"window frame, " + screens[screen],-62} {t,8:0.00} ms{more}");
        Console.WriteLine($"{"  of which the runtime frame (updates, skinning, draw calls)",-62} {MedianOf(runtimeFrame[screen]),8:0.00} ms");
        var s = stats[screen];
        Console.WriteLine($"    {s.MeshDraws} draw calls ({s.BlendedDraws} blended), {s.MaterialChanges} material and {s.TextureChanges} texture changes; " +
            $"a frame: {s.MeshBuilds} meshes built, {s.MeshUpdates} updated in place, {s.TextureUploads} textures uploaded, " +
            $"{garbage[screen].Order().ElementAt(garbage[screen].Count / 2) / 1024.0:0.0} KiB allocated");
    }
}
