using Zorbe.Animations;
using Zorbe.AssetBundles;
using Zorbe.Content.Download;

namespace Zorbe.Scene;

public static partial class ZorbeApp
{
    // The bundle runtime of this engine runtime (made here unless the host made it), the system's content types in
    // its registry, and the downloader and loader that every content screen uses.
    private static void BuildContentObjects(SceneContext ctx)
    {
        var services = ctx.Runtime.Services.Get<ContentBundleServices>() ?? ContentBundleServices.Install(ctx.Runtime);
        SystemContentTypes.RegisterInto(services.Registry.Components);

        var contentObject = AddChild(ctx.SystemRoot, "ContentBundles");
        ctx.BundleDownloader = contentObject.AddComponent<AssetBundleDownloader>();
        ctx.BundleLoader = contentObject.AddComponent<BundleLoader>();
    }
}
