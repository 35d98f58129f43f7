/*
 * Fills the system root with the non-visual objects and records their main components in the
 * SceneContext, where later builders can read them. Build runs BuildSystemObjects before the
 * navigation and shell builders, and adds the root to the scene only after they have all returned.
 * The components are therefore linked through their fields here, before the root joins the scene.
 * The order of the AddChild calls is the wake order.
 */
using Zorbe.Common;
using Zorbe.Engine.Core;
using Zorbe.Initialization;
using Zorbe.Interop;
using Zorbe.PageTracking;
using Zorbe.Tracking;

namespace Zorbe.Scene;

public static partial class ZorbeApp
{
    // The non-visual system objects, in the order they must wake: logging, host bridge, scanner, camera control.
    static partial void BuildSystemObjects(SceneContext ctx)
    {
        // Set before any object is created; the value is static, so it is not tied to this
        // context.
        UrlManager.ProductionApiBase = ctx.Options.ApiBase;

        var logObject = AddChild(ctx.SystemRoot, "DebugLogWrapper");
        ctx.DebugLog = logObject.AddComponent<DebugLogWrapper>();

        var hostObject = AddChild(ctx.SystemRoot, "ZorbeHostApiManager");
        var host = hostObject.AddComponent<ZorbeHostApiManager>();
        // The mock gets the same API base as UrlManager; without the option the manager keeps its
        // own _hostApi.
        if (ctx.Options.MockHost) host._hostApi = new ZorbeMockHostApi(ctx.Options.ApiBase);
        ctx.HostApiManager = host;

        var scannerObject = AddChild(ctx.SystemRoot, "ZorbePageScanner");
        var scanner = scannerObject.AddComponent<ZorbePageScanner>();
        var dynamicRoot = AddChild(ctx.SystemRoot, "DynamicObjectRoot");
        // The dynamic root is a sibling of the scanner, not its child; the scanner reaches it only
        // through this reference.
        scanner._dynamicObjectRoot = dynamicRoot.Transform;
        ctx.PageScanner = scanner;
        ctx.DynamicObjectRoot = dynamicRoot;

        var initializerObject = AddChild(ctx.SystemRoot, "ZorbeScannerInitializer");
        var initializer = initializerObject.AddComponent<ZorbeScannerInitializer>();
        initializer._pageScanner = scanner;
        ctx.ScannerInitializer = initializer;

        BuildCameraObjects(ctx);
    }

    // The AR camera and the components that start and focus the run's tracking engine (none: they stay idle).
    private static void BuildCameraObjects(SceneContext ctx)
    {
        ctx.TrackingEngine = ctx.Runtime.Services.Get<TrackingApplication>();

        var arCamera = AddChild(ctx.SystemRoot, "ARCamera");
        var behaviour = arCamera.AddComponent<ArCameraBehaviour>();
        ctx.ArCamera = behaviour;

        var cameraObject = AddChild(ctx.SystemRoot, "CameraSettings");
        var settings = cameraObject.AddComponent<CameraSettings>();
        // Settings, auto focus and focus manager must all point to the one behaviour made above.
        settings._arCameraBehaviour = behaviour;
        var autoFocus = cameraObject.AddComponent<AutoFocusSettings>();
        autoFocus._arCameraBehaviour = behaviour;
        var focus = cameraObject.AddComponent<FocusManager>();
        focus._arCameraBehaviour = behaviour;
        ctx.CameraSettings = settings;
        ctx.AutoFocusSettings = autoFocus;
        ctx.FocusManager = focus;
    }

    /// <summary>
    /// Makes a plain, non-UI child that keeps its local transform under the parent; the other
    /// partial builders use it too.
    /// </summary>
    private static SceneObject AddChild(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.SetParent(parent, worldPositionStays: false);
        return child;
    }
}
