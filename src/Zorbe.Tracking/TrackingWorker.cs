using System.Diagnostics;
using OpenCvSharp;
using Zorbe.Engine.Core;
using Zorbe.Tracking.Cameras;
using Zorbe.Tracking.Datasets;
using Zorbe.Tracking.Recognition;

namespace Zorbe.Tracking;

/// <summary>The dataset the worker recognises, with the printed sizes of its targets (by DAT index).</summary>
internal sealed class TrackerSetup
{
    public required TrackingDataset Dataset { get; init; }
    public required (double Width, double Height)?[] Sizes { get; init; }
    public required bool[] Active { get; init; }
    public required long Generation { get; init; }
}

/// <summary>One processed camera frame.</summary>
internal sealed class FrameResult
{
    public required byte[] Rgba { get; init; }
    public required int Width { get; init; }
    public required int Height { get; init; }
    public required TrackedPage? Page { get; init; }
    public required long SetupGeneration { get; init; }
    public required long StreamGeneration { get; init; }
}

/// <summary>
/// Grabs camera frames and runs recognition and tracking on them, on its own thread (or, for deterministic
/// headless runs, one frame per call of <see cref="Step"/>). Only the newest result is kept: the main thread picks
/// it up when it likes and never waits.
/// </summary>
internal sealed class TrackingWorker : IDisposable
{
    private readonly ICameraSource _camera;
    private readonly Mat _bgr = new();
    private TrackerSetup? _setup;
    private PageTracker? _tracker;
    private long _trackerGeneration = -1;
    private FrameResult? _latest;
    private Thread? _thread;
    private CancellationTokenSource? _stop;
    private readonly ManualResetEventSlim _wanted = new(true);
    private long _streamGeneration;

    /// <summary>
    /// OpenCV's threads for one camera frame. A frame is small: past a few threads the vision library's pool spends
    /// more time waking and spinning its threads than it saves (on 15 cores, a third of the camera screen's cost).
    /// </summary>
    public const int VisionThreads = 4;

    public TrackingWorker(ICameraSource camera)
    {
        _camera = camera;
        Cv2.SetNumThreads(Math.Min(VisionThreads, Environment.ProcessorCount));
    }

    public double FramesPerSecond { get; set; } = 30;

    public void SetSetup(TrackerSetup? setup) => Volatile.Write(ref _setup, setup);

    /// <summary>Idle, the thread sleeps without grabbing frames until it is wanted again or stopped.</summary>
    public void SetIdle(bool idle)
    {
        if (idle) _wanted.Reset();
        else _wanted.Set();
    }

    public FrameResult? TakeLatest() => Interlocked.Exchange(ref _latest, null);

    public void Start(bool ownThread, long streamGeneration)
    {
        Interlocked.Exchange(ref _streamGeneration, streamGeneration);
        if (!ownThread || _stop is not null) return;
        // Each thread has its own stop signal: a thread still finishing its last frame after a stop must not carry
        // on beside the next one.
        var stop = new CancellationTokenSource();
        _stop = stop;
        _thread = new Thread(() => Loop(stop.Token)) { IsBackground = true, Name = "Tracking worker" };
        _thread.Start();
    }

    /// <summary>Asks the thread to end after its current frame; does not wait for it.</summary>
    public void Stop()
    {
        _stop?.Cancel();
        _stop = null;
        _thread = null;
    }

    private void Loop(CancellationToken stop)
    {
        var clock = Stopwatch.StartNew();
        var handles = new[] { _wanted.WaitHandle, stop.WaitHandle };
        while (!stop.IsCancellationRequested)
        {
            if (!_wanted.IsSet)
            {
                WaitHandle.WaitAny(handles);
                continue;
            }
            var started = clock.Elapsed.TotalSeconds;
            try
            {
                if (!Step()) Thread.Sleep(5);
            }
            catch (Exception ex)
            {
                PlatformLog.Error($"Tracking worker: {ex.Message}");
                Thread.Sleep(100);
            }
            var rest = 1.0 / FramesPerSecond - (clock.Elapsed.TotalSeconds - started);
            if (rest > 0.001) stop.WaitHandle.WaitOne(TimeSpan.FromSeconds(rest));
        }
    }

    /// <summary>Processes one frame; false when the camera had none.</summary>
    public bool Step()
    {
        lock (_bgr)
        {
            var setup = Volatile.Read(ref _setup);
            var generation = setup?.Generation ?? -1;
            if (generation != _trackerGeneration)
            {
                _tracker?.Dispose();
                _tracker = setup is null ? null : new PageTracker(setup.Dataset, i => setup.Sizes[i], setup.Active);
                _trackerGeneration = generation;
            }
            var stream = Interlocked.Read(ref _streamGeneration);
            if (!_camera.GrabFrame(_bgr) || _bgr.Empty()) return false;
            TrackedPage? page = null;
            if (_tracker is not null)
            {
                using var gray = CameraFrames.ToGray(_bgr);
                page = _tracker.Process(gray, _camera.Intrinsics);
            }
            var result = new FrameResult
            {
                Rgba = CameraFrames.ToRgba(_bgr), Width = _bgr.Width, Height = _bgr.Height, Page = page,
                SetupGeneration = generation, StreamGeneration = stream,
            };
            Volatile.Write(ref _latest, result);
            return true;
        }
    }

    /// <summary>Forgets the page being followed, so the next frame is recognised afresh.</summary>
    public void ResetTracking()
    {
        lock (_bgr) _tracker?.Reset();
    }

    public void Dispose()
    {
        var thread = _thread;
        Stop();
        var ended = thread?.Join(TimeSpan.FromSeconds(2)) ?? true;
        lock (_bgr)
        {
            _tracker?.Dispose();
            _tracker = null;
            _bgr.Dispose();
        }
        // A thread that did not end in time may still look at the signal.
        if (ended) _wanted.Dispose();
    }
}
