using Zorbe.Scene.Shell;

namespace Zorbe.Scene;

public static partial class ZorbeApp
{
    // The UI shell: UI manager, localisation, flavour images, start screen, scan overlay, title bar, progress bar
    // and dialog. Built last, so its panels draw over the navigation screens.
    static partial void BuildShellLayout(SceneContext ctx) => ShellLayout.Build(ctx);
}
