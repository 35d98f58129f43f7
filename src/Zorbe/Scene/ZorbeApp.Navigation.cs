using Zorbe.Engine.Graphics;
using Zorbe.Scene.Navigation;
using Zorbe.UI.Navigation;

namespace Zorbe.Scene;

public static partial class ZorbeApp
{
    static partial void BuildNavigationLayout(SceneContext ctx) => BuildNavigation(ctx);

    /// <summary>The page navigator with its keyboard, the table of contents and the icon repository.</summary>
    internal static void BuildNavigation(SceneContext ctx)
    {
        ctx.Icons = IconRepository.LoadEmbedded();
        // One material for the softened page picture, shared by every flavour that uses it. The blur is light so
        // that the printed text stays readable; the picture only loses the hard edges of the scan.
        ctx.GaussianBlurMaterial = new Material("UI/GaussianBlur", "PagePictureBlur");
        ctx.GaussianBlurMaterial.SetFloat("_BlurSize", 0.6f);
        NavigatorLayout.Build(ctx);
        TableOfContentsLayout.Build(ctx);
    }
}
