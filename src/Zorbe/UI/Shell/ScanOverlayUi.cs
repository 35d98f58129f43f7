using Zorbe.Common;
using Zorbe.Engine.Core;

namespace Zorbe.UI.Shell;

/// <summary>The overlay over the camera picture while the user scans a page; its own scene object is the overlay.</summary>
public sealed class ScanOverlayUi : Component, IShowHidePanel
{
    private static readonly SceneSingleton<ScanOverlayUi> _instance = new();

    public static ScanOverlayUi? Instance => _instance.Instance;

    protected override void Awake()
    {
        if (!_instance.TrySet(this)) Destroy(SceneObject);
    }

    protected override void OnDestroy()
    {
        _instance.Clear(this);
    }

    public void Show() => SceneObject.SetActive(true);

    public void Hide() => SceneObject.SetActive(false);
}
