using System.Collections.Concurrent;
using Zorbe.Engine.Core;
using Zorbe.Tracking.Cameras;
using Zorbe.Tracking.Datasets;

namespace Zorbe.Tracking;

/// <summary>
/// The tracking engine of one run: it opens the camera, streams it while the scene's <see cref="ArCameraBehaviour"/>
/// is enabled, and reports the pages it sees to their <see cref="ImageTargetObserver"/>s. Every event is raised on
/// the main thread, from <see cref="Tick"/> at the start of a frame.
/// </summary>
public sealed class TrackingApplication : IDisposable
{
    private readonly EngineRuntime _runtime;
    private readonly Func<ICameraSource> _cameraFactory;
    private readonly ConcurrentQueue<Action> _pending = new();
    private readonly List<ImageTargetObserver> _observers = new();
    private ImageTargetObserver?[] _byIndex = [];
    private ArCameraBehaviour? _behaviour;
    private ICameraSource? _camera;
    private TrackingWorker? _worker;
    private TrackerSetup? _setup;
    private long _setupGeneration;
    private long _streamGeneration;
    private long _pictureVersion;
    private bool _initializing;
    private bool _streaming;
    private bool _cameraInUse = true;
    private ImageTargetObserver? _trackedObserver;

    private TrackingApplication(EngineRuntime runtime, Func<ICameraSource> cameraFactory, bool processOnMainThread)
    {
        _runtime = runtime;
        _cameraFactory = cameraFactory;
        ProcessOnMainThread = processOnMainThread;
    }

    /// <summary>
    /// Creates the run's engine, registers it in the runtime's services (where components find it) and hooks its
    /// <see cref="Tick"/> into the start of every frame of <paramref name="runtime"/>. The caller owns it. With <paramref name="processOnMainThread"/> each frame is recognised inside the
    /// tick instead of on the worker thread, which makes headless runs deterministic.
    /// </summary>
    public static TrackingApplication Create(EngineRuntime runtime, Func<ICameraSource> cameraFactory, bool processOnMainThread = false)
    {
        var app = new TrackingApplication(runtime, cameraFactory, processOnMainThread);
        runtime.AddEarlyFrameWork(app.Tick);
        runtime.Services.Set(app);
        return app;
    }

    /// <summary>An engine whose camera is given as "simulated", "webcam:N" or "file:PATH".</summary>
    public static TrackingApplication Create(EngineRuntime runtime, string camera, bool processOnMainThread = false) =>
        Create(runtime, () => CameraFrames.Create(camera), processOnMainThread);

    public bool ProcessOnMainThread { get; }

    /// <summary>Raised once initialisation ends: null on success, otherwise why it failed.</summary>
    public event Action<TrackingInitError?>? Initialized;
    public event Action? Started;
    public event Action? Stopped;

    /// <summary>True when pausing, false when resuming.</summary>
    public event Action<bool>? Paused;
    public event Action? Deinitialized;

    public bool IsInitialized { get; private set; }
    public bool IsPaused { get; private set; }
    public bool IsStreaming => _streaming;

    /// <summary>
    /// Whether anything uses the camera now: a screen that shows its picture or looks for a page. While false the
    /// camera stays started and streaming as far as anyone can tell (no event, no flag changes), but no frame is
    /// grabbed or recognised; the page followed until then is reported lost, and is looked for afresh once the
    /// camera is in use again. True until told otherwise.
    /// </summary>
    public bool CameraInUse
    {
        get => _cameraInUse;
        set
        {
            if (_cameraInUse == value) return;
            _cameraInUse = value;
            if (value)
            {
                _worker?.ResetTracking();
                _worker?.TakeLatest();
                _worker?.SetIdle(false);
            }
            else
            {
                _worker?.SetIdle(true);
                LoseAll();
            }
        }
    }

    /// <summary>The failure text of the last initialisation that failed.</summary>
    public string? InitErrorMessage { get; private set; }

    /// <summary>The camera device once initialised; null before.</summary>
    public CameraDevice? CameraDevice { get; private set; }

    /// <summary>The camera source once initialised (the host drives a simulated one from keys and mouse).</summary>
    public ICameraSource? CameraSource => _camera;

    public IReadOnlyList<ImageTargetObserver> Observers => _observers;

    /// <summary>Opens the camera (off the main thread unless told otherwise); <see cref="Initialized"/> follows in a later frame.</summary>
    public void Initialize()
    {
        if (_initializing) return;
        if (IsInitialized)
        {
            // Initialising a running engine restarts its camera.
            StopStreaming();
            UpdateStreaming();
            return;
        }
        _initializing = true;
        // Headless tests process on the main thread: there the camera opens at once, so the outcome arrives at the
        // next frame whatever the machine's load; otherwise opening a camera may block and runs on the pool.
        if (ProcessOnMainThread) OpenCamera();
        else Task.Run(OpenCamera);
    }

