using Zorbe.Engine.Core;

namespace Zorbe.Animations;

/// <summary>A control in content that starts the whole app over on the same book.</summary>
public sealed class Restart : Component
{
    public void RestartGame()
    {
        if (!SceneLoader.For(Runtime).ReloadActiveScene()) DebugLogWrapper.DebugErrorMessage("==== Restart: no active scene to reload");
    }
}
