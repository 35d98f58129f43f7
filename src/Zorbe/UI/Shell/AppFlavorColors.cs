using Zorbe.Engine.Graphics;

namespace Zorbe.UI.Shell;

/// <summary>The accent colour of each app flavour.</summary>
public static class AppFlavorColors
{
    public static readonly Color ZorbeAccent = Color.FromBytes(3, 0, 164);
    public static readonly Color DunekAccent = Color.FromBytes(203, 0, 127);
    public static readonly Color BrantoleCaptureAccent = Color.FromBytes(181, 31, 141);

    /// <summary>KIVO shares the ZORBE accent but marks the links on its pages in a blue of its own.</summary>
    public static readonly Color KivoLinkBadge = Color.FromBytes(0x1D, 0x4E, 0xD8);

    /// <summary>Opaque accent colour; ZORBE, KIVO and any unknown value share the ZORBE colour.</summary>
    public static Color GetAccentColor(EnumAppFlavor flavor) => flavor switch
    {
        EnumAppFlavor.DUNEK => DunekAccent,
        EnumAppFlavor.BRANTOLE_CAPTURE => BrantoleCaptureAccent,
        _ => ZorbeAccent,
    };

    /// <summary>The colour of the badges that mark links over the pages (the icon tool draws them).</summary>
    public static Color GetLinkBadgeColor(EnumAppFlavor flavor) =>
        flavor == EnumAppFlavor.KIVO ? KivoLinkBadge : GetAccentColor(flavor);

    /// <summary>The accent colour with the alpha of <paramref name="current"/> kept.</summary>
    public static Color Tint(Color current, EnumAppFlavor flavor) => GetAccentColor(flavor).WithAlpha(current.A);

    /// <summary>Values outside the enumeration count as ZORBE.</summary>
    public static EnumAppFlavor Normalize(EnumAppFlavor flavor) =>
        Enum.IsDefined(flavor) ? flavor : EnumAppFlavor.ZORBE;
}
