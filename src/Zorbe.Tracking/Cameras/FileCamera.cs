/*
 * Plays a video or a folder of pictures as a camera, paced by a stopwatch rather than by the
 * number of grabs. Open settles which of the two it is and fixes the frame size; GrabFrame then
 * turns elapsed time into a picture or frame index, decodes into a shared buffer only when that
 * index changes, and copies the buffer out. Open must come before Start, and grabs give false
 * until Start has run. Open, GrabFrame and Dispose hold the same lock, so the decoder is not
 * released in the middle of a grab.
 */
using System.Diagnostics;
using OpenCvSharp;
using Zorbe.Tracking.Recognition;

namespace Zorbe.Tracking.Cameras;

/// <summary>
/// Frames from a video file (played at its own rate, looping) or from a folder of pictures (each shown for
/// <see cref="SecondsPerPicture"/>, looping), for trying the tracking on recorded material.
/// </summary>
public sealed class FileCamera : ICameraSource
{
    private static readonly string[] PictureExtensions = [".jpg", ".jpeg", ".png", ".bmp"];
    private readonly string _path;
    private readonly object _gate = new();
    private readonly Stopwatch _clock = new();
    private VideoCapture? _video;
    private double _fps = 30;
    /// <summary>
    /// Index of the frame last decoded; -1 means none, so the first grab reads a frame even when
    /// the wanted index is 0.
    /// </summary>
    private long _videoFrame = -1;
    private string[]? _pictures;
    private int _pictureIndex = -1;
    /// <summary>
    /// Keeps the last decoded frame, so grabs that come faster than the material's rate get the
    /// same picture again.
    /// </summary>
    private readonly Mat _current = new();
    private bool _active;

    public FileCamera(string path) => _path = path;

    public double SecondsPerPicture { get; set; } = 2.0;
    public string Description => $"file {_path}";
    public int Width { get; private set; }
    public int Height { get; private set; }
    public CameraIntrinsics Intrinsics { get; private set; }
    public bool IsOpen => _video is not null || _pictures is not null;
    public bool IsActive => _active;

    public void Open()
    {
        lock (_gate)
        {
            if (IsOpen) return;
            if (Directory.Exists(_path))
            {
                // Subfolders are not searched. Ordinal order compares characters, so "10.png"
                // comes before "2.png".
                var files = Directory.EnumerateFiles(_path)
                    .Where(f => PictureExtensions.Contains(Path.GetExtension(f).ToLowerInvariant()))
                    .Order(StringComparer.Ordinal).ToArray();
                if (files.Length == 0) throw new CameraUnavailableException($"The folder '{_path}' holds no pictures.");
                using var first = Cv2.ImRead(files[0], ImreadModes.Color);
                if (first.Empty()) throw new CameraUnavailableException($"The picture '{files[0]}' cannot be read.");
                SetSize(first.Width, first.Height);
                // Set only after the first picture has been read, because a non-null value makes
                // IsOpen true.
                _pictures = files;
            }
            else if (File.Exists(_path))
            {
                var video = new VideoCapture(_path);
                using var probe = new Mat();
                // Reading one frame proves the file decodes and gives the frame size.
                if (!video.IsOpened() || !video.Read(probe) || probe.Empty())
                {
                    video.Dispose();
                    throw new CameraUnavailableException($"The video '{_path}' cannot be played.");
                }
                SetSize(probe.Width, probe.Height);
                var fps = video.Get(VideoCaptureProperties.Fps);
                // A reported rate outside 1 to 240, such as 0, falls back to 30, since the rate
                // turns time into frame numbers.
                _fps = fps is > 1 and < 240 ? fps : 30;
                // Rewinds past the probe read so that playback begins with the first frame.
                video.Set(VideoCaptureProperties.PosFrames, 0);
                _video = video;
            }
            else
            {
                throw new CameraUnavailableException($"The camera file or folder '{_path}' does not exist.");
            }
        }
    }

    private void SetSize(int w, int h)
    {
        Width = w;
        Height = h;
        Intrinsics = CameraIntrinsics.Default(w, h);
    }

    public void Start()
    {
        if (!IsOpen) throw new InvalidOperationException("The camera is not open.");
        _active = true;
        // Stop only pauses the stopwatch, so a restart carries on from the same position.
        _clock.Start();
    }

    public void Stop()
    {
        _active = false;
        _clock.Stop();
    }

    public bool GrabFrame(Mat bgr)
    {
        lock (_gate)
        {
            if (!_active) return false;
            var t = _clock.Elapsed.TotalSeconds;
            if (_pictures is not null)
            {
                // With 2 seconds per picture and three pictures, t = 7 gives 3 % 3 = 0, the first
                // picture again.
                var want = (int)(t / SecondsPerPicture) % _pictures.Length;
                if (want != _pictureIndex)
                {
                    using var m = Cv2.ImRead(_pictures[want], ImreadModes.Color);
                    // The index stays unchanged here, so the next grab tries this picture again.
                    if (m.Empty()) return false;
                    Fit(m, _current);
                    _pictureIndex = want;
                }
            }
            else if (_video is not null)
            {
                // At 30 frames per second, t = 1.5 wants frame 45. The loop decodes every frame up
                // to it, so a slow caller skips pictures but keeps to the video's speed.
                var want = (long)(t * _fps);
                while (_videoFrame < want)
                {
                    if (!_video.Read(_current) || _current.Empty())
                    {
                        // End of the file: start again.
                        _video.Set(VideoCaptureProperties.PosFrames, 0);
                        // Clock and frame counter must go back together; with the old time the
                        // next grab would race through the file to catch up. The read below
                        // fetches frame 0, and the increment then ends the loop.
                        _clock.Restart();
                        _videoFrame = -1;
                        want = 0;
                        if (!_video.Read(_current) || _current.Empty()) return false;
                    }
                    _videoFrame++;
                }
            }
            if (_current.Empty()) return false;
            _current.CopyTo(bgr);
            return true;
        }
    }

    // Pictures of other sizes are scaled to the first one's size so the intrinsics stay valid.
    private void Fit(Mat src, Mat dst)
    {
        if (src.Width == Width && src.Height == Height) src.CopyTo(dst);
        else Cv2.Resize(src, dst, new Size(Width, Height), 0, 0, InterpolationFlags.Area);
    }

    public bool SetFlash(bool on) => false;
    public bool SetFocusMode(FocusMode mode) => false;

    public void Dispose()
    {
        lock (_gate)
        {
            // Cleared so that a later grab returns false before it touches the disposed buffer.
            _active = false;
            _video?.Dispose();
            _video = null;
            _pictures = null;
            _current.Dispose();
        }
    }
}
