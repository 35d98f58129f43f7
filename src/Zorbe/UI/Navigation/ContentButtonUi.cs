/*
 * Binds one link to an icon button: SetData stores the link with its action and picks the overlay
 * icon, and the template's click then runs the stored action through ContentButtonPressed.
 */
using Zorbe.Engine.Core;
using Zorbe.Engine.Ui;
using Zorbe.Model;
using Zorbe.UI.Shell;

namespace Zorbe.UI.Navigation;

/// <summary>The icon button that stands for one link over the page picture.</summary>
public sealed class ContentButtonUi : Component
{
    internal Image? _icon;

    public LinkInfo? LinkInfo { get; set; }
    public Action? Callback { get; set; }

    public Image? Icon => _icon ?? GetComponent<Image>();

    public void SetData(LinkInfo linkInfo, Action? callback)
    {
        // Link and callback are stored before the icon lookup, so a button without a matching icon
        // still answers presses and keeps the picture it had.
        LinkInfo = linkInfo;
        Callback = callback;
        var sprite = UiManager.Icons?.GetContentIconForName(linkInfo.iconType, IconTypeToChose.ICON_FOR_BOOK_PAGE_OVERLAY);
        if (sprite is null)
        {
            DebugLogWrapper.DebugErrorMessage("No icon for icon type " + linkInfo.iconType);
            return;
        }
        _icon ??= GetComponent<Image>();
        if (_icon is not null) _icon.Sprite = sprite;
    }

    /// <summary>Bound to the button's click in the template.</summary>
    public void ContentButtonPressed()
    {
        if (Callback is null)
        {
            DebugLogWrapper.DebugErrorMessage("Button pressed, but no callback is set!");
            return;
        }
        Callback();
    }
}
