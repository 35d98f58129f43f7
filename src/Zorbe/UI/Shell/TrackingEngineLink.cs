using Zorbe.Engine;

namespace Zorbe.UI;

/// <summary>
/// What the shell needs from the tracking engine: whether it is initialised, its de-initialised event and its
/// camera behaviour. Kept in one place so the back navigation does not depend on the engine's shape.
/// </summary>
internal static class TrackingEngineLink
{
    // PENDING: the tracking engine's application object is not part of the build yet; until it is, the engine
    // counts as not initialised, so deferred back gestures are dropped as before initialisation.
    public static bool IsInitialized(Component owner) => false;

    public static void SubscribeDeinitialized(Component owner, Action handler)
    {
    }

    public static void UnsubscribeDeinitialized(Component owner, Action handler)
    {
    }

    public static void DisableCameraBehaviour(Component owner)
    {
    }
}
