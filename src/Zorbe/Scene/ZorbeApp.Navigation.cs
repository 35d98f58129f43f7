using Zorbe.Engine;
using Zorbe.Scene.Navigation;
using Zorbe.UI;

namespace Zorbe.Scene;

public static partial class ZorbeApp
{
    static partial void BuildNavigationLayout(SceneContext ctx) => BuildNavigation(ctx);

    /// <summary>The page navigator with its keyboard, the table of contents and the icon repository.</summary>
    internal static void BuildNavigation(SceneContext ctx)
    {
        ctx.Icons = IconRepository.LoadEmbedded();
        // One material for the blurred page picture, shared by every flavour that uses it.
        ctx.GaussianBlurMaterial = new Material("UI/GaussianBlur", "PagePictureBlur");
        NavigatorLayout.Build(ctx);
        TableOfContentsLayout.Build(ctx);
    }
}
