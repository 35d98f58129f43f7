using Zorbe.Engine;
using Zorbe.Initialization;
using Zorbe.Interop;

namespace Zorbe.Scene;

public static partial class ZorbeApp
{
    // The non-visual system objects, in the order they must wake: logging, host bridge, scanner, camera control.
    static partial void BuildSystemObjects(SceneContext ctx)
    {
        UrlManager.ProductionApiBase = ctx.Options.ApiBase;

        var logObject = AddChild(ctx.SystemRoot, "DebugLogWrapper");
        ctx.DebugLog = logObject.AddComponent<DebugLogWrapper>();

        var hostObject = AddChild(ctx.SystemRoot, "ZorbeHostApiManager");
        var host = hostObject.AddComponent<ZorbeHostApiManager>();
        if (ctx.Options.MockHost) host._hostApi = new ZorbeMockHostApi(ctx.Options.ApiBase);
        ctx.HostApiManager = host;

        var scannerObject = AddChild(ctx.SystemRoot, "ZorbePageScanner");
        var scanner = scannerObject.AddComponent<ZorbePageScanner>();
        var dynamicRoot = AddChild(ctx.SystemRoot, "DynamicObjectRoot");
        scanner._dynamicObjectRoot = dynamicRoot.Transform;
        ctx.PageScanner = scanner;
        ctx.DynamicObjectRoot = dynamicRoot;

        var initializerObject = AddChild(ctx.SystemRoot, "ZorbeScannerInitializer");
        var initializer = initializerObject.AddComponent<ZorbeScannerInitializer>();
        initializer._pageScanner = scanner;
        ctx.ScannerInitializer = initializer;

        BuildCameraObjects(ctx);
    }

    // The camera control components join the layout once the tracking engine's scene layer is in the build.
    private static void BuildCameraObjects(SceneContext ctx)
    {
        _ = ctx;
    }

    private static SceneObject AddChild(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.SetParent(parent, worldPositionStays: false);
        return child;
    }
}
