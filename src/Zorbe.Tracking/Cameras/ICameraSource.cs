using OpenCvSharp;
using Zorbe.Tracking.Recognition;

namespace Zorbe.Tracking.Cameras;


/// <summary>A camera could not be opened or has gone away.</summary>
public sealed class CameraUnavailableException : Exception
{
    public CameraUnavailableException(string message) : base(message) { }
    public CameraUnavailableException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>
/// A source of camera frames. <see cref="Open"/> acquires the device (slow, off the main thread), <see cref="Start"/>
/// and <see cref="Stop"/> switch the stream, <see cref="Dispose"/> releases the device.
/// </summary>
public interface ICameraSource : IDisposable
{
    string Description { get; }

    /// <summary>Frame size; known once opened.</summary>
    int Width { get; }
    int Height { get; }
    CameraIntrinsics Intrinsics { get; }

    bool IsOpen { get; }
    bool IsActive { get; }

    void Open();
    void Start();
    void Stop();

    /// <summary>
    /// Copies the newest frame into <paramref name="bgr"/> (8-bit, 3 channels). False when the stream is stopped or
    /// no frame is available right now.
    /// </summary>
    bool GrabFrame(Mat bgr);

    bool SetFlash(bool on);
    bool SetFocusMode(FocusMode mode);
}

public static class CameraFrames
{
    public static Mat ToGray(Mat bgr)
    {
        var gray = new Mat();
        Cv2.CvtColor(bgr, gray, ColorConversionCodes.BGR2GRAY);
        return gray;
    }

    /// <summary>The frame as tightly packed RGBA bytes, row by row from the top.</summary>
    public static byte[] ToRgba(Mat bgr)
    {
        using var rgba = new Mat();
        Cv2.CvtColor(bgr, rgba, ColorConversionCodes.BGR2RGBA);
        var bytes = new byte[rgba.Width * rgba.Height * 4];
        if (rgba.IsContinuous()) System.Runtime.InteropServices.Marshal.Copy(rgba.Data, bytes, 0, bytes.Length);
        else
        {
            int rows = rgba.Height, rowBytes = rgba.Width * 4;
            for (var y = 0; y < rows; y++)
                System.Runtime.InteropServices.Marshal.Copy(rgba.Ptr(y), bytes, y * rowBytes, rowBytes);
        }
        return bytes;
    }

    /// <summary>
    /// A camera source from its command-line form: "simulated", "webcam:N" or "file:PATH".
    /// </summary>
    public static ICameraSource Create(string camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (camera == "simulated") return new SimulatedDeskCamera(focusClock: TimeProvider.System);
        if (camera.StartsWith("webcam:", StringComparison.Ordinal))
        {
            if (!int.TryParse(camera.AsSpan(7), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var index))
                throw new ArgumentException($"Camera \"{camera}\": the webcam index must be a number.");
            return new WebcamCamera(index);
        }
        if (camera.StartsWith("file:", StringComparison.Ordinal)) return new FileCamera(camera[5..]);
        throw new ArgumentException($"Unknown camera \"{camera}\" (use simulated, webcam:N or file:PATH).");
    }
}
