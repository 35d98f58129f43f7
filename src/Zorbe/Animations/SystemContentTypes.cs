/*
 * Enters component classes into the given ComponentTypes, one generic call per class, so a further
 * class that content is to refer to by name needs its own Register call here.
 */
using Zorbe.Content.Components;

namespace Zorbe.Animations;

/// <summary>The system's component types that content refers to by name.</summary>
public static class SystemContentTypes
{
    public static void RegisterInto(ComponentTypes types)
    {
        types.Register<SceneMasterPelmiko>();
        types.Register<SetAssignment>();
        types.Register<AnimationEventListener>();
        types.Register<ShapeKeyDriver>();
        types.Register<EyeUVOffset>();
        types.Register<ConnectToCamera>();
        types.Register<Restart>();
        types.Register<AssetBundleLoader>();
        types.Register<SkeletalAnimationController>();
    }
}
