using Zorbe.Engine.Animation;

namespace Zorbe.Animations;

/// <summary>The controller parameters content is built around; the misspelt name is the one content uses.</summary>
internal static class ContentParameters
{
    public const string IntroductionDone = "InctoductionDone";
    public const string Assignment = "Assignment";

    public static void Apply(Animator? animator, bool introducedBefore, int assignmentId)
    {
        if (animator is null) return;
        animator.SetBool(IntroductionDone, introducedBefore);
        animator.SetInteger(Assignment, assignmentId);
    }
}
