using Zorbe.Engine.Animation;
using Zorbe.Engine.Core;

namespace Zorbe.Animations;

/// <summary>Hands a character without a scene master its assignment and whether it was introduced before.</summary>
public sealed class SetAssignment : Component
{
    public Animator? AnimatorToTrigger;
    public int AssignmentID;
    public bool CharacterIntroducedBefore;

    protected override void Start() => ContentParameters.Apply(AnimatorToTrigger, CharacterIntroducedBefore, AssignmentID);
}
