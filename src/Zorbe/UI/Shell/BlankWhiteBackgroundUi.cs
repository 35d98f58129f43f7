using Zorbe.Engine.Core;

namespace Zorbe.UI.Shell;

/// <summary>The full-screen white panel of the start-up screen; its own scene object is the panel.</summary>
public sealed class BlankWhiteBackgroundUi : Component, IShowHidePanel
{
    public void Show() => SceneObject.SetActive(true);

    public void Hide() => SceneObject.SetActive(false);
}
