using Zorbe.Engine.Core;
using Zorbe.Engine.Ui;

namespace Zorbe.Scene;

/// <summary>Builds the system's one screen layout into a runtime.</summary>
public static partial class ZorbeApp
{
    /// <summary>The app's one scene: content that restarts the app reloads it.</summary>
    public const string SceneName = "Zorbe";

    /// <summary>
    /// Makes the app the runtime's scene and builds it; every reload builds it again from the same options, with
    /// <paramref name="alongside"/> adding the host's own objects each time. The context of the newest build is the
    /// runtime's <see cref="SceneContext"/> service.
    /// </summary>
    public static SceneContext Load(EngineRuntime runtime, ZorbeStartOptions options, AppParts parts = AppParts.All,
        Action<SceneContext>? alongside = null)
    {
        var loader = SceneLoader.For(runtime);
        loader.Register(SceneName, rt =>
        {
            var ctx = Build(rt, options, parts);
            alongside?.Invoke(ctx);
        });
        loader.BuildNow(SceneName);
        return runtime.Services.Require<SceneContext>();
    }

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
        if (parts.HasFlag(AppParts.Content)) BuildViewerObjects(ctx);
        if (parts.HasFlag(AppParts.Navigation)) BuildNavigationLayout(ctx);
        if (parts.HasFlag(AppParts.Shell)) BuildShellLayout(ctx);

        runtime.Scene.Add(systemRoot);
        runtime.Scene.Add(uiRoot);
        runtime.Services.Set(ctx);
        return ctx;
    }

    static partial void BuildSystemObjects(SceneContext ctx);
    static partial void BuildViewerObjects(SceneContext ctx);
    static partial void BuildNavigationLayout(SceneContext ctx);
    static partial void BuildShellLayout(SceneContext ctx);
}
