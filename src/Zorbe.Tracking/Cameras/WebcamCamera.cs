/*
 * Delivers frames from a local video device to callers that hold it as an ICameraSource. Open
 * acquires the device and measures a first frame, Start lets frames through, and GrabFrame then
 * fills the caller's Mat on each call. Stop only closes that gate and keeps the device open, while
 * Dispose releases it. Opening, grabbing, focus changes and disposal share one lock, so none of
 * them sees the capture half changed by another.
 */
using OpenCvSharp;
using Zorbe.Tracking.Recognition;

namespace Zorbe.Tracking.Cameras;

/// <summary>A real camera through OpenCV's video capture, by device index.</summary>
public sealed class WebcamCamera : ICameraSource
{
    private readonly int _index;
    private readonly object _gate = new();
    private VideoCapture? _capture;
    private bool _active;

    public WebcamCamera(int index, int requestedWidth = 640, int requestedHeight = 480)
    {
        _index = index;
        RequestedWidth = requestedWidth;
        RequestedHeight = requestedHeight;
    }

    public int RequestedWidth { get; }
    public int RequestedHeight { get; }
    public string Description => $"webcam {_index}";
    public int Width { get; private set; }
    public int Height { get; private set; }
    public CameraIntrinsics Intrinsics { get; private set; }
    public bool IsOpen => _capture is not null;
    public bool IsActive => _active;

    public void Open()
    {
        lock (_gate)
        {
            // A repeated call keeps the running capture and leaves the measured size and the
            // active flag as they are.
            if (_capture is not null) return;
            VideoCapture capture;
            try
            {
                capture = new VideoCapture(_index);
            }
            catch (Exception ex) when (ex is OpenCVException or ArgumentException)
            {
                throw new CameraUnavailableException($"The webcam {_index} cannot be opened: {ex.Message}", ex);
            }
            if (!capture.IsOpened())
            {
                capture.Dispose();
                throw new CameraUnavailableException($"The webcam {_index} cannot be opened (no such camera, or it is in use).");
            }
            capture.Set(VideoCaptureProperties.FrameWidth, RequestedWidth);
            capture.Set(VideoCaptureProperties.FrameHeight, RequestedHeight);
            using var probe = new Mat();
            // The test frame proves that pictures arrive and supplies the real size; its content
            // is discarded.
            if (!capture.Read(probe) || probe.Empty())
            {
                capture.Dispose();
                throw new CameraUnavailableException($"The webcam {_index} opened but delivers no picture.");
            }
            // The device may not honour the requested size: if 1280 x 720 is asked for and 640 x
            // 480 arrives, the intrinsics are built for 640 x 480.
            Width = probe.Width;
            Height = probe.Height;
            Intrinsics = CameraIntrinsics.Default(Width, Height);
            // Stored last, so after a failure above IsOpen stays false and Open can be tried
            // again.
            _capture = capture;
        }
    }

    public void Start()
    {
        if (_capture is null) throw new InvalidOperationException("The camera is not open.");
        _active = true;
    }

    public void Stop() => _active = false;

    public bool GrabFrame(Mat bgr)
    {
        lock (_gate)
        {
            // False means no usable frame: not started, not open, a failed read or an empty
            // picture.
            if (!_active || _capture is null) return false;
            return _capture.Read(bgr) && !bgr.Empty();
        }
    }

    // Video capture offers no portable torch control.
    public bool SetFlash(bool on) => false;

    public bool SetFocusMode(FocusMode mode)
    {
        lock (_gate)
        {
            if (_capture is null) return false;
            // A one-shot run is the device's own autofocus left on; the lens position of infinity or macro has no
            // portable value, so those are refused rather than claimed.
            return mode switch
            {
                FocusMode.ContinuousAuto or FocusMode.TriggerAuto => _capture.Set(VideoCaptureProperties.AutoFocus, 1),
                FocusMode.Fixed => _capture.Set(VideoCaptureProperties.AutoFocus, 0),
                _ => false,
            };
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            // Clearing both fields means a later Open must be followed by Start before frames flow
            // again.
            _active = false;
            _capture?.Dispose();
            _capture = null;
        }
    }
}
