using Zorbe.Engine.Core;

namespace Zorbe.UI.Shell;

/// <summary>The overlay over the camera picture while the user scans a page; its own scene object is the overlay.</summary>
public sealed class ScanOverlayUi : Component, IShowHidePanel
{
    private static ScanOverlayUi? _instance;

    public static ScanOverlayUi? Instance => _instance is { IsDestroyed: true } ? null : _instance;

    protected override void Awake()
    {
        var existing = Instance;
        if (existing is not null && existing != this && ShellSceneLookup.IsInSameScene(existing, this))
        {
            Destroy(SceneObject);
            return;
        }
        _instance = this;
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    public void Show() => SceneObject.SetActive(true);

    public void Hide() => SceneObject.SetActive(false);
}
