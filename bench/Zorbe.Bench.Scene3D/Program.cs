using System.Diagnostics;
using System.Numerics;
using Zorbe.Bench.Engine;
using Zorbe.Engine.Animation;
using Zorbe.Engine.Graphics;
using Zorbe.Engine.Raylib;
using Zorbe.Engine.Scene3D;

// The frame of an animated, skinned, lit 7,000-vertex character drawn in the window, beside the same window
// without it (the baseline), and beside the character whose mesh is rebuilt on the GPU every frame instead of having
// its vertex buffers updated in place. Run under a display (xvfb-run for software GL). A frame here is the engine's
// frame plus reading the picture back, which waits for the GL to finish; the window's frame cap is left out.
var frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 600;
using var window = new RaylibWindow();
using var renderer = new RaylibRenderer();

double[] Run(string name, bool withCharacter, bool rebuildEveryFrame, bool still = false)
{
    var scene = new AnimatedCharacter(withCharacter);
    var runtime = scene.Runtime;
    runtime.Renderer = renderer;
    window.UpdateScreen(runtime.Screen);
    var camera = runtime.Scene.CreateObject("Camera").AddComponent<Camera>();
    camera.Transform.LocalPosition = new Vector3(0, 1, 4);
    runtime.Scene.CreateObject("Sun").AddComponent<Light>().Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.4f, -0.6f, 0);
    if (scene.Body is { } body) body.SharedMaterial = new Material(Shader.StandardName) { Color = new Color(1f, 0.6f, 0.2f) };
    if (still && runtime.Scene.FindObjectOfType<Animator>() is { } animator) animator.Speed = 0;

    var times = new double[frames];
    for (var i = -30; i < frames; i++) // the first frames upload and warm up
    {
        window.BeginFrame();
        var start = Stopwatch.GetTimestamp();
        scene.Frame();
        if (rebuildEveryFrame) scene.Body?.DeformedMesh?.MarkChanged();
        renderer.CaptureFrame(out _, out _);
        var elapsed = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        window.EndFrame();
        if (i >= 0) times[i] = elapsed;
    }
    Array.Sort(times);
    Console.WriteLine($"{name,-48} median {times[frames / 2],7:0.000} ms   90th percentile {times[frames * 9 / 10],7:0.000} ms");
    return times;
}

Console.WriteLine($"{frames} frames each, {new AnimatedCharacter().VertexCount} vertices, {AnimatedCharacter.BoneCount} bones, {AnimatedCharacter.ShapeCount} blend shapes");
var empty = Run("baseline: the window without the character", withCharacter: false, rebuildEveryFrame: false);
var still = Run("character standing still (drawing only)", withCharacter: true, rebuildEveryFrame: false, still: true);
var inPlace = Run("character, vertex buffers updated in place", withCharacter: true, rebuildEveryFrame: false);
var rebuilt = Run("character, mesh rebuilt every frame", withCharacter: true, rebuildEveryFrame: true);
double Median(double[] t) => t[frames / 2] - empty[frames / 2];
Console.WriteLine($"over the baseline (medians): drawing {Median(still):0.000} ms, animated {Median(inPlace):0.000} ms, rebuilt every frame {Median(rebuilt):0.000} ms");
