/*
 * Tints once in Start, again whenever the UiManager reports a flavour change, and unsubscribes on
 * destruction.
 */
using Zorbe.Engine.Core;
using Zorbe.Engine.Ui;

namespace Zorbe.UI.Shell;

/// <summary>Tints its object's image and text in the flavour's accent colour, keeping their alpha.</summary>
public sealed class ChangeImageColorBasedOnAppFlavor : Component
{
    /// <summary>
    /// Keeps the manager subscribed to, so OnDestroy detaches from that one whatever Instance
    /// returns by then.
    /// </summary>
    private UiManager? _subscribedTo;

    protected override void Start()
    {
        _subscribedTo = UiManager.Instance;
        if (_subscribedTo is not null) _subscribedTo.OnAppFlavorChanged += OnAppFlavorChanged;
        SetSpriteColor();
    }

    protected override void OnDestroy()
    {
        if (_subscribedTo is { IsDestroyed: false }) _subscribedTo.OnAppFlavorChanged -= OnAppFlavorChanged;
        _subscribedTo = null;
    }

    /// <summary>
    /// Image and text are both optional and tinted separately. Without a manager the ZORBE accent
    /// is used.
    /// </summary>
    public void SetSpriteColor()
    {
        var flavor = UiManager.Instance?.appFlavor ?? EnumAppFlavor.ZORBE;
        var image = GetComponent<Image>();
        if (image is not null) image.Color = AppFlavorColors.Tint(image.Color, flavor);
        var text = GetComponent<Text>();
        if (text is not null) text.Color = AppFlavorColors.Tint(text.Color, flavor);
    }

    public void OnAppFlavorChanged(EnumAppFlavor param) => SetSpriteColor();
}
