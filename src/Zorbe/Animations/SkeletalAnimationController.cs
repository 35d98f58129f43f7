using Zorbe.Engine.Core;
using Zorbe.Engine.Skeletal2D;

namespace Zorbe.Animations;

/// <summary>Plays a named clip of a content's 2D skeleton once, from animation events or controls.</summary>
public sealed class SkeletalAnimationController : Component
{
    public SkeletonAnimation? skeletonAnimation;

    public void SkeletalClip(string SkeletalClipID)
    {
        var state = skeletonAnimation?.AnimationState;
        if (state is null) return;
        if (state.Data.FindAnimation(SkeletalClipID) is not { } clip)
        {
            DebugLogWrapper.DebugErrorMessage($"==== The skeleton has no clip '{SkeletalClipID}'");
            return;
        }
        state.SetAnimation(0, clip, loop: false);
    }
}
