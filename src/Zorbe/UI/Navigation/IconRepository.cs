using Zorbe.Engine.Graphics;
using Zorbe.UI.Shell;

namespace Zorbe.UI.Navigation;

public enum IconTypeToChose
{
    ICON_FOR_BOOK_PAGE_OVERLAY = 0,
    BLACK_WHITE_ICON = 1,
    ORANGE_ICON = 2,
}

/// <summary>One picture per app flavour, for the icons drawn over page pictures.</summary>
public sealed class MapSpriteToAppFlavor
{
    public Sprite? spriteZorbe;
    public Sprite? spriteKivo;
    public Sprite? spriteDunek;
    public Sprite? spriteBrantoleCapture;

    public Sprite? GetSpriteBasedOnAppFlavor()
    {
        var manager = UiManager.Instance;
        if (manager is null) return spriteZorbe;
        return manager.appFlavor switch
        {
            EnumAppFlavor.KIVO => spriteKivo,
            EnumAppFlavor.DUNEK => spriteDunek,
            EnumAppFlavor.BRANTOLE_CAPTURE => spriteBrantoleCapture,
            _ => spriteZorbe,
        };
    }
}

/// <summary>The pictures of one icon type.</summary>
public sealed class ContentIcon
{
    public string IconType = "";
    public MapSpriteToAppFlavor IconForBookPageOverlay = new();
    public Sprite? BlackWhiteIcon;
    public Sprite? OrangeIcon;

    public Sprite? GetSprite(IconTypeToChose type) => type switch
    {
        IconTypeToChose.ORANGE_ICON => OrangeIcon,
        IconTypeToChose.BLACK_WHITE_ICON => BlackWhiteIcon,
        _ => IconForBookPageOverlay.GetSpriteBasedOnAppFlavor(),
    };
}

/// <summary>
/// Maps a link's icon type key to its pictures. The order of the icons is fixed by the asset and is also their
/// position in the table of contents; an unknown key gets the last icon.
/// </summary>
public sealed partial class IconRepository
{
    public List<ContentIcon> _contentIcons = new();
    public ContentIcon _fallbackIcon = new() { IconType = "fallback" };

    public Sprite? GetContentIconForName(string? linkInfoIconType, IconTypeToChose type)
    {
        ContentIcon? icon = null;
        foreach (var candidate in _contentIcons)
        {
            if (string.Equals(candidate.IconType, linkInfoIconType, StringComparison.Ordinal))
            {
                icon = candidate;
                break;
            }
        }
        icon ??= _contentIcons.Count > 0 ? _contentIcons[^1] : _fallbackIcon;
        return icon.GetSprite(type);
    }

    public int GetIndexForName(string? iconName)
    {
        for (var i = 0; i < _contentIcons.Count; i++)
        {
            if (string.Equals(_contentIcons[i].IconType, iconName, StringComparison.Ordinal)) return i;
        }
        return -1;
    }

    public Sprite? GetContentIconForIndex(int index, IconTypeToChose type)
    {
        if (_contentIcons.Count == 0) return _fallbackIcon.GetSprite(type);
        return _contentIcons[Math.Clamp(index, 0, _contentIcons.Count - 1)].GetSprite(type);
    }

    public int GetListOfIconsCount() => _contentIcons.Count;
}
