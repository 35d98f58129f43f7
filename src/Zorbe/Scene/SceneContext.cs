using Zorbe.Engine.Core;

namespace Zorbe.Scene;

/// <summary>
/// The objects of the screen layout while it is being built: each builder adds its part and reads the parts built
/// before it. Nothing is in the running scene until <see cref="ZorbeApp.Build"/> adds the finished tree.
/// </summary>
public sealed partial class SceneContext
{
    internal SceneContext(EngineRuntime runtime, ZorbeStartOptions options, SceneObject systemRoot, SceneObject uiRoot)
    {
        Runtime = runtime;
        Options = options;
        SystemRoot = systemRoot;
        UiRoot = uiRoot;
    }

    public EngineRuntime Runtime { get; }
    public ZorbeStartOptions Options { get; }

    /// <summary>Parent of the non-visual scene components (logging, host bridge, scanner, camera control).</summary>
    public SceneObject SystemRoot { get; }

    /// <summary>The portrait canvas (reference 1080 x 1920) that every panel is a child of.</summary>
    public SceneObject UiRoot { get; }
}
