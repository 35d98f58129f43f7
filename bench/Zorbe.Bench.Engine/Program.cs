using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using Zorbe.Bench.Engine;

// One frame of the engine (input, updates, routines, layout and draw list, headless) for a screen of about 500 UI
// elements beside an empty frame, and a full relayout of the same screen; a frame with an animated, skinned
// character beside an empty frame. One thread, short job.
var screen = new UiScreen(UiFrameBenchmarks.Rows);
Console.WriteLine($"UI screen: {screen.ElementCount} elements, {screen.Ui.DrawList.Count} quads per frame");
Console.WriteLine($"Character: {new AnimatedCharacter().VertexCount} vertices, {AnimatedCharacter.BoneCount} bones, {AnimatedCharacter.ShapeCount} blend shapes");
// The engine loop is single-threaded; the runtime stays on one thread, and the GC works in the foreground.
var config = DefaultConfig.Instance.AddJob(Job.ShortRun.WithGcConcurrent(false).WithId("ShortRun"));
BenchmarkRunner.Run([typeof(UiFrameBenchmarks), typeof(CharacterFrameBenchmarks)], config, args);

namespace Zorbe.Bench.Engine
{
    [MemoryDiagnoser]
    public class UiFrameBenchmarks
    {
        public const int Rows = 90;

        private UiScreen _empty = null!;
        private UiScreen _screen = null!;
        private int _frame;

        [GlobalSetup]
        public void Setup()
        {
            _empty = new UiScreen(0, withUi: false);
            _screen = new UiScreen(Rows);
            for (var i = 0; i < 10; i++) _screen.Frame();
        }

        [Benchmark(Baseline = true, Description = "empty frame")]
        public void EmptyFrame() => _empty.Frame();

        [Benchmark(Description = "frame, 500-element screen")]
        public void ScreenFrame() => _screen.Frame();

        [Benchmark(Description = "frame, 500 elements, progress text changes")]
        public void ScreenFrameWithChangingText()
        {
            _frame++;
            _screen.ProgressText!.Text = (_frame % 100).ToString("00", CultureInfo.InvariantCulture) + "%";
            _screen.Fill!.FillAmount = _frame % 100 / 100f;
            _screen.Frame();
        }

        [Benchmark(Description = "full relayout (rebuilder on the root)")]
        public void FullRelayout() => Zorbe.Engine.Ui.LayoutRebuilder.ForceRebuildLayoutImmediate(_screen.Root!.RectTransform);
    }

    [MemoryDiagnoser]
    public class CharacterFrameBenchmarks
    {
        private AnimatedCharacter _empty = null!;
        private AnimatedCharacter _character = null!;

        [GlobalSetup]
        public void Setup()
        {
            _empty = new AnimatedCharacter(withCharacter: false);
            _character = new AnimatedCharacter();
            for (var i = 0; i < 10; i++) _character.Frame();
        }

        [Benchmark(Baseline = true, Description = "empty frame")]
        public void EmptyFrame() => _empty.Frame();

        [Benchmark(Description = "frame, animated 7,000-vertex character (pose, blend shapes, skinning)")]
        public void CharacterFrame() => _character.Frame();
    }
}