    private void OpenCamera()
    {
        ICameraSource? camera = null;
        try
        {
            camera = _cameraFactory();
            camera.Open();
            _pending.Enqueue(() => CompleteInitialization(camera, null, null));
        }
        catch (Exception ex)
        {
            camera?.Dispose();
            var missingLibrary = NativeLibraryMissing(ex);
            var error = ex switch
            {
                _ when missingLibrary is not null => TrackingInitError.NativeLibraryUnavailable,
                CameraUnavailableException => TrackingInitError.CameraUnavailable,
                ArgumentException => TrackingInitError.InvalidCameraConfiguration,
                _ => TrackingInitError.InternalError,
            };
            var message = missingLibrary is null
                ? ex.Message
                : "the vision library's native part could not be loaded; on Debian or Ubuntu it needs GTK 3 " +
                  "(apt-get install libgtk-3-0). " + missingLibrary.Message;
            _pending.Enqueue(() => CompleteInitialization(null, error, message));
        }
    }

    private static DllNotFoundException? NativeLibraryMissing(Exception? ex)
    {
        for (; ex is not null; ex = ex.InnerException)
        {
            if (ex is DllNotFoundException missing) return missing;
        }
        return null;
    }

    private void CompleteInitialization(ICameraSource? camera, TrackingInitError? error, string? message)
    {
        _initializing = false;
        if (error is not null || camera is null)
        {
            InitErrorMessage = message;
            PlatformLog.Error($"The tracking engine could not start: {message}");
            Initialized?.Invoke(error ?? TrackingInitError.InternalError);
            return;
        }
        _camera = camera;
        _worker = new TrackingWorker(camera);
        _worker.SetSetup(_setup);
        _worker.SetIdle(!_cameraInUse);
        CameraDevice = new CameraDevice(camera);
        IsInitialized = true;
        InitErrorMessage = null;
        Initialized?.Invoke(null);
        UpdateStreaming();
    }

    /// <summary>Stops the camera and releases it.</summary>
    public void Deinitialize()
    {
        if (!IsInitialized) return;
        StopStreaming();
        _worker?.Dispose();
        _worker = null;
        _camera?.Dispose();
        _camera = null;
        CameraDevice = null;
        IsInitialized = false;
        _pending.Enqueue(() => Deinitialized?.Invoke());
    }

