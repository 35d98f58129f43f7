using Zorbe.Engine.Core;
using Zorbe.Tracking;

namespace Zorbe.UI.Shell;

/// <summary>
/// What the shell needs from the tracking engine: whether it is initialised, its de-initialised event and its
/// camera behaviour. The engine's application object may be absent; then nothing is subscribed and the engine
/// counts as not initialised.
/// </summary>
internal static class TrackingEngineLink
{
    public static bool IsInitialized(Component owner) => Engine(owner)?.IsInitialized ?? false;

    public static void SubscribeDeinitialized(Component owner, Action handler)
    {
        var engine = Engine(owner);
        if (engine is not null) engine.Deinitialized += handler;
    }

    public static void UnsubscribeDeinitialized(Component owner, Action handler)
    {
        var engine = Engine(owner);
        if (engine is not null) engine.Deinitialized -= handler;
    }

    private static TrackingApplication? Engine(Component owner) => owner.TrackingEngine();

    /// <summary>Tells the engine whether a screen uses the camera; out of use it stops grabbing and recognising frames.</summary>
    public static void SetCameraInUse(Component owner, bool inUse)
    {
        var engine = Engine(owner);
        if (engine is not null) engine.CameraInUse = inUse;
    }

    /// <summary>Stops the AR camera: the engine's camera behaviour is disabled when the scene has one.</summary>
    public static void DisableCameraBehaviour(Component owner)
    {
        var behaviour = owner.SceneObject.Scene?.FindObjectOfType<ArCameraBehaviour>(includeInactive: true);
        if (behaviour is not null) behaviour.Enabled = false;
    }
}
