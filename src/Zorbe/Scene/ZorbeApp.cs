using Zorbe.Engine.Core;
using Zorbe.Engine.Ui;

namespace Zorbe.Scene;

/// <summary>Builds the system's one screen layout into a runtime.</summary>
public static partial class ZorbeApp
{
    /// <summary>The app builds every part; tests of one subsystem build only the parts it needs.</summary>
    public static SceneContext Build(EngineRuntime runtime, ZorbeStartOptions options, AppParts parts = AppParts.All)
    {
        UiSystem.Install(runtime);
        var systemRoot = new SceneObject("System");
        var uiRoot = new SceneObject("Canvas", isUi: true);
        uiRoot.AddComponent<Canvas>();
        uiRoot.AddComponent<GraphicRaycaster>();
        var ctx = new SceneContext(runtime, options, systemRoot, uiRoot);

        // Order matters: later builders read what earlier ones made, and objects wake in this order.
        if (parts.HasFlag(AppParts.SystemObjects)) BuildSystemObjects(ctx);
        if (parts.HasFlag(AppParts.Navigation)) BuildNavigationLayout(ctx);
        if (parts.HasFlag(AppParts.Shell)) BuildShellLayout(ctx);

        runtime.Scene.Add(systemRoot);
        runtime.Scene.Add(uiRoot);
        return ctx;
    }

    static partial void BuildSystemObjects(SceneContext ctx);
    static partial void BuildNavigationLayout(SceneContext ctx);
    static partial void BuildShellLayout(SceneContext ctx);
}