    /// <summary>The host's pause (the window or app goes to the background) and resume.</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        if (paused) StopStreaming();
        _pending.Enqueue(() => Paused?.Invoke(paused));
        if (!paused) UpdateStreaming();
    }

    /// <summary>
    /// Creates one scene object with an <see cref="ImageTargetObserver"/> per target of the dataset XML at
    /// <paramref name="xmlPath"/> (the DAT file lies beside it under the same base name), and recognises those
    /// targets from now on. Throws <see cref="DatasetFormatException"/> when either file is missing or invalid.
    /// </summary>
    public IReadOnlyList<ImageTargetObserver> CreateObserversFromDatabase(string xmlPath)
    {
        var descriptions = DatasetXml.ReadFile(xmlPath);
        var dataset = TrackingDataset.Load(Path.ChangeExtension(xmlPath, ".dat"));
        var sizes = new (double Width, double Height)?[dataset.Targets.Count];
        var active = new bool[dataset.Targets.Count];
        var indices = new int[descriptions.Count];
        for (var i = 0; i < descriptions.Count; i++)
        {
            var index = dataset.IndexOf(descriptions[i].Name);
            if (index < 0)
                throw new DatasetFormatException($"The target '{descriptions[i].Name}' of the dataset XML is not in its DAT file.");
            indices[i] = index;
            sizes[index] = (descriptions[i].WidthMetres, descriptions[i].HeightMetres);
            active[index] = true;
        }

        // The previous book's page, if one was in view, is gone with its dataset.
        LoseAll();
        var generation = ++_setupGeneration;
        var created = new List<ImageTargetObserver>(descriptions.Count);
        _byIndex = new ImageTargetObserver?[dataset.Targets.Count];
        for (var i = 0; i < descriptions.Count; i++)
        {
            var d = descriptions[i];
            var obj = _runtime.Scene.CreateObject(d.Name);
            var observer = new ImageTargetObserver();
            observer.Bind(this, d.Name, d.WidthMetres, d.HeightMetres, indices[i], generation);
            obj.AddComponent(observer);
            _byIndex[indices[i]] = observer;
            created.Add(observer);
        }
        _observers.AddRange(created);
        _setup = new TrackerSetup { Dataset = dataset, Sizes = sizes, Active = active, Generation = generation };
        _worker?.SetSetup(_setup);
        return created;
    }

    internal void Forget(ImageTargetObserver observer)
    {
        _observers.Remove(observer);
        if (observer.SetupGeneration == _setupGeneration && observer.DatasetIndex >= 0 && observer.DatasetIndex < _byIndex.Length
            && _byIndex[observer.DatasetIndex] == observer)
        {
            _byIndex[observer.DatasetIndex] = null;
        }
        if (_trackedObserver == observer) _trackedObserver = null;
    }

    internal void Register(ArCameraBehaviour behaviour) => _behaviour ??= behaviour;

    internal void Unregister(ArCameraBehaviour behaviour)
    {
        if (_behaviour != behaviour) return;
        _behaviour = null;
        UpdateStreaming();
    }

    internal void CameraBehaviourChanged(ArCameraBehaviour behaviour)
    {
        _behaviour ??= behaviour;
        if (_behaviour == behaviour) UpdateStreaming();
    }

    private ArCameraBehaviour? Behaviour =>
        _behaviour is { IsDestroyed: false } ? _behaviour : _behaviour = _runtime.Scene.FindObjectOfType<ArCameraBehaviour>(true);

    // The camera streams exactly while the engine is up, not paused, and the camera behaviour is enabled.
    private void UpdateStreaming()
    {
        var behaviour = Behaviour;
        var wanted = IsInitialized && !IsPaused && behaviour is not null && behaviour.IsActiveAndEnabled;
        if (wanted && !_streaming) StartStreaming();
        else if (!wanted && _streaming) StopStreaming();
    }

    private void StartStreaming()
    {
        if (_camera is null || _worker is null) return;
        _camera.Start();
        _streaming = true;
        _worker.ResetTracking();
        _worker.Start(!ProcessOnMainThread, ++_streamGeneration);
        _pending.Enqueue(() => Started?.Invoke());
    }

    private void StopStreaming()
    {
        if (!_streaming) return;
        _streaming = false;
        _worker?.Stop();
        _camera?.Stop();
        _worker?.TakeLatest();
        _behaviour?.ClearPicture();
        LoseAll();
        _pending.Enqueue(() => Stopped?.Invoke());
    }

    private void LoseAll()
    {
        var tracked = _trackedObserver;
        _trackedObserver = null;
        if (tracked is not null) _pending.Enqueue(() => { if (!tracked.IsDestroyed) tracked.Apply(TrackingStatus.NoPose, null); });
    }

    /// <summary>
    /// Start-of-frame work: raises queued events, then applies the newest tracking result (camera picture, target
    /// statuses and poses). Hooked into the runtime by <see cref="Create(EngineRuntime, Func{ICameraSource}, bool)"/>.
    /// </summary>
    public void Tick()
    {
        RaisePending();
        // Out of use, a frame the worker was finishing is dropped: nobody wants to know what it saw.
        if (!_streaming || _worker is null || !_cameraInUse) return;
        if (ProcessOnMainThread) _worker.Step();
        var result = _worker.TakeLatest();
        if (result is null || result.StreamGeneration != _streamGeneration) return;

        Behaviour?.SetPicture(new CameraPicture(result.Rgba, result.Width, result.Height, ++_pictureVersion));

        ImageTargetObserver? seen = null;
        if (result.Page is { } page && result.SetupGeneration == _setupGeneration && page.TargetIndex < _byIndex.Length)
        {
            seen = _byIndex[page.TargetIndex];
        }
        if (_trackedObserver is not null && _trackedObserver != seen && !_trackedObserver.IsDestroyed)
        {
            _trackedObserver.Apply(TrackingStatus.NoPose, null);
        }
        _trackedObserver = seen;
        if (seen is not null && !seen.IsDestroyed) seen.Apply(TrackingStatus.Tracked, result.Page!.Pose);
        RaisePending();
    }

    private void RaisePending()
    {
        while (_pending.TryDequeue(out var action))
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                PlatformLog.Error($"Exception in a tracking event handler: {ex}");
            }
        }
    }

    public void Dispose()
    {
        _streaming = false;
        _worker?.Dispose();
        _worker = null;
        _camera?.Dispose();
        _camera = null;
        _runtime.RemoveEarlyFrameWork(Tick);
        _runtime.Services.Remove(this);
    }
}
