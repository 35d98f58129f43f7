using Zorbe.Engine.Graphics;
using Zorbe.UI.Shell;

namespace Zorbe.Scene.Shell;

/// <summary>The shell's pictures at twice the reference resolution, drawn once per layout and shared.</summary>
internal sealed class ShellArtSet
{
    /// <summary>Texture pixels per canvas unit.</summary>
    public const int Oversample = 2;

    public const int CardRadius = 36;
    public const int ShadowBlur = 20;

    /// <summary>How far a card's shadow reaches past the card, in canvas units.</summary>
    public const float ShadowSpill = ShadowBlur * 2 + 2;

    private readonly Dictionary<ShellIcon, Sprite> _icons = new();
    private readonly Dictionary<EnumAppFlavor, Sprite> _brands = new();
    private readonly Dictionary<(bool, bool), Sprite> _corners = new();
    private readonly Dictionary<int, Sprite> _pills = new();
    private Sprite? _checkOff, _checkOn, _card, _cardShadow, _fill, _shade;

    public Sprite Icon(ShellIcon icon) =>
        _icons.TryGetValue(icon, out var s) ? s : _icons[icon] = ShellArt.Icon(icon, 64 * Oversample);

    public Sprite BrandMark(EnumAppFlavor flavor) =>
        _brands.TryGetValue(flavor, out var s) ? s : _brands[flavor] = ShellArt.BrandMark(flavor, 560 * Oversample);

    public Sprite ViewfinderCorner(bool right, bool bottom) =>
        _corners.TryGetValue((right, bottom), out var s) ? s : _corners[(right, bottom)] = ShellArt.ViewfinderCorner(140 * Oversample, right, bottom);

    /// <summary>Fully rounded ends for a sliced bar or button of the given height (canvas units).</summary>
    public Sprite Pill(int height) =>
        _pills.TryGetValue(height, out var s) ? s : _pills[height] = ShellArt.RoundedRect(height / 2, Oversample, $"pill-{height}");

    public Sprite CheckBoxOff => _checkOff ??= ShellArt.CheckBox(56 * Oversample, filled: false);

    public Sprite CheckBoxOn => _checkOn ??= ShellArt.CheckBox(56 * Oversample, filled: true);

    /// <summary>A sliced rectangle with corners of the given radius (canvas units).</summary>
    public Sprite RoundedCorners(int radius) => Pill(radius * 2);

    public Sprite Card => _card ??= ShellArt.RoundedRect(CardRadius, Oversample, "card");

    public Sprite CardShadow => _cardShadow ??= ShellArt.Shadow(CardRadius, ShadowBlur, Oversample, "card-shadow");

    /// <summary>The progress fill: a bar with rounded ends at its final size, cut by the fill amount.</summary>
    public Sprite ProgressFill => _fill ??= ShellArt.Bar(720 * Oversample, 20 * Oversample, "progress-fill");

    /// <summary>A soft dark edge fading downwards, drawn under the title bar.</summary>
    public Sprite ShadeDown => _shade ??= ShellArt.VerticalFade(8, 32, 0.18f, "shade-down");
}
