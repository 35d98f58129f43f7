/*
 * Adds the context slots for logging, host, scanner, tracking and camera components. They start
 * null, so build order matters: ScanOverlayLayout, for example, accepts null camera settings and
 * hands whatever it gets to the torch switch.
 */
using Zorbe.Common;
using Zorbe.Engine.Core;
using Zorbe.Initialization;
using Zorbe.Interop;
using Zorbe.PageTracking;
using Zorbe.Tracking;

namespace Zorbe.Scene;

public sealed partial class SceneContext
{
    public DebugLogWrapper? DebugLog { get; set; }
    public ZorbeHostApiManager? HostApiManager { get; set; }
    public ZorbePageScanner? PageScanner { get; set; }
    public ZorbeScannerInitializer? ScannerInitializer { get; set; }

    public TrackingApplication? TrackingEngine { get; set; }
    public ArCameraBehaviour? ArCamera { get; set; }
    public CameraSettings? CameraSettings { get; set; }
    public AutoFocusSettings? AutoFocusSettings { get; set; }
    public FocusManager? FocusManager { get; set; }

    /// <summary>Parent of the tracking engine's page observers.</summary>
    public SceneObject? DynamicObjectRoot { get; set; }
}
