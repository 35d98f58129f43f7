using Zorbe.Engine.Core;

namespace Zorbe.Tracking;

/// <summary>
/// The tracking engine of a component's runtime: whoever made the engine registered it in the runtime's services
/// (and disposes it). None while the component is outside a scene or the run has no engine.
/// </summary>
public static class TrackingEngineService
{
    public static TrackingApplication? TrackingEngine(this Component component) =>
        component.SceneObject?.Scene?.Runtime.Services.Get<TrackingApplication>();
}
