using Zorbe.Content.Runtime;
using Zorbe.Engine.Core;

namespace Zorbe.Animations;

/// <summary>
/// A control in content that starts the whole app over on the same book: every bundle is unloaded with what was
/// taken from it, and the app's scene is built afresh at the end of the frame (the book comes from its cache).
/// </summary>
public sealed class Restart : Component
{
    public void RestartGame()
    {
        var loader = SceneLoader.For(Runtime);
        if (loader.ActiveSceneName.Length == 0)
        {
            DebugLogWrapper.DebugErrorMessage("==== Restart: no scene to load again");
            return;
        }
        Runtime.Services.Get<BundleRegistry>()?.UnloadAll(true);
        loader.ReloadActiveScene();
    }
}
