using Zorbe.Tracking.Cameras;
using Zorbe.Tracking.Recognition;

namespace Zorbe.Tracking;

/// <summary>Focus modes of the camera device, with the values the system stores.</summary>
public enum FocusMode
{
    /// <summary>One autofocus run, then the focus stays.</summary>
    TriggerAuto = 1,
    ContinuousAuto = 2,
    Infinity = 3,
    Macro = 4,
    Fixed = 5,
}

/// <summary>Why the tracking engine could not initialise.</summary>
public enum TrackingInitError
{
    /// <summary>No camera could be opened (none attached, busy, or the file is missing).</summary>
    CameraUnavailable = 1,

    /// <summary>The camera source given on the command line is not understood.</summary>
    InvalidCameraConfiguration = 2,

    /// <summary>Anything else that went wrong while starting.</summary>
    InternalError = 3,

    /// <summary>The native part of the vision library, or a system library it needs, is not installed.</summary>
    NativeLibraryUnavailable = 4,
}

/// <summary>How well an image target is seen.</summary>
public enum TrackingStatus
{
    /// <summary>Not seen; the pose is not valid.</summary>
    NoPose = 0,

    /// <summary>Seen, with a pose of limited quality.</summary>
    Limited = 1,

    /// <summary>Seen in this frame with a full pose.</summary>
    Tracked = 2,

    /// <summary>Out of view, its pose extrapolated.</summary>
    ExtendedTracked = 3,
}

/// <summary>The newest camera picture, for drawing as the screen background.</summary>
public sealed class CameraPicture
{
    public CameraPicture(byte[] rgba, int width, int height, long version)
    {
        Rgba = rgba;
        Width = width;
        Height = height;
        Version = version;
    }

    /// <summary>Tightly packed RGBA rows, top row first.</summary>
    public byte[] Rgba { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Grows by one with each new picture.</summary>
    public long Version { get; }
}

/// <summary>The device camera as the system sees it: focus, torch and whether it streams.</summary>
public sealed class CameraDevice
{
    private readonly ICameraSource _source;

    internal CameraDevice(ICameraSource source) => _source = source;

    public bool IsActive => _source.IsActive;
    public FocusMode FocusMode { get; private set; } = FocusMode.ContinuousAuto;
    public CameraIntrinsics Intrinsics => _source.Intrinsics;
    public string Description => _source.Description;

    /// <summary>Sets the focus mode; false when the camera does not support it.</summary>
    public bool SetFocusMode(FocusMode mode)
    {
        if (!Enum.IsDefined(mode)) return false;
        if (!_source.SetFocusMode(mode)) return false;
        FocusMode = mode;
        return true;
    }

    /// <summary>Switches the torch; false when the camera has none or refused.</summary>
    public bool SetFlash(bool on) => _source.SetFlash(on);
}
