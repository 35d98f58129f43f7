using Zorbe.Engine.Graphics;
using Zorbe.UI.Navigation;
using Zorbe.UI.Shell;

namespace Zorbe.Scene.Navigation;

/// <summary>The navigation screens' shared look; the builders are in <see cref="UiKit"/>.</summary>
internal static class NavKit
{
    // Look: neutral greys around the page, dark ink for text, the flavour accent for the main actions.
    public static readonly Color ScreenBackground = Color.FromHex("#EEF0F4");
    public static readonly Color Ink = Color.FromHex("#1E1E24");
    public static readonly Color InkSoft = Color.FromHex("#5B5E6B");
    public static readonly Color Hairline = Color.FromHex("#DADDE4");
    public static readonly Color ButtonGrey = Color.FromHex("#E4E6EC");
    public static readonly Color Accent = AppFlavorColors.ZorbeAccent;

    public const int TitleSize = 40;
    public const int BodySize = 32;
    public const int SmallSize = 28;

    public static Sprite UiSprite(string file, float border = 0) => NavigationAssets.Ui(file, border);
}
