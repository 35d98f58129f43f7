using Zorbe.Engine.Core;
using Zorbe.Engine.Ui;

namespace Zorbe.UI.Shell;

/// <summary>Shows, on its image, the picture of the database's key for the flavour in force.</summary>
public sealed class ChangeImageBasedOnAppFlavor : Component
{
    public string imageKey = "";

    private UiManager? _subscribedTo;

    protected override void Start()
    {
        _subscribedTo = UiManager.Instance;
        if (_subscribedTo is not null) _subscribedTo.OnAppFlavorChanged += OnAppFlavorChanged;
        SetSprite();
    }

    protected override void OnDestroy()
    {
        if (_subscribedTo is { IsDestroyed: false }) _subscribedTo.OnAppFlavorChanged -= OnAppFlavorChanged;
        _subscribedTo = null;
    }

    public void SetSprite()
    {
        var image = GetComponent<Image>();
        if (image is null) return;
        image.Sprite = ImageDatabaseForAppFlavors.Instance?.getImageForKey(imageKey);
    }

    // The database is placed (and so subscribed) before any image component; the handler still asks for the
    // event's own flavour, so the picture is right whatever the subscription order.
    public void OnAppFlavorChanged(EnumAppFlavor param)
    {
        var image = GetComponent<Image>();
        if (image is null) return;
        image.Sprite = ImageDatabaseForAppFlavors.Instance?.getImageForKeyAndFlavor(imageKey, param);
    }
}
